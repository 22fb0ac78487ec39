/*
 * Pairs an outline on the XZ plane, where a point's Y holds world z, with the one height offered
 * to grid cells whose centre it contains.
 */
using System.Numerics;

namespace Kraken.Platform.Navigation;

internal sealed class NavPolygon(Vector2[] points, float height)
{
    public Vector2[] Points { get; } = points;

    public float Height { get; } = height;

    /// <summary>Crossing-number test; simple polygons of either winding.</summary>
    public bool Contains(Vector2 p)
    {
        var pts = Points;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Edges with both ends on the same side, horizontal ones included, fail the first
            // test, so the divisor is never zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
