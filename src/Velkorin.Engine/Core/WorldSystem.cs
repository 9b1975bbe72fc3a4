namespace Velkorin.Engine.Core;

/// <summary>
/// An engine subsystem that runs once per frame beside the components (physics, navigation, particles). Each system
/// declares its <see cref="Phase"/>, which fixes when it runs in a frame.
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world the system belongs to (set when it is added).</summary>
    public World World { get; internal set; } = null!;

    /// <summary>When in the frame the system runs.</summary>
    public abstract SystemPhase Phase { get; }

    /// <summary>The system's work of one frame, called once per frame in its phase.</summary>
    public virtual void Run()
    {
    }

    /// <summary>The work of a paused frame (the world stands still; a system that serves the window may go on).</summary>
    public virtual void RunWhilePaused()
    {
    }

    /// <summary>After the loaded scenes were destroyed by a scene load, before the new scene is built.</summary>
    public virtual void OnScenesUnloaded()
    {
    }
}
