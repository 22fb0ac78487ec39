/*
 * Tests two kinds of tentacle: a side mesh modelled along +X, which is then bent along a spline,
 * and a tube whose mesh is rebuilt around moving bones. The side tests measure vertices and edges
 * directly. The rig tests run engine frames before reading the tube's mesh, and bring bone
 * positions into the tube's local space, where its vertices lie, before comparing them. The last
 * test does without the rig and its frames: it assigns the bones itself and calls Rebuild.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

public class TentacleTests
{
    [Theory]
    [InlineData(12f)]
    [InlineData(9f)]
    public void SideTentacleRunsAlongXTaperedWithSuckersUnderneath(float length)
    {
        var pal = Palettes.Classic;
        var mesh = TentacleMeshes.SideTentacle(pal, length);
        MeshChecks.AssertValid(mesh);
        Assert.InRange(mesh.VertexCount, 3000, 5000);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.97f);
        Assert.InRange(mesh.Bounds.Min.X, -0.01f, 0.01f);
        // The tip may pass the nominal length by up to 0.2, since the mesh ends in a cap; the next
        // check puts that excess at the default tip radius, to two decimals.
        Assert.InRange(mesh.Bounds.Max.X, length, length + 0.2f);
        Assert.Equal(length + TentacleMeshes.DefaultTipRadius, SourceMesh.Build(mesh).Length, 2);

        // Thick at the base, thin at the tip.
        float Width(float x0, float x1) => mesh.Vertices.Where(v => v.X >= x0 && v.X < x1).Max(v => MathF.Abs(v.Z));
        // Each slice must hold at least one vertex, because Max throws on an empty sequence. For
        // length 12 the slices are 0 to 0.5 and 10.8 to 11.4, the second stopping short of the tip
        // cap.
        Assert.True(Width(0f, 0.5f) > 4f * Width(length * 0.9f, length * 0.95f));

        // Suckers (their pale rim colour) all sit on the underside; the top is the darker skin.
        var sucker = mesh.Vertices.Zip(mesh.Colors).Where(p => p.Second == pal.KrakenSucker).ToList();
        // Suckers are found by exact colour, and Assert.All passes on an empty list, so this count
        // keeps the next check from succeeding with no suckers at all.
        Assert.True(sucker.Count > 400, $"only {sucker.Count} sucker vertices");
        Assert.All(sucker, p => Assert.True(p.First.Y < 0f, $"a sucker at {p.First} is on top"));
        var top = mesh.Vertices.Zip(mesh.Colors).Where(p => p.First.Y > 0.2f && p.First.X < length * 0.5f).Average(p => p.Second.r + p.Second.g + p.Second.b);
        // Sucker vertices are left out so that their pale rims cannot raise the average of the
        // skin around them.
        var under = mesh.Vertices.Zip(mesh.Colors).Where(p => p.First.Y < -0.2f && p.First.X < length * 0.5f && p.Second != pal.KrakenSucker).Average(p => p.Second.r + p.Second.g + p.Second.b);
        Assert.True(under > top + 0.3f, "the skin is not two-toned");
    }

    [Fact]
    public void SideTentacleBendsAlongAPath()
    {
        // Through the platform's bender, the +x model follows a curve without tearing.
        using var engine = TestEngines.NewEngine();
        var layout = ShipLayout.For(ShipKinds.Brig);
        var obj = new SceneObject("Path");
        var spline = obj.AddComponent<Spline>();
        spline.SetNodes(layout.TentacleSplineNodes(left: true).Select(n => new SplineNode(n.Position, n.Direction) { Up = n.Up }));
        var (mesh, material) = SideTentacleArt.Source(Palettes.Classic);
        Assert.Equal(ShaderKind.Lit, material.Kind);
        var source = SourceMesh.Build(mesh);
        var bent = new MeshVertex[source.VertexCount];
        var start = 0.2f * spline.Length;
        for (var i = 0; i < bent.Length; i++)
        {
            // A vertex's distance past the low X end of the mesh becomes its distance along the
            // path. With a path 20 long the start is 4, so a vertex 3 past MinX samples at 7.
            var sample = spline.GetSampleAtDistance(start + source.Vertices[i].position.X - source.MinX);
            bent[i] = MeshBending.Bend(source.Vertices[i], ref sample);
        }
        var result = new Mesh("bent");
        MeshBending.WriteBent(result, source, bent);
        MeshChecks.AssertValid(result);
        var t = result.Triangles;
        var stretch = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // The remainder closes the triangle: k of 0, 1 and 2 gives corners 0-1, 1-2 and
                // 2-0. The same indices are used in both meshes, so bending must keep the vertex
                // order.
                int a = t[i + k], b = t[i + (k + 1) % 3];
                var before = Vector3.Distance(mesh.Vertices[a], mesh.Vertices[b]);
                // Very short edges are skipped, because dividing by a tiny length would turn a
                // small shift into a huge ratio, and a zero length would give no usable one.
                if (before > 0.02f)
                    stretch = MathF.Max(stretch, Vector3.Distance(result.Vertices[a], result.Vertices[b]) / before);
            }
        }
        Assert.True(stretch < 2.5f, $"an edge stretched {stretch} times");
    }

    /// <summary>
    /// The engine is returned undisposed because the rig still needs it, so each caller must
    /// dispose it.
    /// </summary>
    private static (Engine engine, CentreTentacleArt rig) Rig()
    {
        var engine = TestEngines.NewEngine();
        var rig = TentacleRig.Build(null, Palettes.Classic, boneCount: 10, length: 8f, direction: new Vector3(0f, -0.3f, 1f));
        rig.Root.Node.Position = new Vector3(1f, 4f, 2f);
        return (engine, rig);
    }

    [Fact]
    public void TubeFollowsTheBonesAndTapers()
    {
        var (engine, rig) = Rig();
        using var _ = engine;
        for (var i = 0; i < 30; i++)
            engine.Frame(1f / 60f);
        var mesh = rig.Tube.Mesh!;
        Assert.True(mesh.IsDynamic);
        Assert.Same(mesh, rig.Tube.GetComponent<MeshHolder>()!.SharedMesh);
        MeshChecks.AssertValid(mesh);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.97f);
        var toLocal = rig.Tube.Node.WorldToLocalMatrix;
        for (var b = 0; b < rig.Bones.Count; b++)
        {
            var p = Vector3.Transform(rig.Bones[b].Position, toLocal);
            var nearest = mesh.Vertices.Min(v => Vector3.Distance(v, p));
            // The expected radius runs linearly from root to end. With ten bones, bone 0 has the
            // root radius, bone 3 is a third of the way along and bone 9 has the end radius.
            var radius = rig.Tube.RootRadius + (rig.Tube.EndRadius - rig.Tube.RootRadius) * b / (rig.Bones.Count - 1f);
            // A bone lies inside the tube, so its nearest vertex should be about one radius away.
            // A radius of 0.5 accepts 0.3 to 0.75; the fixed 0.05 gives the thin end some slack.
            Assert.InRange(nearest, radius * 0.6f, radius * 1.4f + 0.05f);
        }
        // Normals point away from the bone line.
        var outward = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            // The nearest bone stands in for the centre line. That is only approximate between
            // bones, so just under a tenth of the normals may disagree.
            var bone = rig.Bones.Select(b => Vector3.Transform(b.Position, toLocal)).MinBy(b => Vector3.Distance(b, v));
            if (Vector3.Dot(mesh.Normals[i], v - bone) > 0f)
                outward++;
        }
        Assert.True(outward > mesh.VertexCount * 0.9f);
    }

    [Fact]
    public void TubeMovesWithItsDriverAndAllocatesNothingPerFrame()
    {
        var (engine, rig) = Rig();
        using var _ = engine;
        // These frames give the tube a mesh and bounds before the starting values are recorded.
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        var mesh = rig.Tube.Mesh!;
        var renderer = rig.Tube.GetComponent<MeshRenderer>()!;
        var before = renderer.Bounds.Center;
        var version = mesh.Version;
        // The root jumps 5 along Z, but the check asks for just over 4, leaving room for the
        // bones' trailing and waving.
        rig.Root.Node.Position += new Vector3(0f, 0f, 5f);
        for (var i = 0; i < 60; i++)
            engine.Frame(1f / 60f);
        Assert.True(mesh.Version > version);
        Assert.True(renderer.Bounds.Center.Z > before.Z + 4f, "the tube stayed behind its bones");
        // The bones trail and wave; the tube goes where they are, not where they rested.
        var toLocal = rig.Tube.Node.WorldToLocalMatrix;
        var tip = Vector3.Transform(rig.Bones[^1].Position, toLocal);
        Assert.True(mesh.Vertices.Min(v => Vector3.Distance(v, tip)) < rig.Tube.EndRadius * 1.5f);
        Assert.Same(mesh, rig.Tube.Mesh);

        // Warm-up rebuilds keep one-time allocations out of the measured stretch.
        for (var i = 0; i < 10; i++)
            rig.Tube.Rebuild();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Moving the root gives each rebuild changed input. The move is inside the measured
            // stretch, so setting the position must not allocate either.
            rig.Root.Node.Position += new Vector3(0.01f, 0f, 0f);
            rig.Tube.Rebuild();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    [Fact]
    public void TubeWithoutATailFollowsPlainBones()
    {
        using var engine = TestEngines.NewEngine();
        var obj = new SceneObject("Tube");
        var bones = new List<Node>();
        for (var i = 0; i < 4; i++)
        {
            var b = new SceneObject($"B{i}");
            // The bones stand at X 0, 2, 4 and 6, which is where the 6 in the bounds check comes
            // from.
            b.Node.Position = new Vector3(i * 2f, 0f, 0f);
            bones.Add(b.Node);
        }
        var tube = obj.AddComponent<TentacleTube>();
        tube.Bones = bones;
        tube.Rebuild();
        Assert.NotNull(tube.Mesh);
        // Each end reaches one radius past its last bone, and may fall short by a tenth of that
        // radius. The tube's node is never moved, so bone positions compare directly with local
        // bounds.
        Assert.InRange(tube.Mesh.Bounds.Min.X, -tube.RootRadius - 0.01f, -tube.RootRadius * 0.9f);
        Assert.InRange(tube.Mesh.Bounds.Max.X, 6f + tube.EndRadius * 0.9f, 6f + tube.EndRadius + 0.01f);
        // The test adds no renderer itself, so finding one shows that the tube brought it.
        Assert.NotNull(obj.GetComponent<MeshRenderer>());
    }
}
