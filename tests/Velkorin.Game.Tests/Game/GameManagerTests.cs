/*
 * Checks how the game picks its first level, saves progress and moves between levels. StartGame
 * builds a world with the real startup scene, empty levels and a store in memory; the startup
 * scene creates the GameManager, which reads the "Level" key and asks for a scene. Loads finish as
 * frames run, so the tests step the host before they look at the active scene. The last two tests
 * build their own worlds, to leave out the save handler and to use a store on disk.
 */
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Game;

public sealed class GameManagerTests
{
    /// <summary>The game's scene list with empty levels, so only the flow between scenes is under test.</summary>
    private static (HeadlessHost Host, MemoryKeyValueStore Store) StartGame(string? storedLevel)
    {
        var store = new MemoryKeyValueStore();
        // With null the key is not written at all, which differs from the case that stores an
        // empty text.
        if (storedLevel is not null)
        {
            store.SetText("Level", storedLevel);
        }

        var catalog = new SceneCatalog().Add(StartupScene.Name, StartupScene.Build);
        foreach (var level in Enum.GetValues<GameLevel>())
        {
            // Each level gets one root object, which lets a test see whether a reload destroyed
            // the old content.
            catalog.Add(GameLevelNames.NameOf(level), scene => scene.CreateObject("Level content"));
        }

        var world = new World(new WorldOptions { Catalog = catalog, Store = store, Log = new Engine.Logging.MemoryLog() });
        return (new HeadlessHost(world).Start(), store);
    }

    /// <summary>
    /// A stored text counts only if it is exactly the name of a level. Wrong case, a number, a list
    /// or a name past the last level falls back to Level1; Enum.TryParse alone would accept "6" and
    /// the comma list.
    /// </summary>
    [Theory]
    [InlineData(null, "Level1")]
    [InlineData("Level7", "Level7")]
    [InlineData("Level20", "Level20")]
    [InlineData("level7", "Level1")]
    [InlineData("Level21", "Level1")]
    [InlineData("", "Level1")]
    [InlineData("6", "Level1")]
    [InlineData("Level1, Level2", "Level1")]
    public void The_game_starts_in_the_stored_level_or_in_Level1(string? stored, string expectedScene)
    {
        var (host, _) = StartGame(stored);

        host.Step(2);

        Assert.Equal(expectedScene, host.World.Scenes.ActiveSceneName);
        Assert.Equal(60, host.World.Time.TargetFrameRate);
    }

    [Fact]
    public void SaveProgress_writes_the_level_name_under_Level_and_keeps_it_in_the_record()
    {
        var (host, store) = StartGame(null);
        // The manager already exists once the host has started, so no step is needed before
        // saving.
        var manager = host.World.FindFirst<GameManager>()!;

        manager.SaveProgress(GameLevel.Level5);

        // The fallback "none" is not a level name, so a missing key cannot pass for a saved one.
        Assert.Equal("Level5", store.GetText("Level", "none"));
        Assert.Equal(GameLevel.Level5, manager.data.level);
    }

    [Fact]
    public void RestartLevel_reloads_the_active_level_and_the_manager_survives_with_its_routines()
    {
        var (host, _) = StartGame("Level12");
        host.Step(2);
        var manager = host.World.FindFirst<GameManager>()!;
        // Kept from before the restart: a reload under the same name can be told by this object
        // being destroyed.
        var firstContent = host.World.Scenes.ActiveScene!.Roots[0];

        manager.RestartLevel();
        host.Step(2);

        Assert.Equal("Level12", host.World.Scenes.ActiveSceneName);
        Assert.True(firstContent.IsDestroyed);
        Assert.Same(manager, host.World.FindFirst<GameManager>());
        Assert.False(manager.IsDestroyed);
        // The three loads are the startup scene, Level12 and its reload.
        Assert.Equal(3, host.World.Scenes.LoadCount);
    }

    [Fact]
    public void LoadLevel_loads_the_named_level_after_the_frame_in_which_it_was_asked()
    {
        var (host, _) = StartGame(null);
        host.Step(2);
        var manager = host.World.FindFirst<GameManager>()!;

        manager.LoadLevel("Level3");
        // The load is only requested here; the old level stays active until the frame has run.
        Assert.Equal("Level1", host.World.Scenes.ActiveSceneName);
        host.Step();

        Assert.Equal("Level3", host.World.Scenes.ActiveSceneName);
        host.Step();
        // One more frame lets the loading routine finish, and none may be left running.
        Assert.Equal(0, host.World.Routines.ActiveCount);
    }

    /// <summary>
    /// The manager is added without the save handler it requires, so the exception leaves Start
    /// itself. Level1 is in the catalog, so a missing scene is not what stops it.
    /// </summary>
    [Fact]
    public void Without_a_save_handler_the_creation_hook_stops_and_no_level_loads()
    {
        var catalog = new SceneCatalog()
            .Add("First", scene => scene.CreateObject("Game Manager").Add(new GameManager()))
            .Add("Level1", _ => { });
        var world = new World(new WorldOptions { Catalog = catalog });

        Assert.Throws<MissingComponentException>(() => new HeadlessHost(world).Start());
    }

    [Fact]
    public void A_stored_level_survives_a_restart_of_the_game_through_the_file_store()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-progress-");
        try
        {
            // Both worlds open this path through stores of their own, so the level can reach the
            // second one only through the file.
            var path = Path.Combine(folder.FullName, "progress.json");
            var log = new Engine.Logging.MemoryLog();
            var world = GameWorld.Create(new GameWorldOptions { Store = new FileKeyValueStore(path, log), Log = log });
            var host = new HeadlessHost(world).Start();
            host.Step(2);
            world.FindFirst<GameManager>()!.SaveProgress(GameLevel.Level4);
            // One more frame runs before the second world opens the same file.
            host.Step();

            var again = GameWorld.Create(new GameWorldOptions { Store = new FileKeyValueStore(path, log), Log = log });
            var hostAgain = new HeadlessHost(again).Start();
            hostAgain.Step(2);

            Assert.Equal("Level4", again.Scenes.ActiveSceneName);
            // Both runs share the log, so an entry from either the save or the later read would
            // fail the test.
            Assert.Empty(log.Entries);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
