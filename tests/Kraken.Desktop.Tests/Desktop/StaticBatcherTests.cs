/*
 * Drives a static batcher by hand over the renderers of a headless host and checks which members
 * it merges, into which arrays and at what cost in allocations. Crowd starts a scene of equal
 * spikes, and Step alternates a host frame with a batcher update, which is how renderers come to
 * count as still. The expected result is not written out: Fresh lets a new batcher merge the same
 * scene from nothing, and its triangles must equal those of the batcher that lived through the
 * changes. Fresh runs frames on the shared host, and the batcher under test sees no update during
 * them.
 */
using System.Numerics;
using Kraken.Desktop.Rendering;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The batcher without a window: it only merges meshes on the CPU.</summary>
public sealed class StaticBatcherTests
{
    private const int Crates = 13;

    /// <summary>A three-sided spike: an odd number of triangles, so the room a batch keeps is no whole number of them unless it sees to it.</summary>
    private static Mesh Spike()
    {
        var mesh = new Mesh("spike")
        {
            Vertices = [new(0f, 0.5f, 0f), new(-0.2f, 0f, -0.2f), new(0.2f, 0f, -0.2f), new(0f, 0f, 0.25f)],
        };
        // Three faces round the tip, vertex 0, with no base: nine indices over four vertices.
        mesh.Triangles = [0, 2, 1, 0, 3, 2, 0, 1, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static (HeadlessHost host, List<MeshRenderer> crates) Crowd()
    {
        var crates = new List<MeshRenderer>();
        var host = TestEngines.NewHost(e => e.Scenes.Register("Crates", _ =>
        {
            var mesh = Spike();
            var material = new Material(ShaderKind.Lit) { Color = new Color(0.5f, 0.4f, 0.3f) };
            for (var i = 0; i < Crates; i++)
            {
                var o = new SceneObject("Crate " + i);
                // Place and turn differ from crate to crate, so no two give the same world-space
                // triangle and comparing sets loses none. Crate 5 stands at (2.5, 0, 0.8), turned
                // by 115 % 90 = 25 degrees.
                o.Node.Position = new Vector3(i * 0.5f, 0f, (i % 3) * 0.4f);
                o.Node.EulerAngles = new Vector3(0f, i * 23 % 90, 0f);
                o.AddComponent<MeshHolder>().SharedMesh = mesh;
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                crates.Add(r);
            }
        }));
        host.Start();
        return (host, crates);
    }

    private static void Step(HeadlessHost host, StaticBatcher batcher, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The frame comes first, so the update sees the renderers as that frame left them.
            host.RunFrame();
            batcher.Update(host.Engine.Rendering.Renderers);
        }
    }

    /// <summary>The drawn triangles of the first batch as world-space corner triples, in drawing order.</summary>
    private static List<(Vector3, Vector3, Vector3)> Drawn(StaticBatcher batcher)
    {
        // Emptied batches are passed over; a second batch with members makes Single throw, so a
        // crowd split in two fails here.
        var b = batcher.Batches.Single(x => x.Members.Count > 0);
        var list = new List<(Vector3, Vector3, Vector3)>();
        var v = b.Mesh.Vertices;
        var t = b.Mesh.Triangles;
        // Stops at IndexCount and not at the array's length, because the arrays keep their room
        // after members leave.
        for (var i = 0; i < b.IndexCount; i += 3)
            list.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return list;
    }

    private static HashSet<(Vector3, Vector3, Vector3)> Fresh(HeadlessHost host)
    {
        var batcher = new StaticBatcher();
        Step(host, batcher, StaticBatcher.StableFrames + 2);
        // A set ignores the order in which members were merged, but the corner order inside each
        // triangle still counts, so a flipped face would be noticed.
        return Drawn(batcher).ToHashSet();
    }

    [Fact]
    public void MembersLeavingAndComingBackAreMergedInPlaceWithoutAllocating()
    {
        var (host, crates) = Crowd();
        using var _ = host;
        var batcher = new StaticBatcher();
        Step(host, batcher, StaticBatcher.StableFrames + 2);
        var batch = batcher.Batches.Single();
        Assert.Equal(Crates, batch.Members.Count);
        var positions = batch.Mesh.Vertices;
        var indicesPerCrate = batch.IndexCount / Crates;

        // Two crates go, one from the middle: the others slide down over their room.
        foreach (var i in (int[])[0, 5])
            crates[i].Enabled = false;
        // The host's frame runs before the counter is read, so that only the update's own
        // allocations are measured.
        host.RunFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        batcher.Update(host.Engine.Rendering.Renderers);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(batch, batcher.Batches.Single());
        Assert.Same(positions, batch.Mesh.Vertices);
        Assert.Equal(Crates - 2, batch.Members.Count);
        Assert.Equal((Crates - 2) * indicesPerCrate, batch.IndexCount);
        Assert.Equal(Fresh(host), Drawn(batcher).ToHashSet());
        Assert.False(batcher.IsBatched(crates[5]));

        // One comes back and, once still again, joins at the end of the same arrays.
        crates[5].Enabled = true;
        host.RunFrame();
        batcher.Update(host.Engine.Rendering.Renderers);
        // Together with the update just above, this makes StableFrames updates since the crate
        // came back, still one short of joining. The next update is the one that merges it, and is
        // measured alone.
        Step(host, batcher, StaticBatcher.StableFrames - 1);
        Assert.False(batcher.IsBatched(crates[5]));
        host.RunFrame();
        before = GC.GetAllocatedBytesForCurrentThread();
        batcher.Update(host.Engine.Rendering.Renderers);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(batcher.IsBatched(crates[5]));
        Assert.Same(positions, batch.Mesh.Vertices);
        Assert.Equal((Crates - 1) * indicesPerCrate, batch.IndexCount);
        Assert.Equal(Fresh(host), Drawn(batcher).ToHashSet());
    }

    [Fact]
    public void AMovedMemberIsDrawnWhereItStandsOnceItRejoins()
    {
        var (host, crates) = Crowd();
        using var _ = host;
        var batcher = new StaticBatcher();
        Step(host, batcher, StaticBatcher.StableFrames + 2);
        crates[3].Node.Position += new Vector3(0f, 2f, 0f);
        Step(host, batcher, 1);
        Assert.False(batcher.IsBatched(crates[3]));
        // Asks only that the crate has rejoined by now, not on which update.
        Step(host, batcher, StaticBatcher.StableFrames * 2 + 1);
        Assert.True(batcher.IsBatched(crates[3]));
        var drawn = Drawn(batcher);
        Assert.Equal(Fresh(host), drawn.ToHashSet());
        // The spikes reach from 0 to 0.5 in height and the moved one from 2 to 2.5, so any corner
        // above 1.5 must be its own, at its new place. The batch's bounds have to have grown with
        // it.
        Assert.Contains(drawn, t => t.Item1.Y > 1.5f);
        Assert.True(batcher.Batches.Single().Bounds.Max.Y > 1.5f);
    }
}
