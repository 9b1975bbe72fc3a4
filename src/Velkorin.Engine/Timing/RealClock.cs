using System.Diagnostics;

namespace Velkorin.Engine.Timing;

/// <summary>
/// The one place engine and game code read real time: to measure what work costs (profiling, frame timers).
/// Game time never comes from here; it is the world's clock, so a run replays from its seed and inputs.
/// </summary>
public static class RealClock
{
    /// <summary>A monotonic high-resolution timestamp; only differences of two are meaningful.</summary>
#pragma warning disable RS0030 // Stopwatch is banned as a clock for play; measuring cost is what it is for.
    public static long Timestamp => Stopwatch.GetTimestamp();

    /// <summary>The real time between two timestamps.</summary>
    public static TimeSpan Elapsed(long startTimestamp, long endTimestamp) => Stopwatch.GetElapsedTime(startTimestamp, endTimestamp);

    /// <summary>The real time since a timestamp.</summary>
    public static TimeSpan Since(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp);
#pragma warning restore RS0030
}
