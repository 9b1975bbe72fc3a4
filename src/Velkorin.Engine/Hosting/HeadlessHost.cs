using Velkorin.Engine.Core;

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
            if (World.Time.TimeScale == 0f)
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
