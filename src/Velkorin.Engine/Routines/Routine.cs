using System.Collections;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Routines;

/// <summary>A running timed routine, owned by a component. Yield null to wait one frame, or a <see cref="Delay"/>.</summary>
public sealed class Routine
{
    internal Routine(SceneComponent owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The component that owns the routine.</summary>
    public SceneComponent Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal IEnumerator Body { get; }

    internal long ReadyFrame { get; set; }

    internal double WakeTime { get; set; }

    internal bool WaitsRealTime { get; set; }

    // True while the scheduler's list holds the routine (a stopped one stays there until the next resume pass).
    internal bool Listed { get; set; }

    /// <summary>Stops the routine; it will not resume again.</summary>
    public void Stop() => IsFinished = true;
}

/// <summary>
/// A wait of a number of seconds. Create one per component and reuse it: waiting allocates nothing.
/// Scaled waits count game time (time scale 0 holds them); real waits count real time.
/// </summary>
public sealed class Delay(float seconds, bool realTime = false)
{
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; set; } = seconds;

    /// <summary>True when the wait counts real time instead of game time.</summary>
    public bool RealTime { get; } = realTime;
}
