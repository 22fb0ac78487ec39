/*
 * Collects vertices and triangle indices for boxes, cylinders and spheres, then turns them into
 * one mesh. The shape methods append to the same four lists and return the kit, so calls chain and
 * Build comes last. Corners go in through Add before Tri joins them, because Tri reads their
 * positions to settle the winding. Colour is stored per vertex, so differently coloured parts can
 * share a material.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>Accumulates coloured, flat-shaded primitives into one mesh (one draw per piece).</summary>
public sealed class MeshKit
{
    /// <summary>
    /// Entry i of _p, _n and _c describes one vertex, so the three grow together through Add; _t
    /// holds three indices into them per triangle.
    /// </summary>
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public MeshKit Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The edge direction must not be parallel to the normal, or the cross product would be
            // zero, so top and bottom faces use X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Top faces keep 1.0 of the colour, sides 0.9 and the bottom 0.8.
            var shade = 0.9f + 0.1f * n.Y;
            Quad(center, r, n * h, u * h, v * h, n, color * shade);
        }
        return this;
    }

    /// <summary>
    /// Four fresh corners per face keep box edges hard. The offsets and the normal arrive
    /// unrotated, and r turns them about c.
    /// </summary>
    private void Quad(Vector3 c, Quaternion r, Vector3 n, Vector3 u, Vector3 v, Vector3 normal, Color color)
    {
        var i = _p.Count;
        Add(c + Vector3.Transform(n - u - v, r), Vector3.Transform(normal, r), color);
        Add(c + Vector3.Transform(n + u - v, r), Vector3.Transform(normal, r), color);
        Add(c + Vector3.Transform(n + u + v, r), Vector3.Transform(normal, r), color);
        Add(c + Vector3.Transform(n - u + v, r), Vector3.Transform(normal, r), color);
        Tri(i, i + 1, i + 2, normal, r);
        Tri(i, i + 2, i + 3, normal, r);
    }

    /// <summary>A cylinder (or cone, with different radii) along +Y from <paramref name="baseCenter"/>.</summary>
    public MeshKit Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, Color color, int segments = 12, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        for (var s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + Vector3.Transform(d0 * radiusBottom, r);
            var b1 = baseCenter + Vector3.Transform(d1 * radiusBottom, r);
            var t0 = baseCenter + Vector3.Transform(d0 * radiusTop + Vector3.UnitY * height, r);
            var t1 = baseCenter + Vector3.Transform(d1 * radiusTop + Vector3.UnitY * height, r);
            // All four corners of a side take the direction halfway across it, which shades the
            // facet flat. It is already rotated, so Tri gets no rotation here.
            var mid = Vector3.Transform(Vector3.Normalize(d0 + d1), r);
            var i = _p.Count;
            Add(b0, mid, color);
            Add(b1, mid, color);
            Add(t1, mid, color);
            Add(t0, mid, color);
            Tri(i, i + 1, i + 2, mid);
            Tri(i, i + 2, i + 3, mid);
            var top = baseCenter + Vector3.Transform(Vector3.UnitY * height, r);
            var up = Vector3.Transform(Vector3.UnitY, r);
            var j = _p.Count;
            Add(top, up, color * 1.05f);
            Add(t0, up, color * 1.05f);
            Add(t1, up, color * 1.05f);
            Tri(j, j + 1, j + 2, up);
            var k = _p.Count;
            Add(baseCenter, -up, color * 0.8f);
            Add(b1, -up, color * 0.8f);
            Add(b0, -up, color * 0.8f);
            Tri(k, k + 1, k + 2, -up);
        }
        return this;
    }

    /// <summary>A UV sphere, scaled per axis.</summary>
    public MeshKit Sphere(Vector3 center, Vector3 radii, Color color, int rings = 8, int segments = 12)
    {
        var start = _p.Count;
        for (var y = 0; y <= rings; y++)
        {
            var v = MathF.PI * y / rings;
            for (var x = 0; x <= segments; x++)
            {
                var u = MathF.Tau * x / segments;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                // Dividing by the radii fits the normal to a stretched sphere, so no radius may be
                // zero.
                Add(center + n * radii, Vector3.Normalize(n / radii), color);
            }
        }
        for (var y = 0; y < rings; y++)
        {
            for (var x = 0; x < segments; x++)
            {
                // Rings hold segments + 1 vertices because the seam column is repeated. With 12
                // segments, y = 1 and x = 0 give a = start + 13 and b = start + 26, one ring down.
                var a = start + y * (segments + 1) + x;
                var b = a + segments + 1;
                Tri(a, a + 1, b + 1, _n[a]);
                Tri(a, b + 1, b, _n[a]);
            }
        }
        return this;
    }

    /// <summary>
    /// Alpha becomes 1 whatever the shading did to the colour, so transparency has to come from the
    /// material.
    /// </summary>
    private void Add(Vector3 p, Vector3 n, Color c)
    {
        _p.Add(p);
        _n.Add(n);
        _c.Add(c with { a = 1f });
    }

    // Keeps every triangle facing its intended normal, whatever order the corners came in.
    private void Tri(int a, int b, int c, Vector3 normal, Quaternion? r = null)
    {
        var n = r is { } q ? Vector3.Transform(normal, q) : normal;
        // If the face points against n, swapping two corners reverses it. A zero-area triangle, as
        // at a sphere's top pole, gives 0 and is kept.
        var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (Vector3.Dot(face, n) < 0f)
            (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        // Sixteen-bit indices suffice up to 65,535 vertices; larger meshes need 32-bit ones.
        if (_p.Count > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = _p.ToArray();
        mesh.Normals = _n.ToArray();
        mesh.Colors = _c.ToArray();
        mesh.Triangles = _t.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Adds a mesh holder and renderer drawing <paramref name="mesh"/> to <paramref name="obj"/>.</summary>
    public static MeshRenderer Show(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
