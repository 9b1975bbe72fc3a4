using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Demos;

/// <summary>
/// The skirmish: the first level's layout played straight away. The player's army gathers at once, steered by the
/// on-screen joystick (a drag anywhere), W A S D, the arrow keys or a gamepad; it collects the strays, hides in the
/// tall grass and fights the enemy armies it touches, clearing the grass around each fight, while every enemy
/// wanders, chases what is weaker and flees from what is stronger. The camera follows the player.
/// </summary>
public static class SkirmishDemo
{
    /// <summary>The name the demonstration is reached by.</summary>
    public const string Name = "skirmish";

    /// <summary>The level whose layout the skirmish is played on.</summary>
    public const string LevelName = "Level1";

    /// <summary>Builds the skirmish from the level file in the game's level folder.</summary>
    public static void Build(SceneBuildContext scene)
        => Build(scene, LevelLayout.Load(GameScenes.LevelFile(GameScenes.DefaultLevelFolder, LevelName), LevelName));

    internal static void Build(SceneBuildContext scene, LevelLayout layout)
    {
        LevelSceneBuilder.Build(scene, layout);
        var world = scene.World;
        var player = world.FindFirst<PlayerController>(includeInactive: true)
            ?? throw new LevelFileException(layout.File, "player", "is missing; the skirmish needs the player's army");

        var camera = world.FindByTag("MainCamera")!;
        camera.Add(new FollowCamera { Target = player.Object });

        var canvas = scene.CreateObject("Skirmish Canvas");
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { SortOrder = 20 });
        var message = scene.CreateObject("Skirmish Message", canvas).Add(new TextLabel
        {
            Text = "Drag anywhere, or hold W A S D / the arrow keys, to steer your army. Gather strays, hide in tall grass, beat weaker armies.",
            FontSize = 24,
            Anchor = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            Offset = new Vector2(0, -18),
            Size = new Vector2(1200, 34),
        });
        scene.CreateObject("Skirmish").Add(new SkirmishDriver { Message = message });
    }
}
