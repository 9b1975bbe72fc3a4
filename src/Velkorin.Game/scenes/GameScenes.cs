using Velkorin.Engine.Scenes;
using Velkorin.LevelManagement;

namespace Velkorin.Scenes;

/// <summary>The build's scene list: the first scene, then one scene per level, each built from its level file.</summary>
public static class GameScenes
{
    /// <summary>The folder of the level files beside the program.</summary>
    public static string DefaultLevelFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>The path of a level's file.</summary>
    public static string LevelFile(string levelFolder, string levelName) => Path.Combine(levelFolder, levelName + ".json");

    /// <summary>
    /// The scene list of the game; <paramref name="alsoInFirstScene"/> adds to the first scene (the autopilot). A level
    /// found in <paramref name="checkedLayouts"/> (what <see cref="CheckLevelFiles"/> read) is built from that layout,
    /// so its load neither reads nor checks the file again and plays what was checked; any other level reads its file.
    /// </summary>
    public static SceneCatalog CreateCatalog(
        string? levelFolder = null, SceneBuilder? alsoInFirstScene = null, IReadOnlyDictionary<string, LevelLayout>? checkedLayouts = null)
    {
        levelFolder ??= DefaultLevelFolder;
        var catalog = new SceneCatalog();
        catalog.Add(StartupScene.Name, With(StartupScene.Build, alsoInFirstScene));
        foreach (var level in Enum.GetValues<GameLevel>())
        {
            var name = GameLevelNames.NameOf(level);
            var file = LevelFile(levelFolder, name);
            var layout = checkedLayouts?.GetValueOrDefault(name);
            catalog.Add(name, scene => LevelSceneBuilder.Build(scene, layout ?? LevelLayout.Load(file, name), withLevelFlow: true));
        }

        return catalog;
    }

    /// <summary>Reads every level file once, so a broken one is reported before play starts; gives the layouts by level name.</summary>
    public static IReadOnlyDictionary<string, LevelLayout> CheckLevelFiles(string? levelFolder = null)
    {
        levelFolder ??= DefaultLevelFolder;
        var layouts = new Dictionary<string, LevelLayout>(StringComparer.Ordinal);
        foreach (var level in Enum.GetValues<GameLevel>())
        {
            var name = GameLevelNames.NameOf(level);
            layouts[name] = LevelLayout.Load(LevelFile(levelFolder, name), name);
        }

        return layouts;
    }

    /// <summary>A scene list that holds one demonstration scene as its first scene.</summary>
    public static SceneCatalog CreateDemoCatalog(string demoName, SceneBuilder? alsoInScene = null)
    {
        var build = DemoScenes.Find(demoName)
            ?? throw new ArgumentException($"There is no demonstration scene \"{demoName}\" (known: {DemoScenes.KnownNames()}).", nameof(demoName));
        return new SceneCatalog().Add(demoName, With(build, alsoInScene));
    }

    private static SceneBuilder With(SceneBuilder build, SceneBuilder? extra) => extra is null ? build : scene =>
    {
        build(scene);
        extra(scene);
    };
}
