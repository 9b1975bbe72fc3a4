namespace Velkorin.Engine.Core;

/// <summary>
/// An engine subsystem that runs once per frame beside the components (physics, navigation, rendering state).
/// Systems run in the order they were added.
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world the system belongs to (set when it is added).</summary>
    public World World { get; internal set; } = null!;

    /// <summary>After start hooks, before frame ticks (fixed-step simulations go here).</summary>
    public virtual void BeforeTicks()
    {
    }

    /// <summary>After frame ticks and routines, before late frame ticks (agents move here).</summary>
    public virtual void AfterTicks()
    {
    }

    /// <summary>After late frame ticks, before destruction at the end of the frame.</summary>
    public virtual void AfterLateTicks()
    {
    }

    /// <summary>After the loaded scenes were destroyed by a scene load, before the new scene is built.</summary>
    public virtual void OnScenesUnloaded()
    {
    }
}
