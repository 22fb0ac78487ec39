namespace Kraken.Platform.Navigation;

/// <summary>What a path search found.</summary>
public enum PathStatus
{
    /// <summary>No path: the area has no walkable cell near the start.</summary>
    Invalid,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>
    /// The destination is off the area, inside an obstacle or cut off from the start; the path ends at
    /// the reachable walkable point nearest to it.
    /// </summary>
    Partial,
}
