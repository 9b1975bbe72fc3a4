using Velkorin.Audio;
using Velkorin.Autopilot;
using Velkorin.Desktop.Drawing;
using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.SaveLoadSystem;
using Velkorin.Scenes;
using Velkorin.Settings;

namespace Velkorin.App;

/// <summary>Sets up the data folder, the store and the world, and runs them in a window or headless.</summary>
internal static class GameLauncher
{
    /// <summary>The progress file's name inside the data folder.</summary>
    public const string StoreFileName = "progress.json";

    public static int Run(LaunchOptions options)
    {
        if (options.Balance is { WorkerLevel: string level })
        {
            return BalanceRunner.RunWorker(level, options.Seed);
        }

        if (options.Balance is { Seeds: > 0 } balance)
        {
            return BalanceRunner.Run(balance.Seeds, options.Seed, balance.Jobs, balance.CsvPath);
        }

        GameSoundBank.StartMakingClips();
        if (!options.Headless)
        {
            WindowAssets.StartPreparing();
        }

        var log = new ConsoleLog();
        var dataFolder = options.DataDir ?? "the platform's data folder";
        try
        {
            dataFolder = DataFolders.ResolveDataFolder(options.DataDir);
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Velkorin: cannot use the data folder \"{dataFolder}\": {e.Message}");
            Console.Error.WriteLine("Choose another one with --data-dir DIR.");
            return ExitCodes.DataFolderUnusable;
        }

        FileKeyValueStore? store = null;
        try
        {
            var checkedLayouts = options.Scene is null ? GameScenes.CheckLevelFiles() : null;

            SceneBuilder? autopilot = options.Autopilot ? static scene => AutopilotPlayer.AddTo(scene, continueAfterLevel: true) : null;
            store = new FileKeyValueStore(Path.Combine(dataFolder, StoreFileName), log);

            // The level the game opens with is known now: its world-free work runs on workers while the window opens.
            var firstLevel = store.GetText(KeyValueSerializationHandler.LevelKey, "");
            var preparation = checkedLayouts?.GetValueOrDefault(GameLevelNames.TryParse(firstLevel, out _) ? firstLevel : GameLevelNames.NameOf(GameLevel.Level1))?.PrepareAhead();
            var settings = OpenSettings(options, log);
            options = options with { Grass = options.Grass ?? settings.Current.Grass };
            if (!options.Headless)
            {
                // What the window's first load would meet for the first time is met beside the window opening.
                preparation?.Rehearse(autopilot, options.Grass ?? GrassQuality.Auto);
            }

            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = options.Scene is null
                    ? GameScenes.CreateCatalog(alsoInFirstScene: autopilot, checkedLayouts: checkedLayouts)
                    : GameScenes.CreateDemoCatalog(options.Scene, autopilot),
                Seed = options.Seed,
                Store = store,
                Log = log,
                GrassQuality = options.Grass ?? GrassQuality.Auto,
                Settings = settings,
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

            return SaveAtEnd(store, code);
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"Velkorin: {e.Message}");
            Console.Error.WriteLine("The level cannot be played until the file is fixed. Your stored progress is unchanged.");
            return store is null ? ExitCodes.BadContent : SaveAtEnd(store, ExitCodes.BadContent);
        }
    }

    // Settings live in the config folder, or beside the progress when a data folder is given (so that a test or a
    // second profile never touches the player's own). A folder that cannot be used leaves them in memory, said once.
    private static SettingsSystem OpenSettings(LaunchOptions options, ConsoleLog log)
    {
        try
        {
            var folder = options.DataDir is null ? DataFolders.ResolveConfigFolder(null) : DataFolders.ResolveDataFolder(options.DataDir);
            Directory.CreateDirectory(folder);
            var file = SettingsFile.Open(Path.Combine(folder, SettingsFile.FileName), log);
            return new SettingsSystem(file, SettingsFile.Read(file, log), options.Mute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"The settings folder cannot be used ({e.Message}); settings changed in this run are not kept.");
            return new SettingsSystem(new MemoryKeyValueStore(), new GameSettings(), options.Mute);
        }
    }

    private static int SaveAtEnd(FileKeyValueStore store, int code)
    {
        if (store.Persist())
        {
            return code;
        }

        // The store has said why in the log; the exit code says that this run's progress is not on disk.
        Console.Error.WriteLine($"Velkorin: the progress of this run could not be saved to {store.Path}.");
        return code == ExitCodes.Success ? ExitCodes.DataFolderUnusable : code;
    }

    // Every frame of a fixed-length run, up to a bound on memory (12 numbers a frame); an open-ended run keeps the latest.
    private static int ProfileCapacity(int frames) => frames > 0 ? Math.Min(frames, 100_000) : FrameProfile.DefaultCapacity;
}
