using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// One vertex of a mesh being bent. A value type: a reused output list is overwritten in place
/// without allocating vertex objects.
/// </summary>
public record struct MeshVertex(Vector3 position, Vector3 normal, Vector2 uv);
