namespace Velkorin.Engine.Diagnostics;

/// <summary>What one section of the frame cost over the profiled frames, in milliseconds per frame.</summary>
/// <param name="Median">The median.</param>
/// <param name="P95">The 95th percentile.</param>
/// <param name="Mean">The mean.</param>
/// <param name="Max">The most.</param>
public readonly record struct SectionTimes(double Median, double P95, double Mean, double Max);
