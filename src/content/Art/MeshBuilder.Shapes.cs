using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A grid of <paramref name="rows"/> × <paramref name="cols"/> vertices with smooth normals. The quad
    /// (r, c), (r, c+1), (r+1, c+1), (r+1, c) faces cross(P(r, c+1) − P(r, c), P(r+1, c) − P(r, c));
    /// <paramref name="flip"/> turns every quad round. With <paramref name="wrapColumns"/> the last column
    /// joins the first (a closed ring, smooth across the join).
    /// </summary>
    public int Surface(int rows, int cols, Func<int, int, Vector3> position, Func<int, int, Color> color,
        bool wrapColumns = false, bool flip = false, Func<int, int, Vector2>? uv = null)
    {
        if (rows < 2 || cols < 2)
            throw new ArgumentOutOfRangeException(nameof(rows), $"a surface needs at least 2 × 2 vertices (got {rows} × {cols})");
        var first = VertexCount;
        var firstIndex = _triangles.Count;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
                Vertex(position(r, c), Vector3.UnitY, color(r, c), uv?.Invoke(r, c) ?? new Vector2((float)c / (cols - 1), (float)r / (rows - 1)));
        }
        var quadCols = wrapColumns ? cols : cols - 1;
        for (var r = 0; r + 1 < rows; r++)
        {
            for (var c = 0; c < quadCols; c++)
            {
                var c1 = (c + 1) % cols;
                int a = first + r * cols + c, b = first + r * cols + c1, d = first + (r + 1) * cols + c, e = first + (r + 1) * cols + c1;
                if (flip)
                    Quad(a, d, e, b);
                else
                    Quad(a, b, e, d);
            }
        }
        // Faces are wound in the final space already, so their sums are the normals there.
        SmoothNormals(first, firstIndex);
        return first;
    }

    /// <summary>
    /// Revolves <paramref name="profile"/> (radius, height) points, bottom first, about the axis through
    /// <paramref name="origin"/> along <paramref name="axis"/>. A repeated profile point makes a hard edge; a
    /// point of radius 0 closes the shape there.
    /// </summary>
    public int Lathe(Vector3 origin, Vector3 axis, IReadOnlyList<Vector2> profile, int segments, Func<int, Color> rowColor,
        Func<int, int, Color>? color = null)
    {
        var d = Vector3.Normalize(axis);
        var e1 = Perpendicular(d);
        var e2 = Vector3.Cross(d, e1);
        return Surface(profile.Count, segments,
            (r, c) =>
            {
                var a = MathF.Tau * c / segments;
                var p = profile[r];
                return origin + d * p.Y + (e1 * MathF.Cos(a) + e2 * MathF.Sin(a)) * p.X;
            },
            color ?? ((r, _) => rowColor(r)), wrapColumns: true);
    }

    /// <summary>Ellipsoid around <paramref name="center"/>; <paramref name="colorAt"/> colours by the unit direction from the centre.</summary>
    public int Sphere(Vector3 center, Vector3 radii, int segments, int rings, Color color, Func<Vector3, Color>? colorAt = null)
    {
        using (Push(Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center)))
        {
            return Surface(rings + 1, segments,
                (r, c) => UnitSphere(r, c, rings, segments),
                (r, c) => colorAt?.Invoke(UnitSphere(r, c, rings, segments)) ?? color,
                wrapColumns: true);
        }
    }

    public int Sphere(Vector3 center, float radius, int segments, int rings, Color color, Func<Vector3, Color>? colorAt = null) =>
        Sphere(center, new Vector3(radius), segments, rings, color, colorAt);

    /// <summary>A frustum (or cone with <paramref name="rb"/> 0) from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/>, with flat caps.</summary>
    public int Cylinder(Vector3 a, Vector3 b, float ra, float rb, int sides, Color color, bool capA = true, bool capB = true, Color? capColor = null)
    {
        var axis = b - a;
        var h = axis.Length();
        if (h < 1e-6f)
            throw new ArgumentException("a cylinder needs two different end points", nameof(b));
        var profile = new List<Vector2>();
        var rows = new List<Color>();
        var cap = capColor ?? color;
        if (capA && ra > 0f)
        {
            profile.Add(new Vector2(0f, 0f));
            rows.Add(cap);
            profile.Add(new Vector2(ra, 0f));
            rows.Add(cap);
        }
        profile.Add(new Vector2(ra, 0f));
        rows.Add(color);
        profile.Add(new Vector2(rb, h));
        rows.Add(color);
        if (capB && rb > 0f)
        {
            profile.Add(new Vector2(rb, h));
            rows.Add(cap);
            profile.Add(new Vector2(0f, h));
            rows.Add(cap);
        }
        return Lathe(a, axis, profile, sides, r => rows[r]);
    }

    /// <summary>A rope or thin rod: an uncapped cylinder of few sides.</summary>
    public int Rod(Vector3 a, Vector3 b, float radius, Color color, int sides = 4) =>
        Cylinder(a, b, radius, radius, sides, color, capA: false, capB: false);

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (the centres of its two half spheres).</summary>
    public int Capsule(Vector3 a, Vector3 b, float radius, int sides, int capRings, Color color, Color? colorB = null)
    {
        var axis = b - a;
        var h = axis.Length();
        var profile = new List<Vector2>();
        var rows = new List<Color>();
        var cb = colorB ?? color;
        for (var i = 0; i <= capRings; i++)
        {
            var phi = -MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(phi), radius * MathF.Sin(phi)));
            rows.Add(color);
        }
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI / 2f * i / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(phi), h + radius * MathF.Sin(phi)));
            rows.Add(cb);
        }
        return Lathe(a, h > 1e-6f ? axis : Vector3.UnitY, profile, sides, r => rows[r]);
    }

    /// <summary>A torus about the y axis through <paramref name="center"/>.</summary>
    public int Torus(Vector3 center, float majorRadius, float minorRadius, int segments, int sides, Color color)
    {
        return Surface(sides + 1, segments,
            (r, c) =>
            {
                var theta = MathF.Tau * c / segments;
                var phi = MathF.Tau * r / sides;
                var ring = new Vector3(MathF.Cos(theta), 0f, -MathF.Sin(theta));
                return center + ring * (majorRadius + minorRadius * MathF.Cos(phi)) + Vector3.UnitY * (minorRadius * MathF.Sin(phi));
            },
            (_, _) => color, wrapColumns: true);
    }

    /// <summary>
    /// A tube along <paramref name="path"/> with radius <paramref name="radius"/>(fraction of the path 0..1),
    /// its frames carried along the path without twisting; ends closed with caps when asked.
    /// </summary>
    public int Tube(IReadOnlyList<Vector3> path, Func<float, float> radius, int sides, Func<float, float, Color> color, bool caps = true)
    {
        if (path.Count < 2)
            throw new ArgumentException("a tube needs at least two path points", nameof(path));
        var n = path.Count;
        var centers = new Vector3[n];
        var rights = new Vector3[n];
        var ups = new Vector3[n];
        var lengths = new float[n];
        for (var i = 1; i < n; i++)
            lengths[i] = lengths[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        var total = MathF.Max(lengths[^1], 1e-6f);
        var up = Perpendicular(Tangent(path, 0));
        for (var i = 0; i < n; i++)
        {
            var t = Tangent(path, i);
            up = Vector3.Normalize(up - t * Vector3.Dot(up, t));
            centers[i] = path[i];
            ups[i] = up;
            rights[i] = Vector3.Cross(up, t);
        }
        // Extra rows at the ends for the caps: the ring repeated (hard edge) and the centre.
        var rowCount = n + (caps ? 4 : 0);
        Vector3 P(int row, int c)
        {
            var (i, scale) = CapRow(row, n, caps);
            var a = MathF.Tau * c / sides;
            var r = radius(lengths[i] / total) * scale;
            return centers[i] + (rights[i] * MathF.Cos(a) + ups[i] * MathF.Sin(a)) * r;
        }
        return Surface(rowCount, sides, P, (row, c) => color(lengths[CapRow(row, n, caps).index] / total, (float)c / sides), wrapColumns: true);
    }

    private static (int index, float scale) CapRow(int row, int n, bool caps)
    {
        if (!caps)
            return (row, 1f);
        if (row == 0)
            return (0, 0f);
        if (row == 1)
            return (0, 1f);
        if (row == n + 2)
            return (n - 1, 1f);
        if (row == n + 3)
            return (n - 1, 0f);
        return (row - 2, 1f);
    }

    /// <summary>A flat convex polygon (corners in order) facing <paramref name="facing"/>, whichever way its corners go round.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 facing, Color color)
    {
        if (corners.Length < 3)
            throw new ArgumentException("a polygon needs at least three corners", nameof(corners));
        var n = Vector3.Normalize(facing);
        var first = VertexCount;
        foreach (var p in corners)
            Vertex(p, n, color);
        var face = Vector3.Zero;
        for (var i = 1; i + 1 < corners.Length; i++)
            face += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        var reverse = Vector3.Dot(face, n) < 0f;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            if (reverse)
                Triangle(first, first + i + 1, first + i);
            else
                Triangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>A flat quad facing the way its corners go round (cross(p1 − p0, p2 − p0)), both sides when asked.</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool doubleSided = false)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        Polygon([p0, p1, p2, p3], n, color);
        if (doubleSided)
            Polygon([p0, p3, p2, p1], -n, color);
    }

    /// <summary>A flat disc facing <paramref name="normal"/>, coloured from the centre to the rim.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int segments, Color centerColor, Color rimColor)
    {
        var n = Vector3.Normalize(normal);
        var e1 = Perpendicular(n);
        var e2 = Vector3.Cross(n, e1);
        var c = Vertex(center, n, centerColor);
        var first = VertexCount;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            Vertex(center + (e1 * MathF.Cos(a) + e2 * MathF.Sin(a)) * radius, n, rimColor);
        }
        for (var i = 0; i < segments; i++)
            Triangle(c, first + i, first + (i + 1) % segments);
    }

    /// <summary>A flat ring between <paramref name="inner"/> and <paramref name="outer"/> radius facing <paramref name="normal"/>.</summary>
    public void Ring(Vector3 center, Vector3 normal, float inner, float outer, int segments, Color innerColor, Color outerColor)
    {
        var n = Vector3.Normalize(normal);
        var e1 = Perpendicular(n);
        var e2 = Vector3.Cross(n, e1);
        var first = VertexCount;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = e1 * MathF.Cos(a) + e2 * MathF.Sin(a);
            Vertex(center + dir * inner, n, innerColor);
            Vertex(center + dir * outer, n, outerColor);
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            Quad(first + 2 * i, first + 2 * i + 1, first + 2 * j + 1, first + 2 * j);
        }
    }

    /// <summary>
    /// A box with its edges chamfered by <paramref name="bevel"/>: the chamfers catch the light, so a crate
    /// or plank reads as a solid object and not a flat-shaded block. Top and bottom may have their own colours.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color color, float bevel = 0f, Color? top = null, Color? bottom = null, Color? edge = null)
    {
        var h = size * 0.5f;
        var b = bevel < MinBevel ? 0f : MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var topColor = top ?? color;
        var bottomColor = bottom ?? color;
        var edgeColor = edge ?? ColorUtil.Shade(color, 1.1f);
        Span<Vector3> q = stackalloc Vector3[4];
        // The six faces, inset by the bevel.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var hu = Component(h, (axis + 1) % 3) - b;
                var hv = Component(h, (axis + 2) % 3) - b;
                var c0 = center + n * Component(h, axis);
                q[0] = c0 - u * hu - v * hv;
                q[1] = c0 + u * hu - v * hv;
                q[2] = c0 + u * hu + v * hv;
                q[3] = c0 - u * hu + v * hv;
                var col = axis == 1 ? (s > 0 ? topColor : bottomColor) : color;
                Polygon(q, n, col);
            }
        }
        if (b <= 0f)
            return;
        // Twelve chamfer strips and eight corner triangles.
        for (var axis = 0; axis < 3; axis++)
        {
            var a1 = (axis + 1) % 3;
            var a2 = (axis + 2) % 3;
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var ha = Component(h, axis) - b;
                    var n = Vector3.Normalize(Axis(a1) * s1 + Axis(a2) * s2);
                    var p1 = center + Axis(a1) * (s1 * Component(h, a1)) + Axis(a2) * (s2 * (Component(h, a2) - b));
                    var p2 = center + Axis(a1) * (s1 * (Component(h, a1) - b)) + Axis(a2) * (s2 * Component(h, a2));
                    q[0] = p1 - Axis(axis) * ha;
                    q[1] = p1 + Axis(axis) * ha;
                    q[2] = p2 + Axis(axis) * ha;
                    q[3] = p2 - Axis(axis) * ha;
                    Polygon(q, n, edgeColor);
                }
            }
        }
        Span<Vector3> t = stackalloc Vector3[3];
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    t[0] = center + new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b));
                    t[1] = center + new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b));
                    t[2] = center + new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z);
                    Polygon(t, new Vector3(sx, sy, sz), edgeColor);
                }
            }
        }
    }

    /// <summary>
    /// A puffy, pillow-like solid from a closed outline in the xy plane (a heart, a skull): the outline
    /// shrinks towards its centre as it rounds off to the front and back.
    /// </summary>
    public int Puffy(IReadOnlyList<Vector2> outline, float depth, int layers, Func<float, Color> color)
    {
        var centroid = Vector2.Zero;
        foreach (var p in outline)
            centroid += p;
        centroid /= outline.Count;
        // Outline counter-clockwise in xy seen from +z makes the grid face out with this row order.
        var ccw = SignedArea(outline) > 0f;
        return Surface(layers + 1, outline.Count,
            (r, c) =>
            {
                var phi = -MathF.PI / 2f + MathF.PI * r / layers;
                var p = outline[ccw ? c : outline.Count - 1 - c];
                var s = MathF.Pow(MathF.Max(MathF.Cos(phi), 0f), 0.6f);
                var q = centroid + (p - centroid) * s;
                return new Vector3(q.X, q.Y, depth * MathF.Sin(phi));
            },
            (r, _) => color((float)r / layers), wrapColumns: true);
    }

    private static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        var a = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private static Vector3 UnitSphere(int r, int c, int rings, int segments)
    {
        var phi = -MathF.PI / 2f + MathF.PI * r / rings;
        var theta = MathF.Tau * c / segments;
        var cp = MathF.Cos(phi);
        // Rows go up and columns turn from +x towards −z: the quads then face outwards.
        return new Vector3(cp * MathF.Cos(theta), MathF.Sin(phi), -cp * MathF.Sin(theta));
    }

    private static Vector3 Tangent(IReadOnlyList<Vector3> path, int i)
    {
        var a = path[Math.Max(i - 1, 0)];
        var b = path[Math.Min(i + 1, path.Count - 1)];
        var t = b - a;
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
    }

    /// <summary>A unit vector at right angles to <paramref name="d"/>.</summary>
    public static Vector3 Perpendicular(Vector3 d)
    {
        var other = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(other, d));
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
