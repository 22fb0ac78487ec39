using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// One separate piece of a ship: its mesh (and sail and flag meshes, for a mast) around the piece's own
/// centre, where the piece stands in ship space, and its collider boxes (centre and size in the piece's space).
/// </summary>
public sealed record ShipPieceMesh(string Name, Mesh Mesh, Mesh? SailMesh, Vector3 Center, IReadOnlyList<(Vector3 Center, Vector3 Size)> Boxes)
{
    /// <summary>The flag's cloth and emblem on the tallest mast, drawn apart from the mast so it can be swapped.</summary>
    public Mesh? FlagMesh { get; init; }

    public int TriangleCount => Mesh.Triangles.Length / 3 + (SailMesh?.Triangles.Length ?? 0) / 3 + (FlagMesh?.Triangles.Length ?? 0) / 3;
}
