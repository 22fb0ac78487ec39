using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.TestSupport;

/// <summary>Small splines, reference lengths and a tube mesh for spline and bending tests.</summary>
public static class SplineFixtures
{
    /// <summary>
    /// A straight spline along +x from the origin, <paramref name="nodeCount"/> nodes <paramref name="spacing"/>
    /// apart, handles a third of the way to the next node (so the speed is uniform).
    /// </summary>
    public static Spline Straight(Spline spline, int nodeCount = 3, float spacing = 10f)
    {
        var nodes = new List<SplineNode>();
        for (var i = 0; i < nodeCount; i++)
        {
            var p = new Vector3(i * spacing, 0f, 0f);
            nodes.Add(new SplineNode(p, p + new Vector3(spacing / 3f, 0f, 0f)));
        }
        spline.SetNodes(nodes);
        return spline;
    }

    /// <summary>The Bézier point of four control points, in double precision.</summary>
    public static (double X, double Y, double Z) Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double t)
    {
        var u = 1.0 - t;
        double a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
        return (a * p0.X + b * p1.X + c * p2.X + d * p3.X,
            a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y,
            a * p0.Z + b * p1.Z + c * p2.Z + d * p3.Z);
    }

    private static (double X, double Y, double Z) Bezier(CubicBezierCurve curve, double t) =>
        Bezier(curve.N1.Position, curve.N1.Direction, 2f * curve.N2.Position - curve.N2.Direction, curve.N2.Position, t);

    /// <summary>Cumulative polyline lengths of <paramref name="segments"/> equal steps in t, the arc-length reference.</summary>
    public static double[] ReferenceTable(CubicBezierCurve curve, int segments = 100_000)
    {
        var table = new double[segments + 1];
        var prev = Bezier(curve, 0.0);
        for (var i = 1; i <= segments; i++)
        {
            var p = Bezier(curve, (double)i / segments);
            double dx = p.X - prev.X, dy = p.Y - prev.Y, dz = p.Z - prev.Z;
            table[i] = table[i - 1] + Math.Sqrt(dx * dx + dy * dy + dz * dz);
            prev = p;
        }
        return table;
    }

    /// <summary>The point at arc length <paramref name="d"/> on the reference polyline.</summary>
    public static Vector3 ReferencePoint(CubicBezierCurve curve, double[] table, double d)
    {
        var segments = table.Length - 1;
        var i = Array.BinarySearch(table, d);
        if (i < 0)
            i = ~i;
        i = Math.Clamp(i, 1, segments);
        var f = table[i] > table[i - 1] ? (d - table[i - 1]) / (table[i] - table[i - 1]) : 0.0;
        var p = Bezier(curve, (i - 1 + f) / segments);
        return new Vector3((float)p.X, (float)p.Y, (float)p.Z);
    }

    /// <summary>
    /// A closed tube along +x from x = 0 to <paramref name="length"/>: <paramref name="rings"/> cross-sections of
    /// <paramref name="sides"/> vertices at radius <paramref name="radius"/>, outward normals, uv = (x / length, side / sides).
    /// </summary>
    public static Mesh Tube(float length = 10f, int rings = 11, int sides = 6, float radius = 1f)
    {
        var positions = new Vector3[rings * sides];
        var normals = new Vector3[rings * sides];
        var uv = new Vector2[rings * sides];
        for (var r = 0; r < rings; r++)
        {
            var x = length * r / (rings - 1);
            for (var s = 0; s < sides; s++)
            {
                var a = 2f * MathF.PI * s / sides;
                var n = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                positions[r * sides + s] = new Vector3(x, 0f, 0f) + n * radius;
                normals[r * sides + s] = n;
                uv[r * sides + s] = new Vector2(x / length, (float)s / sides);
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < rings; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                int a = r * sides + s, b = r * sides + (s + 1) % sides, c = a + sides, d = b + sides;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        var mesh = new Mesh("Tube") { Vertices = positions, Normals = normals, Uv = uv };
        mesh.Triangles = [.. triangles];
        return mesh;
    }
}
