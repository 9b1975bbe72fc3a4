using System.Numerics;

namespace Velkorin.Autopilot;

/// <summary>What the autopilot is after.</summary>
public enum AutopilotGoal
{
    /// <summary>Stand still (gathered, or hidden and waiting).</summary>
    Hold,

    /// <summary>Walk to a stray soldier.</summary>
    Collect,

    /// <summary>Walk into an army it expects to beat.</summary>
    Attack,

    /// <summary>Walk into a patch of tall grass to hide from a stronger army.</summary>
    Hide,

    /// <summary>Run straight away from a stronger army.</summary>
    Flee,

    /// <summary>Look for armies out of view.</summary>
    Explore,
}

/// <summary>One decision: the goal and the point it leads to.</summary>
public readonly record struct AutopilotIntent(AutopilotGoal Goal, Vector3 Target);
