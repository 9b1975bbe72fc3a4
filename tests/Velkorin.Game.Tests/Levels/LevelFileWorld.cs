using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Levels;

/// <summary>
/// A game world started on a level written by the test: the text goes to a file of its own and comes back through the
/// level-file reader, as the game's own levels do, with a recording GPU device so grass and fog build headless.
/// </summary>
internal static class LevelFileWorld
{
    /// <summary>
    /// Starts "Level1" from <paramref name="levelFile"/> (the whole file's text) and returns its host; a bad file
    /// throws the reader's <see cref="LevelFileException"/>.
    /// </summary>
    public static HeadlessHost Start(string levelFile, int seed = 1)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, levelFile);
        try
        {
            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = new SceneCatalog().Add("Level1", scene => LevelSceneBuilder.Build(scene, LevelLayout.Load(path, "Level1"))),
                Seed = seed,
                Log = new MemoryLog(),
            });
            world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            return new HeadlessHost(world).Start();
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Starts the game from its first scene with <paramref name="levelFile"/> as its Level1 and steps until that
    /// level waits on its launch screen, whose play button the caller presses.
    /// </summary>
    public static HeadlessHost StartGame(string levelFile, int seed = 1) => StartGame(levelFile, seed, rehearse: false, out _);

    /// <summary>
    /// <see cref="StartGame(string, int)"/>, with the level prepared ahead and, when <paramref name="rehearse"/>, its
    /// opening rehearsed before the game starts, as the window's launcher does.
    /// </summary>
    public static HeadlessHost StartGame(string levelFile, int seed, bool rehearse, out LevelPreparation preparation)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"velkorin-levels-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(GameScenes.LevelFile(folder, "Level1"), levelFile);
        try
        {
            var layout = LevelLayout.Load(GameScenes.LevelFile(folder, "Level1"), "Level1");
            preparation = layout.PrepareAhead();
            if (rehearse)
            {
                preparation.Rehearse(null, GrassQuality.Auto);
            }

            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = GameScenes.CreateCatalog(folder, checkedLayouts: new Dictionary<string, LevelLayout> { ["Level1"] = layout }),
                Seed = seed,
                Store = new MemoryKeyValueStore(),
                Log = new MemoryLog(),
            });
            world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            var host = new HeadlessHost(world).Start();
            for (var i = 0; i < 30 && world.FindFirst<LevelController>()?.CurrentStateId != "Launch"; i++)
            {
                host.Step();
            }

            Assert.Equal("Launch", world.FindFirst<LevelController>()?.CurrentStateId);
            return host;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
