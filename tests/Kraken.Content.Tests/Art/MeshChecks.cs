using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Tests.Art;

/// <summary>What every mesh the art makes must satisfy, and measures of how well its faces point out.</summary>
internal static class MeshChecks
{
    /// <summary>Streams of one length, indices in range, finite unit normals, colours in 0..1, bounds round the vertices.</summary>
    public static void AssertValid(Mesh mesh)
    {
        var n = mesh.VertexCount;
        Assert.True(n > 0, $"{mesh.Name}: no vertices");
        Assert.True(mesh.Triangles.Length >= 3, $"{mesh.Name}: no triangles");
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Colors.Length);
        Assert.Equal(n, mesh.Uv.Length);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        foreach (var i in mesh.Triangles)
            Assert.InRange(i, 0, n - 1);
        var anyColour = false;
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Vertices[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{mesh.Name}: vertex {i} is {p}");
            var len = mesh.Normals[i].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-3f, $"{mesh.Name}: normal {i} has length {len}");
            var c = mesh.Colors[i];
            foreach (var ch in (ReadOnlySpan<float>)[c.r, c.g, c.b, c.a])
                Assert.InRange(ch, 0f, 1f);
            anyColour |= c.r + c.g + c.b > 0f;
            Assert.True(mesh.Bounds.Contains(p) || Vector3.Distance(Vector3.Clamp(p, mesh.Bounds.Min, mesh.Bounds.Max), p) < 1e-4f,
                $"{mesh.Name}: vertex {i} {p} is outside its bounds");
        }
        Assert.True(anyColour, $"{mesh.Name}: every vertex colour is black");
    }

    /// <summary>
    /// Share of non-degenerate triangles whose face, wound as <see cref="Mesh.RecalculateNormals"/> reads
    /// it (cross(b − a, c − a)), points the same way as their vertices' normals.
    /// </summary>
    public static float FacesAgreeWithNormals(Mesh mesh)
    {
        int agree = 0, total = 0;
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Degenerate(face, v[t[i]], v[t[i + 1]], v[t[i + 2]]))
                continue;
            total++;
            if (Vector3.Dot(face, nrm[t[i]] + nrm[t[i + 1]] + nrm[t[i + 2]]) > 0f)
                agree++;
        }
        return total == 0 ? 0f : (float)agree / total;
    }

    /// <summary>Share of vertices whose normal points away from <paramref name="center"/> (for closed, roughly convex shapes).</summary>
    public static float OutwardFrom(Mesh mesh, Vector3 center)
    {
        var count = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            if (Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - center) > 0f)
                count++;
        }
        return (float)count / mesh.VertexCount;
    }

    /// <summary>Share of triangles whose face points away from <paramref name="center"/>.</summary>
    public static float FacesOutwardFrom(Mesh mesh, Vector3 center)
    {
        int outward = 0, total = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Degenerate(face, v[t[i]], v[t[i + 1]], v[t[i + 2]]))
                continue;
            total++;
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            if (Vector3.Dot(face, mid - center) > 0f)
                outward++;
        }
        return total == 0 ? 0f : (float)outward / total;
    }

    public static int Triangles(Mesh mesh) => mesh.Triangles.Length / 3;

    // A sliver (the corners of a pole row, a zero-height cap seam) has no meaningful facing.
    private static bool Degenerate(Vector3 face, Vector3 a, Vector3 b, Vector3 c)
    {
        var edge = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
        return face.Length() <= 1e-4f * edge || face.LengthSquared() < 1e-14f;
    }
}
