using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.Autopilot;
using Velkorin.Engine.Scenes;
using Velkorin.Scenes;

namespace Velkorin.App;

/// <summary>Sets up the data folder, the store and the world, and runs them in a window or headless.</summary>
internal static class GameLauncher
{
    /// <summary>The progress file's name inside the data folder.</summary>
    public const string StoreFileName = "progress.json";

    public static int Run(LaunchOptions options)
    {
        var log = new ConsoleLog();
        string dataFolder;
        try
        {
            dataFolder = DataFolders.ResolveDataFolder(options.DataDir);
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Velkorin: cannot use the data folder \"{options.DataDir}\": {e.Message}");
            return ExitCodes.DataFolderUnusable;
        }

        try
        {
            if (options.Scene is null)
            {
                GameScenes.CheckLevelFiles();
            }

            SceneBuilder? autopilot = options.Autopilot ? static scene => AutopilotPlayer.AddTo(scene, continueAfterLevel: true) : null;
            var store = new FileKeyValueStore(Path.Combine(dataFolder, StoreFileName), log);
            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = options.Scene is null
                    ? GameScenes.CreateCatalog(alsoInFirstScene: autopilot)
                    : GameScenes.CreateDemoCatalog(options.Scene, autopilot),
                Seed = options.Seed,
                Store = store,
                Log = log,
                GrassQuality = options.Grass,
                ReportsFolder = dataFolder,
            });

            if (options.Profile)
            {
                world.Profile.Start(ProfileCapacity(options.Frames));
            }

            var code = options.Headless ? HeadlessRunner.Run(world, options) : WindowRunner.Run(world, options);
            if (options.Profile)
            {
                Console.WriteLine(world.Profile.Report());
            }

            store.Persist();
            return code;
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"Velkorin: {e.Message}");
            Console.Error.WriteLine("The level cannot be played until the file is fixed. Your stored progress is unchanged.");
            return ExitCodes.BadContent;
        }
    }

    // Every frame of a fixed-length run, up to a bound on memory (12 numbers a frame); an open-ended run keeps the latest.
    private static int ProfileCapacity(int frames) => frames > 0 ? Math.Min(frames, 100_000) : FrameProfile.DefaultCapacity;
}
