using System.Numerics;

namespace Kraken.Game;

public static class VectorExtensions
{
    /// <summary>A copy of <paramref name="vec"/> with each given component replaced.</summary>
    public static Vector3 CopyWith(this Vector3 vec, float? x = null, float? y = null, float? z = null) =>
        new(x ?? vec.X, y ?? vec.Y, z ?? vec.Z);
}
