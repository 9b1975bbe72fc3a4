namespace Velkorin.Engine.Animation;

/// <summary>
/// A named motion of a layer: its length in seconds, whether it repeats, and the state a layer goes back to when
/// a one-shot state has run to its end (none: it holds its last moment).
/// </summary>
public sealed record AnimationState(string Name, float Length, bool Looping = true, string? ReturnTo = null);
