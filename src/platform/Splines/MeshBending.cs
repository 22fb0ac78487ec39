using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Splines;

/// <summary>
/// The bend of one vertex at a curve sample, the bend of whole cross-sections through their frames, and
/// the writing of bent vertices into a mesh. None of them allocates once the output has the right size.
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
    /// Bends one copy of <paramref name="source"/> with the frames of its sections (one per entry of
    /// <see cref="SourceMesh.SectionOffsets"/>) into <paramref name="positions"/> and <paramref name="normals"/>,
    /// and widens the box <paramref name="min"/>, <paramref name="max"/> by what it wrote.
    /// </summary>
    public static void BendSections(SourceMesh source, ReadOnlySpan<SectionFrame> frames, Span<Vector3> positions,
        Span<Vector3> normals, ref Vector3 min, ref Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(source);
        var count = source.VertexCount;
        if (positions.Length != count || normals.Length != count)
            throw new ArgumentException($"{count} vertices for {positions.Length} positions and {normals.Length} normals");
        if (frames.Length < source.SectionOffsets.Length)
            throw new ArgumentException($"{frames.Length} frames for {source.SectionOffsets.Length} sections", nameof(frames));
        if (count == 0)
            return;

        // Each vertex is read once and each output written once. Within a section's run, eight vertices
        // at a time make three full 8-float blocks of each output (positions and normals are stored as
        // plain float triples); the rest of a run goes four lanes (one vertex) at a time.
        var lanes = source.Lanes;
        var runs = source.SectionRuns;
        ref var position = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(positions));
        ref var normal = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(normals));
        var wide = Vector256.IsHardwareAccelerated;
        var low0 = Vector256.Create(float.MaxValue);
        var low1 = low0;
        var low2 = low0;
        var high0 = Vector256.Create(float.MinValue);
        var high1 = high0;
        var high2 = high0;
        var narrowLow = Vector128.Create(float.MaxValue);
        var narrowHigh = Vector128.Create(float.MinValue);
        var last = count - 1;
        foreach (var run in runs)
        {
            ref readonly var f = ref frames[run.Section];
            var i = run.Start;
            var end = run.Start + run.Count;
            if (wide && run.Count >= 8)
            {
                // Positions and normals in two passes over the run, so each pass's frame lanes stay in registers.
                var l0 = Spread0(f.Location);
                var l1 = Spread1(f.Location);
                var l2 = Spread2(f.Location);
                var sy0 = Spread0(f.ScaledY);
                var sy1 = Spread1(f.ScaledY);
                var sy2 = Spread2(f.ScaledY);
                var sz0 = Spread0(f.ScaledZ);
                var sz1 = Spread1(f.ScaledZ);
                var sz2 = Spread2(f.ScaledZ);
                var chunkEnd = i;
                for (var c = i; c + 8 <= end; c += 8)
                {
                    var y = Vector256.LoadUnsafe(ref lanes.Y[0], (nuint)c);
                    var z = Vector256.LoadUnsafe(ref lanes.Z[0], (nuint)c);
                    var at = (nuint)(c * 3);
                    var p0 = Vector256.MultiplyAddEstimate(sz0, Vertex0(z), Vector256.MultiplyAddEstimate(sy0, Vertex0(y), l0));
                    var p1 = Vector256.MultiplyAddEstimate(sz1, Vertex1(z), Vector256.MultiplyAddEstimate(sy1, Vertex1(y), l1));
                    var p2 = Vector256.MultiplyAddEstimate(sz2, Vertex2(z), Vector256.MultiplyAddEstimate(sy2, Vertex2(y), l2));
                    p0.StoreUnsafe(ref position, at);
                    p1.StoreUnsafe(ref position, at + 8);
                    p2.StoreUnsafe(ref position, at + 16);
                    low0 = Vector256.MinNative(low0, p0);
                    low1 = Vector256.MinNative(low1, p1);
                    low2 = Vector256.MinNative(low2, p2);
                    high0 = Vector256.MaxNative(high0, p0);
                    high1 = Vector256.MaxNative(high1, p1);
                    high2 = Vector256.MaxNative(high2, p2);
                    chunkEnd = c + 8;
                }
                var ax0 = Spread0(f.AxisX);
                var ax1 = Spread1(f.AxisX);
                var ax2 = Spread2(f.AxisX);
                var ay0 = Spread0(f.AxisY);
                var ay1 = Spread1(f.AxisY);
                var ay2 = Spread2(f.AxisY);
                var az0 = Spread0(f.AxisZ);
                var az1 = Spread1(f.AxisZ);
                var az2 = Spread2(f.AxisZ);
                for (var c = i; c < chunkEnd; c += 8)
                {
                    var nx = Vector256.LoadUnsafe(ref lanes.NormalX[0], (nuint)c);
                    var ny = Vector256.LoadUnsafe(ref lanes.NormalY[0], (nuint)c);
                    var nz = Vector256.LoadUnsafe(ref lanes.NormalZ[0], (nuint)c);
                    var at = (nuint)(c * 3);
                    Vector256.MultiplyAddEstimate(az0, Vertex0(nz), Vector256.MultiplyAddEstimate(ay0, Vertex0(ny), ax0 * Vertex0(nx))).StoreUnsafe(ref normal, at);
                    Vector256.MultiplyAddEstimate(az1, Vertex1(nz), Vector256.MultiplyAddEstimate(ay1, Vertex1(ny), ax1 * Vertex1(nx))).StoreUnsafe(ref normal, at + 8);
                    Vector256.MultiplyAddEstimate(az2, Vertex2(nz), Vector256.MultiplyAddEstimate(ay2, Vertex2(ny), ax2 * Vertex2(nx))).StoreUnsafe(ref normal, at + 16);
                }
                i = chunkEnd;
            }

            // One vertex at a time: 16-byte stores whose last 4 bytes land on the next vertex's x, which is
            // written after this one (the rest of the run, or the next run), so only the very last
            // vertex of all is stored narrow.
            var location = f.Location.AsVector128();
            var scaledY = f.ScaledY.AsVector128();
            var scaledZ = f.ScaledZ.AsVector128();
            var axisX = f.AxisX.AsVector128();
            var axisY = f.AxisY.AsVector128();
            var axisZ = f.AxisZ.AsVector128();
            var stop = Math.Min(end, last);
            for (; i < stop; i++)
            {
                var p = Vector128.MultiplyAddEstimate(scaledZ, Vector128.Create(lanes.Z[i]), Vector128.MultiplyAddEstimate(scaledY, Vector128.Create(lanes.Y[i]), location));
                var n = Vector128.MultiplyAddEstimate(axisZ, Vector128.Create(lanes.NormalZ[i]),
                    Vector128.MultiplyAddEstimate(axisY, Vector128.Create(lanes.NormalY[i]), axisX * Vector128.Create(lanes.NormalX[i])));
                p.StoreUnsafe(ref position, (nuint)(i * 3));
                n.StoreUnsafe(ref normal, (nuint)(i * 3));
                narrowLow = Vector128.MinNative(narrowLow, p);
                narrowHigh = Vector128.MaxNative(narrowHigh, p);
            }
            if (i == last)
            {
                var v = source.Vertices[last];
                f.Bend(v, out var p, out var n);
                positions[last] = p;
                normals[last] = n;
                narrowLow = Vector128.MinNative(narrowLow, p.AsVector128());
                narrowHigh = Vector128.MaxNative(narrowHigh, p.AsVector128());
            }
        }

        // Fold the blocks' lanes back onto x, y and z (the fourth lane of the narrow box is unused).
        var boxLow = narrowLow.AsVector3();
        var boxHigh = narrowHigh.AsVector3();
        for (var k = 0; k < 8; k++)
        {
            boxLow[k % 3] = MathF.Min(boxLow[k % 3], low0.GetElement(k));
            boxLow[(k + 8) % 3] = MathF.Min(boxLow[(k + 8) % 3], low1.GetElement(k));
            boxLow[(k + 16) % 3] = MathF.Min(boxLow[(k + 16) % 3], low2.GetElement(k));
            boxHigh[k % 3] = MathF.Max(boxHigh[k % 3], high0.GetElement(k));
            boxHigh[(k + 8) % 3] = MathF.Max(boxHigh[(k + 8) % 3], high1.GetElement(k));
            boxHigh[(k + 16) % 3] = MathF.Max(boxHigh[(k + 16) % 3], high2.GetElement(k));
        }
        min = Vector3.Min(min, boxLow);
        max = Vector3.Max(max, boxHigh);
    }

    // Lane k of the three 8-float blocks covering 8 consecutive Vector3s holds component k % 3 of vertex
    // k / 3: block 0 is lanes 0-7, block 1 lanes 8-15, block 2 lanes 16-23. The index vectors are written
    // out where they are used, so the shuffles get them as constants.

    // A vector's components along the lanes of block 0, 1 or 2.
    private static Vector256<float> Spread0(Vector3 v) => Vector256.Shuffle(Vector256.Create(v.AsVector128(), v.AsVector128()), Vector256.Create(0, 1, 2, 0, 1, 2, 0, 1));

    private static Vector256<float> Spread1(Vector3 v) => Vector256.Shuffle(Vector256.Create(v.AsVector128(), v.AsVector128()), Vector256.Create(2, 0, 1, 2, 0, 1, 2, 0));

    private static Vector256<float> Spread2(Vector3 v) => Vector256.Shuffle(Vector256.Create(v.AsVector128(), v.AsVector128()), Vector256.Create(1, 2, 0, 1, 2, 0, 1, 2));

    // Eight vertices' values (one per lane) laid out as block 0, 1 or 2 wants them: each repeated thrice.
    private static Vector256<float> Vertex0(Vector256<float> v) => Vector256.Shuffle(v, Vector256.Create(0, 0, 0, 1, 1, 1, 2, 2));

    private static Vector256<float> Vertex1(Vector256<float> v) => Vector256.Shuffle(v, Vector256.Create(2, 3, 3, 3, 4, 4, 4, 5));

    private static Vector256<float> Vertex2(Vector256<float> v) => Vector256.Shuffle(v, Vector256.Create(5, 5, 6, 6, 6, 7, 7, 7));

    /// <summary>
    /// Makes <paramref name="bent"/>'s positions and normals <paramref name="result"/>'s own streams (taking the
    /// mesh's previous arrays back into <paramref name="bent"/>), sets the bounds, and brings the triangles,
    /// uv streams, colours and index format up to date with <paramref name="bent"/>'s copies of
    /// <paramref name="source"/>. <paramref name="written"/> remembers what was written: while neither mesh
    /// changed since, the topology is known to be in place and is not looked at again.
    /// </summary>
    public static void Write(Mesh result, SourceMesh source, BentVertexBuffers bent, ref BentMeshStamp written)
    {
        ArgumentNullException.ThrowIfNull(bent);
        var repetitions = bent.Repetitions;
        var count = bent.Count;
        if (bent.Positions.Length != count || bent.Normals.Length != count)
            throw new ArgumentException($"{count} bent vertices held in arrays of {bent.Positions.Length} and {bent.Normals.Length}", nameof(bent));
        var min = bent.Min;
        var max = bent.Max;
        var current = BeginWrite(result, source, repetitions, ref written, resize: false);
        var positions = result.Vertices;
        var normals = result.Normals;
        bent.Exchange(ref positions, ref normals);
        result.Vertices = positions;
        result.Normals = normals;
        EndWrite(result, source, repetitions, min, max, current, ref written);
    }

    /// <summary>
    /// The first half of a bend straight into <paramref name="result"/>'s own streams (on the thread that owns
    /// the mesh): sizes <see cref="Mesh.Vertices"/> and <see cref="Mesh.Normals"/> for <paramref name="repetitions"/>
    /// copies of <paramref name="source"/> (new arrays only when the count changes) and picks the index
    /// format. The caller bends into those two arrays, then calls <see cref="EndWrite"/> with the result of this.
    /// </summary>
    public static bool BeginWrite(Mesh result, SourceMesh source, int repetitions, ref BentMeshStamp written) =>
        BeginWrite(result, source, repetitions, ref written, resize: true);

    /// <summary>
    /// The second half: marks the streams changed, sets the bounds (<paramref name="min"/>, <paramref name="max"/>;
    /// none for no vertices) and brings the triangles, uv streams and colours up to date unless
    /// <paramref name="topologyCurrent"/> (from <see cref="BeginWrite(Mesh, SourceMesh, int, ref BentMeshStamp)"/>) says they are.
    /// </summary>
    public static void EndWrite(Mesh result, SourceMesh source, int repetitions, Vector3 min, Vector3 max, bool topologyCurrent, ref BentMeshStamp written)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(source);
        var perCopy = source.VertexCount;
        var count = perCopy * repetitions;
        if (result.Vertices.Length != count || result.Normals.Length != count)
            throw new ArgumentException($"mesh '{result.Name}' holds {result.VertexCount} positions and {result.Normals.Length} normals for {repetitions} copies of {perCopy} source vertices", nameof(result));
        result.MarkChanged();
        if (!topologyCurrent)
            WriteTopology(result, source, repetitions, perCopy, FormatFor(source, count));
        result.Bounds = count > 0 ? Bounds.FromMinMax(min, max) : default;
        written = new BentMeshStamp(result, source, repetitions);
    }

    private static bool BeginWrite(Mesh result, SourceMesh source, int repetitions, ref BentMeshStamp written, bool resize)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(repetitions);
        // Asked before anything below moves the mesh's version.
        var current = written.Matches(result, source, repetitions);
        var count = source.VertexCount * repetitions;
        // Wide indices first: the mesh refuses more vertices than 16-bit indices reach.
        if (FormatFor(source, count) == IndexFormat.UInt32 && result.IndexFormat != IndexFormat.UInt32)
            result.IndexFormat = IndexFormat.UInt32;
        if (resize)
        {
            if (result.Vertices.Length != count)
                result.Vertices = new Vector3[count];
            if (result.Normals.Length != count)
                result.Normals = new Vector3[count];
        }
        return current;
    }

    // Keep the source's index format unless the copies no longer fit 16-bit indices.
    private static IndexFormat FormatFor(SourceMesh source, int count) =>
        count > ushort.MaxValue + 1 ? IndexFormat.UInt32 : source.Mesh.IndexFormat;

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
        var format = FormatFor(source, count);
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
        WriteTopology(result, source, repetitions, perCopy, format);
        result.RecalculateBounds();
    }

    // Everything but positions and normals, each stream replaced only when it differs from what the copies need.
    private static void WriteTopology(Mesh result, SourceMesh source, int repetitions, int perCopy, IndexFormat format)
    {
        var src = source.Mesh;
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
