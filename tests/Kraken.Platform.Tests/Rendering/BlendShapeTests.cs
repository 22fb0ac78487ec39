/*
 * Checks blend shapes from both ends: how a mesh stores its named offset sets, and how a skinned
 * renderer mixes them into vertex positions by weight. Pair builds the two-vertex mesh and
 * Renderer puts it on a new scene object in the engine that the test class owns. xUnit makes a new
 * instance of the class for each test, so no mesh or weight carries over.
 */
using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Rendering;

public sealed class BlendShapeTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Up moves both vertices alike while Out moves only the second, so a mixed-up shape or vertex
    /// index changes the blended result.
    /// </summary>
    private static Mesh Pair()
    {
        var m = new Mesh("Pair") { Vertices = [Vector3.Zero, Vector3.UnitX] };
        m.AddBlendShape("Up", [Vector3.UnitY, Vector3.UnitY]);
        m.AddBlendShape("Out", [Vector3.Zero, Vector3.UnitX * 4f]);
        return m;
    }

    private SkinnedMeshRenderer Renderer(Mesh mesh)
    {
        var r = new SceneObject(_engine, "Blob", null).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    [Fact]
    public void Weighted_shapes_add_their_share_of_the_offsets_to_the_rest_positions()
    {
        var r = Renderer(Pair());
        Assert.Equal(0f, r.GetBlendShapeWeight(1));
        r.SetBlendShapeWeight(0, 50f);
        r.SetBlendShapeWeight(1, 25f);

        Span<Vector3> blended = stackalloc Vector3[2];
        r.GetBlendedVertices(blended);

        // Weights are percentages: vertex 1 rests at x = 1 and gains 25% of 4, giving x = 2, while
        // 50% of Up gives y = 0.5.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), blended[0]);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), blended[1]);
        Assert.Equal(25f, r.GetBlendShapeWeight(1));
    }

    [Fact]
    public void Shapes_are_named_copied_with_the_mesh_and_checked_against_it()
    {
        var mesh = Pair();
        Assert.Equal(2, mesh.BlendShapeCount);
        Assert.Equal(1, mesh.GetBlendShapeIndex("Out"));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("Sideways"));
        Assert.Equal("Up", mesh.Clone().GetBlendShapeName(0));
        // A shape needs one offset per vertex and an unused name.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("Short", [Vector3.One]));
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("Up", [Vector3.One, Vector3.One]));

        var r = Renderer(mesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(2, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetBlendShapeWeight(-1));
        mesh.Clear();
        Assert.Equal(0, mesh.BlendShapeCount);
    }
}
