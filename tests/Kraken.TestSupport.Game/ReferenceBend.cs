using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Xunit;

namespace Kraken.TestSupport;

/// <summary>
/// The mesh bend worked out the slow, plain way the bender first did it: a sample per vertex, looked up
/// by the vertex's distance key, and every vertex turned by the quaternion product of its sample. The
/// benders must give the same mesh; <see cref="AssertSame"/> says how close counts as the same.
/// </summary>
public static class ReferenceBend
{
    private static readonly Quaternion s_quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    /// <summary>Positions and normals of the bend of <paramref name="source"/> in <paramref name="mode"/> along a spline interval.</summary>
    public static (Vector3[] Positions, Vector3[] Normals) Along(Spline spline, float start, float end, SourceMesh source, FillingMode mode) =>
        Fill(source, mode, spline, start, end, null);

    /// <summary>The same along one curve.</summary>
    public static (Vector3[] Positions, Vector3[] Normals) Along(CubicBezierCurve curve, SourceMesh source, FillingMode mode) =>
        Fill(source, mode, null, 0f, 0f, curve);

    /// <summary>
    /// Bent positions and normals agree with the reference's to a few float roundings. Both apply the same
    /// rotation (unit quaternions, so every matrix entry is at most 1 in size) to the same inputs, one as a
    /// quaternion product per vertex and one as a matrix per section, then add the same location: each
    /// rounds about ten times at the size of the largest term, so they part by some 2^-24 x 10 x the size of
    /// the location or the section's reach. 4e-6 of that size (about 64 roundings) leaves room, and is still
    /// a thousand times finer than a wrong sample, scale or roll, which moves vertices by 1e-3 of it or more.
    /// </summary>
    public static void AssertSame((Vector3[] Positions, Vector3[] Normals) expected, Mesh actual, string what)
    {
        Assert.True(expected.Positions.Length == actual.VertexCount, $"{what}: {actual.VertexCount} vertices, {expected.Positions.Length} expected");
        Assert.Equal(expected.Normals.Length, actual.Normals.Length);
        var worst = 0f;
        var worstAt = -1;
        for (var i = 0; i < expected.Positions.Length; i++)
        {
            var p = expected.Positions[i];
            var n = expected.Normals[i];
            var size = MathF.Max(1f, MaxAbs(p));
            var error = MathF.Max(MaxAbs(p - actual.Vertices[i]) / size, MaxAbs(n - actual.Normals[i]) / MathF.Max(1f, MaxAbs(n)));
            if (!(error <= worst))
            {
                worst = error;
                worstAt = i;
            }
        }
        Assert.True(worst <= Tolerance,
            $"{what}: vertex {worstAt} is {worst:G3} (relative) away from the reference (allowed {Tolerance:G3}): " +
            $"{(worstAt >= 0 ? $"{expected.Positions[worstAt]} / {expected.Normals[worstAt]} against {actual.Vertices[worstAt]} / {actual.Normals[worstAt]}" : "")}");
    }

    public const float Tolerance = 4e-6f;

    /// <summary>The largest relative difference between the reference and <paramref name="actual"/>, for figures in test output.</summary>
    public static float Difference((Vector3[] Positions, Vector3[] Normals) expected, Mesh actual)
    {
        var worst = 0f;
        for (var i = 0; i < expected.Positions.Length; i++)
        {
            worst = MathF.Max(worst, MaxAbs(expected.Positions[i] - actual.Vertices[i]) / MathF.Max(1f, MaxAbs(expected.Positions[i])));
            worst = MathF.Max(worst, MaxAbs(expected.Normals[i] - actual.Normals[i]) / MathF.Max(1f, MaxAbs(expected.Normals[i])));
        }
        return worst;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static (Vector3[], Vector3[]) Fill(SourceMesh src, FillingMode mode, Spline? spline, float start, float end, CubicBezierCurve? curve)
    {
        var useSpline = spline != null;
        var vertices = src.Vertices.ToArray();
        var minX = src.MinX;
        var sourceLength = src.Length;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var cache = new Dictionary<float, CurveSample>();

        var repetitions = 1;
        if (mode == FillingMode.Repeat)
        {
            var intervalLength = useSpline ? (end == 0f ? spline!.Length : end) - start : curve!.Length;
            repetitions = sourceLength > 0f && intervalLength > 0f ? (int)MathF.Floor(intervalLength / sourceLength) : 0;
        }
        for (var copy = 0; copy < repetitions; copy++)
        {
            cache.Clear();
            var shift = copy * sourceLength;
            foreach (var vertex in vertices)
            {
                var offset = vertex.position.X - minX;
                var key = mode switch
                {
                    FillingMode.Once => useSpline ? offset : MathF.Min(offset, curve!.Length),
                    FillingMode.Repeat => shift + offset,
                    _ => sourceLength == 0f ? 0f : MathF.Abs(offset) / sourceLength,
                };
                if (!cache.TryGetValue(key, out var sample))
                {
                    sample = Sample(mode, key, spline, start, end, curve);
                    _ = sample.Rotation;
                    cache[key] = sample;
                }
                var p = new Vector3(0f, vertex.position.Y * sample.scale.Y, vertex.position.Z * sample.scale.X);
                var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, sample.roll * MathUtil.Deg2Rad);
                var q = sample.Rotation * s_quarterTurn * roll;
                positions.Add(Vector3.Transform(p, q) + sample.location);
                normals.Add(Vector3.Transform(vertex.normal, q));
            }
        }
        return ([.. positions], [.. normals]);
    }

    private static CurveSample Sample(FillingMode mode, float key, Spline? spline, float start, float end, CubicBezierCurve? curve)
    {
        if (spline == null)
        {
            var d = mode == FillingMode.StretchToInterval ? key * curve!.Length : MathF.Min(key, curve!.Length);
            return curve.GetSampleAtDistance(d);
        }
        var length = spline.Length;
        float distance;
        switch (mode)
        {
            case FillingMode.Once:
                distance = key + start;
                if (distance > length)
                {
                    if (spline.IsLoop && length > 0f)
                    {
                        while (distance > length)
                            distance -= length;
                    }
                    else
                    {
                        distance = length;
                    }
                }
                break;
            case FillingMode.Repeat:
                distance = key + start;
                if (length > 0f)
                {
                    while (distance > length)
                        distance -= length;
                }
                break;
            default:
                distance = MathF.Min(start + key * ((end == 0f ? length : end) - start), length);
                break;
        }
        return spline.GetSampleAtDistance(distance);
    }
}
