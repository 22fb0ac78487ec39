using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Splines;

/// <summary>
/// The bend of one vertex at a curve sample, and the writing of bent vertices into a mesh. The mesh
/// benders call these; both allocate nothing once the output mesh has the right size.
/// </summary>
public static class MeshBending
{
    // Turns the source's +x (its length) onto +z, the sample frame's forward.
    private static readonly Quaternion s_quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    /// <summary>
    /// Places <paramref name="vertex"/> at <paramref name="sample"/>: its x is dropped (its distance along
    /// the path chose the sample), y and z are scaled by the sample's scale y and x, the point and the
    /// normal are rolled about x, turned −90° about y, rotated by the sample's rotation, and the point is
    /// moved to the sample's location. Taking the sample by reference keeps its rotation cached in it.
    /// </summary>
    public static void Bend(in MeshVertex vertex, ref CurveSample sample, out Vector3 position, out Vector3 normal)
    {
        // The 2-vector scale is crossed: scale.x is the cross-section's width (z), scale.y its height (y).
        var p = new Vector3(0f, vertex.position.Y * sample.scale.Y, vertex.position.Z * sample.scale.X);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, sample.roll * MathUtil.Deg2Rad);
        // Right to left: roll first, then the quarter turn, then the sample's frame.
        var q = sample.Rotation * s_quarterTurn * roll;
        position = Vector3.Transform(p, q) + sample.location;
        normal = Vector3.Transform(vertex.normal, q);
    }

    /// <summary>The bent vertex, uv unchanged.</summary>
    public static MeshVertex Bend(in MeshVertex vertex, ref CurveSample sample)
    {
        Bend(vertex, ref sample, out var position, out var normal);
        return new MeshVertex(position, normal, vertex.uv);
    }

    /// <summary>
    /// Replaces the content of <paramref name="result"/> with one bent copy of <paramref name="source"/>:
    /// bent positions and normals, the source's triangles (winding already fixed for mirroring scales),
    /// and the uv streams, colours and index format of the source mesh.
    /// </summary>
    public static void WriteBent(Mesh result, SourceMesh source, ReadOnlySpan<MeshVertex> bent) =>
        WriteRepeated(result, source, bent, 1);

    /// <summary>
    /// Replaces the content of <paramref name="result"/> with <paramref name="repetitions"/> bent copies of
    /// <paramref name="source"/> laid one after another in <paramref name="bent"/>: the triangles repeat with
    /// indices shifted by one source vertex count per copy, and the uv streams and colours repeat once per copy.
    /// </summary>
    public static void WriteRepeated(Mesh result, SourceMesh source, ReadOnlySpan<MeshVertex> bent, int repetitions)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(repetitions);
        var perCopy = source.VertexCount;
        if (bent.Length != perCopy * repetitions)
            throw new ArgumentException($"{bent.Length} bent vertices given for {repetitions} copies of {perCopy} source vertices", nameof(bent));

        var count = bent.Length;
        var src = source.Mesh;
        // Keep the source's index format unless the copies no longer fit 16-bit indices.
        var format = count > ushort.MaxValue + 1 ? IndexFormat.UInt32 : src.IndexFormat;
        if (format == IndexFormat.UInt32 && result.IndexFormat != IndexFormat.UInt32)
            result.IndexFormat = IndexFormat.UInt32;

        var positions = result.Vertices;
        var normals = result.Normals;
        if (positions.Length != count)
            result.Vertices = positions = new Vector3[count];
        if (normals.Length != count)
            result.Normals = normals = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = bent[i].position;
            normals[i] = bent[i].normal;
        }
        result.MarkChanged();

        if (format == IndexFormat.UInt16 && result.IndexFormat != IndexFormat.UInt16)
            result.IndexFormat = IndexFormat.UInt16;

        var triangles = source.Triangles;
        if (!MatchesRepeated(result.Triangles, triangles, repetitions, perCopy))
            result.Triangles = Repeat(triangles, repetitions, perCopy);

        for (var channel = 0; channel < Mesh.UvStreamCount; channel++)
        {
            var uv = src.GetUVs(channel);
            if (!MatchesRepeated<Vector2>(result.GetUVs(channel), uv, repetitions))
                result.SetUVs(channel, Repeat<Vector2>(uv, repetitions));
        }
        if (!MatchesRepeated<Color>(result.Colors, src.Colors, repetitions))
            result.Colors = Repeat<Color>(src.Colors, repetitions);

        result.RecalculateBounds();
    }

    private static bool MatchesRepeated(int[] current, ReadOnlySpan<int> triangles, int repetitions, int shift)
    {
        if (current.Length != triangles.Length * repetitions)
            return false;
        for (var r = 0; r < repetitions; r++)
        {
            var offset = r * shift;
            var part = current.AsSpan(r * triangles.Length, triangles.Length);
            for (var i = 0; i < part.Length; i++)
            {
                if (part[i] != triangles[i] + offset)
                    return false;
            }
        }
        return true;
    }

    private static int[] Repeat(ReadOnlySpan<int> triangles, int repetitions, int shift)
    {
        var all = new int[triangles.Length * repetitions];
        for (var r = 0; r < repetitions; r++)
        {
            var offset = r * shift;
            var part = all.AsSpan(r * triangles.Length, triangles.Length);
            for (var i = 0; i < part.Length; i++)
                part[i] = triangles[i] + offset;
        }
        return all;
    }

    private static bool MatchesRepeated<T>(T[] current, ReadOnlySpan<T> stream, int repetitions) where T : IEquatable<T>
    {
        if (current.Length != stream.Length * repetitions)
            return false;
        for (var r = 0; r < repetitions; r++)
        {
            if (!current.AsSpan(r * stream.Length, stream.Length).SequenceEqual(stream))
                return false;
        }
        return true;
    }

    private static T[] Repeat<T>(ReadOnlySpan<T> stream, int repetitions)
    {
        if (stream.Length == 0 || repetitions == 0)
            return [];
        var all = new T[stream.Length * repetitions];
        for (var r = 0; r < repetitions; r++)
            stream.CopyTo(all.AsSpan(r * stream.Length));
        return all;
    }
}
