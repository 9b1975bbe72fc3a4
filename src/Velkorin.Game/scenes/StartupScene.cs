using System.Numerics;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.SaveLoadSystem;

namespace Velkorin.Scenes;

/// <summary>The scene the game opens first: the game manager with its progress store, and a title while a level loads.</summary>
public static class StartupScene
{
    /// <summary>The first scene's name.</summary>
    public const string Name = "Startup";

    /// <summary>Builds the first scene.</summary>
    public static void Build(SceneBuildContext scene)
    {
        var manager = scene.CreateObject("Game Manager");
        manager.Add(new KeyValueSerializationHandler());
        manager.Add(new GameManager());
        scene.CreateObject("SDK Manager").Add(new SDKManager());

        var canvas = scene.CreateObject("Title Canvas");
        canvas.Add(new ScreenCanvas());
        var title = scene.CreateObject("Title", canvas);
        title.Add(new TextLabel { Text = "Velkorin", FontSize = 72, Size = new Vector2(600, 90), Offset = new Vector2(0, -30) });
        var loading = scene.CreateObject("Loading", canvas);
        loading.Add(new TextLabel { Text = "Loading…", FontSize = 28, Size = new Vector2(600, 40), Offset = new Vector2(0, 40) });
    }
}
