using System.Numerics;
using System.Runtime.CompilerServices;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Splines;

/// <summary>
/// A straight mesh (modelled along its local x axis) and the rotation, scale and translation to apply
/// to it before bending. Immutable: <see cref="Rotate"/>, <see cref="Scale"/> and <see cref="Translate"/>
/// return modified copies. The transformed vertices and triangles are built on first use, once, even
/// when a worker thread asks first; they reflect the mesh's data at that moment.
/// </summary>
public sealed class SourceMesh : IEquatable<SourceMesh>
{
    private readonly Lazy<Derived> _derived;

    private SourceMesh(Mesh mesh, Quaternion rotation, Vector3 scale, Vector3 translation)
    {
        Mesh = mesh;
        Rotation = rotation;
        Scaling = scale;
        Translation = translation;
        _derived = new Lazy<Derived>(BuildDerived, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Mesh Mesh { get; }

    public Quaternion Rotation { get; }

    /// <summary>Component-wise scale (named apart from <see cref="Scale"/>, which returns a copy).</summary>
    public Vector3 Scaling { get; }

    public Vector3 Translation { get; }

    /// <summary>Vertices: position and normal rotated, then both scaled, then the position translated.</summary>
    public ReadOnlySpan<MeshVertex> Vertices => _derived.Value.Vertices;

    /// <summary>The mesh's triangles, each one's winding reversed when the scale mirrors the mesh.</summary>
    public ReadOnlySpan<int> Triangles => _derived.Value.Triangles;

    public int VertexCount => _derived.Value.Vertices.Length;

    /// <summary>Smallest x of the transformed vertices.</summary>
    public float MinX => _derived.Value.MinX;

    /// <summary>Extent along x of the transformed vertices (largest minus smallest x).</summary>
    public float Length => _derived.Value.Length;

    /// <summary>
    /// The distinct distances along x (x − <see cref="MinX"/>) of the vertices, in the order they first
    /// occur: one per cross-section (ring) of a tube. A bend takes one path sample per entry.
    /// </summary>
    public ReadOnlySpan<float> SectionOffsets => _derived.Value.SectionOffsets;

    /// <summary>The vertices' y, z and normal as separate arrays, for bending eight vertices at a time.</summary>
    internal VertexLanes Lanes => _derived.Value.Lanes;

    /// <summary>The vertices in order, cut into runs of neighbours that share a section; together they cover every vertex once.</summary>
    public ReadOnlySpan<SectionRun> SectionRuns => _derived.Value.SectionRuns;

    /// <summary>A record of <paramref name="mesh"/> with no rotation, unit scale and no translation.</summary>
    public static SourceMesh Build(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new SourceMesh(mesh, Quaternion.Identity, Vector3.One, Vector3.Zero);
    }

    /// <summary>A copy with rotation <paramref name="rotation"/> (replacing the current one).</summary>
    public SourceMesh Rotate(Quaternion rotation) => new(Mesh, rotation, Scaling, Translation);

    /// <summary>A copy with scale <paramref name="scale"/> (replacing the current one).</summary>
    public SourceMesh Scale(Vector3 scale) => new(Mesh, Rotation, scale, Translation);

    /// <summary>A copy with translation <paramref name="translation"/> (replacing the current one).</summary>
    public SourceMesh Translate(Vector3 translation) => new(Mesh, Rotation, Scaling, translation);

    /// <summary>Builds the derived data now, so a later first use (possibly on a worker) finds it ready.</summary>
    public void EnsureDerivedData() => _ = _derived.Value;

    private Derived BuildDerived()
    {
        var positions = Mesh.Vertices;
        var normals = Mesh.Normals;
        var uvs = Mesh.Uv;
        var vertices = new MeshVertex[positions.Length];
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        for (var i = 0; i < positions.Length; i++)
        {
            // Missing streams read as zero rather than failing: a mesh without normals still bends.
            var n = i < normals.Length ? normals[i] : Vector3.Zero;
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            var p = Vector3.Transform(positions[i], Rotation) * Scaling + Translation;
            n = Vector3.Transform(n, Rotation) * Scaling;
            vertices[i] = new MeshVertex(p, n, uv);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
        }
        if (positions.Length == 0)
            minX = maxX = 0f;

        // Exactly equal distances share a section, as the bend's samples are keyed by the distance.
        var runs = new List<SectionRun>();
        var offsets = new List<float>();
        var index = new Dictionary<float, int>();
        for (var i = 0; i < vertices.Length; i++)
        {
            var offset = vertices[i].position.X - minX;
            if (!index.TryGetValue(offset, out var section))
            {
                section = offsets.Count;
                index.Add(offset, section);
                offsets.Add(offset);
            }
            if (runs.Count > 0 && runs[^1].Section == section)
                runs[^1] = runs[^1] with { Count = runs[^1].Count + 1 };
            else
                runs.Add(new SectionRun(i, 1, section));
        }

        var lanes = new VertexLanes(vertices);

        var triangles = (int[])Mesh.Triangles.Clone();
        var negatives = (Scaling.X < 0f ? 1 : 0) + (Scaling.Y < 0f ? 1 : 0) + (Scaling.Z < 0f ? 1 : 0);
        if (negatives % 2 == 1)
        {
            // A mirror turns the faces inside out; swapping two corners turns them back.
            for (var t = 0; t + 2 < triangles.Length; t += 3)
                (triangles[t], triangles[t + 2]) = (triangles[t + 2], triangles[t]);
        }
        return new Derived(vertices, triangles, minX, maxX - minX, [.. offsets], [.. runs], lanes);
    }

    public bool Equals(SourceMesh? other) =>
        other is not null && ReferenceEquals(Mesh, other.Mesh) && Rotation.Equals(other.Rotation) &&
        Scaling.Equals(other.Scaling) && Translation.Equals(other.Translation);

    public override bool Equals(object? obj) => obj is SourceMesh other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Rotation, Scaling, Translation);

    public static bool operator ==(SourceMesh? left, SourceMesh? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(SourceMesh? left, SourceMesh? right) => !(left == right);

    public override string ToString() => $"SourceMesh({Mesh.Name}, rotation {Rotation}, scale {Scaling}, translation {Translation})";

    private sealed record Derived(MeshVertex[] Vertices, int[] Triangles, float MinX, float Length,
        float[] SectionOffsets, SectionRun[] SectionRuns, VertexLanes Lanes);
}

/// <summary>What the bend reads of each vertex (its x only chose the section), one array per value.</summary>
internal sealed class VertexLanes
{
    public VertexLanes(ReadOnlySpan<MeshVertex> vertices)
    {
        Y = new float[vertices.Length];
        Z = new float[vertices.Length];
        NormalX = new float[vertices.Length];
        NormalY = new float[vertices.Length];
        NormalZ = new float[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            Y[i] = vertices[i].position.Y;
            Z[i] = vertices[i].position.Z;
            NormalX[i] = vertices[i].normal.X;
            NormalY[i] = vertices[i].normal.Y;
            NormalZ[i] = vertices[i].normal.Z;
        }
    }

    public float[] Y { get; }

    public float[] Z { get; }

    public float[] NormalX { get; }

    public float[] NormalY { get; }

    public float[] NormalZ { get; }
}
