namespace Velkorin.Engine.Core;

/// <summary>
/// When an engine system runs in a frame. The order is the same in every world whatever the order the systems
/// were added in: a world runs its systems phase by phase, in the order of this list; systems that share a phase
/// run in the order they were added.
/// </summary>
public enum SystemPhase
{
    /// <summary>After the start hooks, before the frame ticks: the fixed-step body simulation, so ticks see where bodies came to.</summary>
    Physics,

    /// <summary>Before the frame ticks, after physics: particles, so those emitted during the frame are drawn at their start.</summary>
    Particles,

    /// <summary>After the frame ticks and routines, before the late frame ticks: agents move along the paths the ticks set.</summary>
    Navigation,

    /// <summary>After the late frame ticks, before destruction: work on the frame's final placements.</summary>
    Presentation,

    /// <summary>Never run: the system only serves components (a GPU device, for example).</summary>
    None,
}
