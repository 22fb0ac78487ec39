/*
 * Checks how a source mesh lying along x is bent onto a path. Each vertex's x picks a distance on
 * the curve, the sample there supplies position, frame, scale and roll, and the vertex's y and z
 * become offsets in the cross-section. The first three tests follow single vertices through Bend;
 * the last two pass finished vertex arrays to the writers that fill a Mesh, alone or repeated.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Splines;

public class MeshBendingTests
{
    [Fact]
    public void StraightSplineAlongXReproducesTheSource()
    {
        var spline = SplineFixtures.Straight(new Spline(), nodeCount: 3, spacing: 10f);
        var source = SourceMesh.Build(SplineFixtures.Tube(length: 10f));

        foreach (var v in source.Vertices)
        {
            // Subtracting MinX makes the lowest x of the mesh distance 0, whatever its position in
            // the source.
            var sample = spline.GetSampleAtDistance(v.position.X - source.MinX);
            MeshBending.Bend(v, ref sample, out var position, out var normal);

            Approx.Near(v.position, position, 1e-4f);
            Approx.Near(v.normal, normal, 1e-4f);
            // The overload that returns a vertex must carry the texture coordinates through
            // unchanged.
            Assert.Equal(v.uv, MeshBending.Bend(v, ref sample).uv);
        }
    }

    [Fact]
    public void QuarterTurnCurveTurnsTheCrossSection()
    {
        // From the origin heading +x to (10, 0, 10) heading +z: a near-circular quarter turn.
        const float r = 10f, k = 0.5523f * r;
        // k is 5.523. The end node's handle (10, 0, 15.523) is mirrored to (10, 0, 4.477), so the
        // curve arrives heading along +z.
        var curve = new CubicBezierCurve(
            new SplineNode(Vector3.Zero, new Vector3(k, 0, 0)),
            new SplineNode(new Vector3(r, 0, r), new Vector3(r, 0, r + k)));
        var source = SourceMesh.Build(SplineFixtures.Tube(length: curve.Length, rings: 21, sides: 8, radius: 1f));

        foreach (var v in source.Vertices)
        {
            // Rounding can put the last ring slightly beyond the curve, and a distance past the
            // end is rejected, hence the clamp.
            var sample = curve.GetSampleAtDistance(MathF.Min(v.position.X - source.MinX, curve.Length));
            MeshBending.Bend(v, ref sample, out var position, out var normal);

            var offset = position - sample.location;
            // Every cross-section stays round and square to the path, normals pointing out.
            Assert.Equal(0f, Vector3.Dot(offset, sample.tangent), 1e-4f);
            Assert.Equal(1f, offset.Length(), 1e-4f);
            // With a tube radius of 1, the offset from the path is itself the outward unit normal,
            // so no separate expectation is needed.
            Approx.Near(offset, normal, 1e-4f);
        }

        // At the end the path runs along +z: the source's z now lies along −x, y stays up.
        var last = source.Vertices[^3];
        var end = curve.GetSampleAtDistance(curve.Length);
        MeshBending.Bend(last, ref end, out var p, out var n);
        Approx.Near(new Vector3(r - last.position.Z, last.position.Y, r), p, 1e-4f);
        Approx.Near(new Vector3(-last.normal.Z, last.normal.Y, 0f), n, 1e-4f);
    }

    [Fact]
    public void ScaleIsCrossedAndRollTurnsTheCrossSection()
    {
        // Along +z with roll 90 and scale (2, 3): y is stretched by 3, z by 2, then both rolled a quarter
        // about the path and the frame turned by the rolled up vector: (y, z) lands on (2z, −3y).
        var sample = new CurveSample(new Vector3(1, 2, 3), Vector3.UnitZ, Vector3.UnitY, new Vector2(2, 3), 90f, 0f, 0f, null);
        // The x of 7 must not show in the result, since Bend takes the place along the path from
        // the sample. From y = 1 and z = 0.5 the offsets are 2·0.5 = 1 and −3·1 = −3, giving (2,
        // −1, 3).
        var vertex = new MeshVertex(new Vector3(7f, 1f, 0.5f), Vector3.UnitY, Vector2.Zero);

        MeshBending.Bend(vertex, ref sample, out var position, out var normal);

        Approx.Near(new Vector3(1 + 2 * 0.5f, 2 - 3 * 1f, 3), position, 1e-4f);
        // The normal is turned with the frame but not stretched by the scale.
        Approx.Near(new Vector3(0, -1, 0), normal, 1e-4f);
    }

    [Fact]
    public void WriteBentReplacesTheMeshAndReusesItsArrays()
    {
        var mesh = SplineFixtures.Tube();
        mesh.Colors = Enumerable.Repeat(Color.Red, mesh.VertexCount).ToArray();
        mesh.SetUVs(1, mesh.Uv.Select(uv => uv * 2f).ToArray());
        // A negative scale on one axis mirrors the mesh. Without reversing the triangles, its
        // faces would point inwards.
        var source = SourceMesh.Build(mesh).Scale(new Vector3(1, 1, -1));
        // Bent vertices are a separate array, so raising them by 5 leaves the source as it was.
        var bent = source.Vertices.ToArray();
        for (var i = 0; i < bent.Length; i++)
            bent[i].position += new Vector3(0, 5, 0);
        var result = new Mesh("result");

        MeshBending.WriteBent(result, source, bent);
        var positions = result.Vertices;
        var triangles = result.Triangles;
        // The second call has the same sizes, which lets the writer fill the existing arrays; the
        // Same checks below depend on this.
        MeshBending.WriteBent(result, source, bent);

        Assert.Equal(bent.Select(v => v.position), result.Vertices);
        Assert.Equal(bent.Select(v => v.normal), result.Normals);
        Assert.Equal(source.Triangles.ToArray(), result.Triangles);
        Assert.Equal(mesh.Triangles[2], result.Triangles[0]); // mirrored source: winding reversed
        Assert.Equal(mesh.Uv, result.Uv);
        Assert.Equal(mesh.GetUVs(1), result.GetUVs(1));
        Assert.Equal(mesh.Colors, result.Colors);
        // The result needs its own copy of the coordinates, or later changes to it would reach the
        // source mesh.
        Assert.NotSame(mesh.Uv, result.Uv);
        Assert.Same(positions, result.Vertices);
        Assert.Same(triangles, result.Triangles);
        Assert.Equal(5f, result.Bounds.Center.Y, 1e-4f);
        // Starting at index 1 leaves one vertex too few, and a count that differs from the source
        // is refused.
        Assert.Throws<ArgumentException>(() => MeshBending.WriteBent(result, source, bent.AsSpan(1)));
    }

    [Fact]
    public void WriteRepeatedShiftsTrianglesAndRepeatsStreams()
    {
        var mesh = SplineFixtures.Tube(rings: 3, sides: 4);
        var source = SourceMesh.Build(mesh);
        // The caller supplies the vertices of both copies one after the other; the writer repeats
        // only triangles and the other streams.
        var bent = source.Vertices.ToArray().Concat(source.Vertices.ToArray()).ToArray();
        var result = new Mesh("result");

        MeshBending.WriteRepeated(result, source, bent, 2);

        var n = mesh.VertexCount;
        var t = mesh.Triangles.Length;
        Assert.Equal(2 * n, result.VertexCount);
        Assert.Equal(mesh.Triangles, result.Triangles[..t]);
        // The second copy's vertices start at n, so each of its indices is raised by n: index 0
        // becomes n.
        Assert.Equal(mesh.Triangles.Select(i => i + n), result.Triangles[t..]);
        Assert.Equal(mesh.Uv.Concat(mesh.Uv), result.Uv);
        // A channel the source does not have stays empty instead of being filled with zeros.
        Assert.Empty(result.GetUVs(3));

        // Zero repeats must clear what the earlier call wrote, not leave the old mesh in place.
        MeshBending.WriteRepeated(result, source, [], 0);
        Assert.Equal(0, result.VertexCount);
        Assert.Empty(result.Triangles);
    }
}
