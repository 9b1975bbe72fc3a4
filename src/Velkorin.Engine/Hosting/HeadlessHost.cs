using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;

namespace Velkorin.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no GPU: loads the first scene and steps frames with a fixed time step.
/// Tests, benchmarks and the autopilot use it; it behaves as the window host does, minus drawing and input.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A host over a world; nothing is loaded until <see cref="Start"/>.</summary>
    public HeadlessHost(World world, float fixedStep = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fixedStep);
        World = world;
        FixedStep = fixedStep;
    }

    /// <summary>
    /// The small world tests and benchmarks start from: one scene (empty, or made by <paramref name="build"/>),
    /// loaded, no frame run yet, its log kept in memory (a <see cref="MemoryLog"/>). Engine systems join on first
    /// use and run in their declared phases, so this world runs them as the game's does.
    /// </summary>
    /// <param name="build">Builds the scene; null for an empty one.</param>
    /// <param name="name">The scene's name.</param>
    /// <param name="seed">Seed of the world's random source.</param>
    /// <param name="fixedStep">Real seconds of every frame.</param>
    /// <param name="beforeLoad">Runs on the world before the scene is loaded (to add a system the scene needs).</param>
    public static HeadlessHost OneScene(
        SceneBuilder? build = null, string name = "Main", int seed = 1, float fixedStep = 1f / 60f, Action<World>? beforeLoad = null)
    {
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog().Add(name, build ?? (static _ => { })),
            Seed = seed,
            Log = new MemoryLog(),
        });
        beforeLoad?.Invoke(world);
        return new HeadlessHost(world, fixedStep).Start();
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Real seconds of every frame.</summary>
    public float FixedStep { get; set; }

    /// <summary>Loads the first scene of the list (or the named one).</summary>
    public HeadlessHost Start(string? sceneName = null)
    {
        if (World.Scenes.SceneCount == 0)
        {
            throw new InvalidOperationException("The scene list is empty.");
        }

        World.Scenes.LoadNow(sceneName ?? World.Scenes.Catalog.NameAt(0));
        return this;
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => World.Step(FixedStep);

    /// <summary>Runs a number of frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FixedStep);
        }
    }

    /// <summary>Runs frames until at least the given game seconds passed (at least one frame when seconds > 0).</summary>
    public void RunFor(float seconds)
    {
        var end = World.Time.ElapsedPrecise + seconds - 1e-9;
        while (World.Time.ElapsedPrecise < end)
        {
            World.Step(FixedStep);
            if (World.Time.TimeScale == 0f || World.IsPaused)
            {
                break;
            }
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            World.Step(FixedStep);
        }

        return condition();
    }
}
