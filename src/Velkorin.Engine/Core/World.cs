using System.Numerics;
using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Core;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>The build's scene list.</summary>
    public SceneCatalog Catalog { get; init; } = new();

    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The key-value store (an in-memory one when not given).</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The log (standard error when not given).</summary>
    public IGameLog? Log { get; init; }
}

/// <summary>
/// A running game: its scenes and objects, the frame clock, routines, random source, input, store and engine
/// systems. One call of <see cref="Step"/> is one frame:
/// start hooks, the physics and particles systems, frame ticks, routines, the navigation systems, late frame ticks,
/// the presentation systems, destruction of what was destroyed during the frame, scene loads asked for, and a
/// write of the store when an entry changed. Systems run by their declared <see cref="SystemPhase"/>, so every
/// world runs them in the same order, whatever order they were added in.
/// </summary>
public sealed class World
{
    private static readonly int PhaseCount = Enum.GetValues<SystemPhase>().Length;

    private readonly List<WorldSystem> _systems = [];
    private readonly List<WorldSystem>[] _phases;

    /// <summary>Creates a world; nothing is loaded yet.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Log = options.Log ?? new ConsoleLog();
        Store = options.Store ?? new MemoryKeyValueStore();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneDirector(this, options.Catalog);
        _phases = new List<WorldSystem>[PhaseCount];
        for (var i = 0; i < PhaseCount; i++)
        {
            _phases[i] = [];
        }
    }

    /// <summary>The frame clock.</summary>
    public GameTime Time { get; }

    /// <summary>The one random source.</summary>
    public GameRandom Random { get; }

    /// <summary>Scene loading and the scene list.</summary>
    public SceneDirector Scenes { get; }

    /// <summary>The timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>The drawing surface size.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>What the window draws: live renderers, cameras and canvases.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>The persistent key-value store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The log.</summary>
    public IGameLog Log { get; }

    /// <summary>The real time the sections of each frame take, when switched on.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Number of components attached and not destroyed.</summary>
    public int ComponentCount => Lifecycle.LiveComponentCount;

    /// <summary>
    /// While true a frame does not step the world at all: no clock, start, tick, routine, system, destruction or load;
    /// only the ticks of components that tick while paused run (a pause menu), and the systems' paused work (sound
    /// streams). Changing it during a frame takes effect at the next one.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>Frames run while paused.</summary>
    public long PausedFrames { get; private set; }

    /// <summary>Set when something in the game asked to end the program (a Quit button); hosts stop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Adds an engine system; it runs in its phase, after the systems of that phase added before it.</summary>
    public T AddSystem<T>(T system)
        where T : WorldSystem
    {
        if (GetSystem<T>() is not null)
        {
            throw new InvalidOperationException($"The world already has a {typeof(T).Name}.");
        }

        system.World = this;
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Phase > system.Phase)
        {
            at--;
        }

        _systems.Insert(at, system);
        _phases[(int)system.Phase].Add(system);
        return system;
    }

    /// <summary>The world's systems in the order they run in a frame.</summary>
    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>The system of type T, or null.</summary>
    public T? GetSystem<T>()
        where T : WorldSystem
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The system of type T; throws when the world has none.</summary>
    public T RequireSystem<T>()
        where T : WorldSystem
        => GetSystem<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    /// <summary>Creates an object under a parent, or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, null);

    internal SceneObject CreateObject(string name, SceneObject? parent, Scene? scene)
    {
        scene = parent?.Scene ?? scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException("No scene is loaded to create an object in.");
        var obj = new SceneObject(this, name, scene);
        obj.AttachInitialParent(parent);
        return obj;
    }

    /// <summary>Creates a root object at a world position in the active scene.</summary>
    public SceneObject CreateObject(string name, Vector3 position)
    {
        var obj = CreateObject(name);
        obj.Position = position;
        return obj;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real seconds.</summary>
    public void Step(float realSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        if (IsPaused)
        {
            StepPaused();
            return;
        }

        InFrame = true;
        var profiling = Profile.Enabled;
        if (profiling)
        {
            Profile.BeginFrame();
        }

        try
        {
            Time.Advance(realSeconds);
            Lifecycle.RunStarts();
            Lap(profiling, FrameSection.Starts);
            RunPhase(SystemPhase.Physics, profiling, FrameSection.Physics);
            RunPhase(SystemPhase.Particles, profiling, FrameSection.Particles);
            Lifecycle.RunTicks();
            Lap(profiling, FrameSection.Ticks);
            Routines.ResumeAll();
            Lap(profiling, FrameSection.Routines);
            RunPhase(SystemPhase.Navigation, profiling, FrameSection.Navigation);
            Lifecycle.RunLateTicks();
            Lap(profiling, FrameSection.LateTicks);
            RunPhase(SystemPhase.Presentation, profiling, FrameSection.Presentation);
            Lifecycle.FlushDestruction();
            Lap(profiling, FrameSection.Destruction);
            Scenes.ProcessPending();
            Lap(profiling, FrameSection.Loads);

            // The store writes what changed during the frame at its end, so progress survives a crash right after.
            Store.PersistIfDue(Time.RealElapsed);
            Lap(profiling, FrameSection.Store);
            if (profiling)
            {
                Profile.EndFrame();
            }
        }
        finally
        {
            InFrame = false;
        }
    }

    private void StepPaused()
    {
        InFrame = true;
        try
        {
            PausedFrames++;
            Lifecycle.RunPausedTicks();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].RunWhilePaused();
            }
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunPhase(SystemPhase phase, bool profiling, FrameSection section)
    {
        // By index: a system may be added while another runs (a component enabled during a system's work).
        var systems = _phases[(int)phase];
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].Run();
        }

        Lap(profiling, section);
    }

    private void Lap(bool profiling, FrameSection section)
    {
        if (profiling)
        {
            Profile.Lap(section);
        }
    }

    // ---------------------------------------------------------------- searches

    /// <summary>First component of type T in the loaded scenes (kept-alive objects included), in order of attachment.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var all = Lifecycle.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is T match && !c.IsDestroyed && !c.Object.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T of the loaded scenes to the list.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        var all = Lifecycle.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is T match && !c.IsDestroyed && !c.Object.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy))
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First active object with this tag, or null (kept-alive objects first, then the loaded scenes).</summary>
    public SceneObject? FindByTag(string tag)
    {
        var found = FindByTag(Scenes.KeptScene, tag);
        for (var i = 0; found is null && i < Scenes.Loaded.Count; i++)
        {
            found = FindByTag(Scenes.Loaded[i], tag);
        }

        return found;
    }

    /// <summary>Calls the visitor for every object of the loaded scenes and the kept-alive scene, parents before children.</summary>
    public void VisitObjects(Action<SceneObject> visitor)
    {
        Visit(Scenes.KeptScene, visitor);
        for (var i = 0; i < Scenes.Loaded.Count; i++)
        {
            Visit(Scenes.Loaded[i], visitor);
        }
    }

    internal void NotifySceneUnloaded()
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].OnScenesUnloaded();
        }
    }

    private static SceneObject? FindByTag(Scene scene, string tag)
    {
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            var found = FindByTag(scene.Roots[i], tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (string.Equals(obj.Tag, tag, StringComparison.Ordinal))
        {
            return obj;
        }

        for (var i = 0; i < obj.Children.Count; i++)
        {
            var found = FindByTag(obj.Children[i], tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void Visit(Scene scene, Action<SceneObject> visitor)
    {
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            VisitTree(scene.Roots[i], visitor);
        }
    }

    private static void VisitTree(SceneObject obj, Action<SceneObject> visitor)
    {
        visitor(obj);
        for (var i = 0; i < obj.Children.Count; i++)
        {
            VisitTree(obj.Children[i], visitor);
        }
    }
}
