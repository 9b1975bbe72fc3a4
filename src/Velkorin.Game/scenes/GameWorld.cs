using Velkorin.Audio;
using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.Reporting;
using Velkorin.Settings;

namespace Velkorin.Scenes;

/// <summary>How the game's world is made.</summary>
public sealed class GameWorldOptions
{
    /// <summary>The scene list (the game's, a demonstration's, or a test's).</summary>
    public SceneCatalog? Catalog { get; init; }

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The progress store.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The log.</summary>
    public IGameLog? Log { get; init; }

    /// <summary>How much grass detail to draw.</summary>
    public GrassQuality GrassQuality { get; init; } = GrassQuality.Auto;

    /// <summary>The player's settings (in memory, at their defaults, when not given).</summary>
    public SettingsSystem? Settings { get; init; }

    /// <summary>The folder the local reporting stand-ins append their records to; null keeps them in memory.</summary>
    public string? ReportsFolder { get; init; }
}

/// <summary>Makes the world the game runs in, with every engine system it needs.</summary>
public static class GameWorld
{
    /// <summary>A world with the game's scene list (unless another is given) and its engine systems.</summary>
    public static World Create(GameWorldOptions? options = null)
    {
        options ??= new GameWorldOptions();
        var world = new World(new WorldOptions
        {
            Catalog = options.Catalog ?? GameScenes.CreateCatalog(),
            Seed = options.Seed,
            Store = options.Store,
            Log = options.Log,
        });
        AddSystems(world);
        world.AddSystem(new GrassDetail(options.GrassQuality));
        var audio = world.AddSystem(new AudioSystem());
        world.AddSystem(new GameSoundBank(audio));
        world.AddSystem(options.Settings ?? new SettingsSystem(new MemoryKeyValueStore(), new GameSettings())).Apply();
        world.AddSystem(ReportingServices.CreateLocal(options.ReportsFolder, world.Log));
        world.AddSystem(new StatusDisplayLayout());
        return world;
    }

    /// <summary>Adds the engine systems the game uses (each runs in its own phase of the frame).</summary>
    public static void AddSystems(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        world.AddSystem(new PhysicsSystem());
        world.AddSystem(new NavigationSystem());
        world.AddSystem(new ParticleSystemRunner());
    }
}
