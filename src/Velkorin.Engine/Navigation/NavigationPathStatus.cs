namespace Velkorin.Engine.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavigationPathStatus
{
    /// <summary>No path: the start is not on or near the mesh.</summary>
    None,

    /// <summary>The path reaches the goal.</summary>
    Complete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}
