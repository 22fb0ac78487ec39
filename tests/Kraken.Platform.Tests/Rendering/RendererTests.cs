/*
 * Checks the scene pieces that a host reads in order to draw: meshes, world bounds, the lists of
 * renderers and lights, fog and sprites. Each test builds scene objects in its own engine, changes
 * them and reads the result back through the renderer or the engine's Rendering system.
 * RenderSettings and SpriteAtlas.Default are reached statically, while their effects are checked
 * through that engine.
 */
using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A flat square of side 2 in the XZ plane, so its local bounds have extents (1, 0, 1). The
    /// bounds tests depend on the RecalculateBounds call.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void HolderMeshIsAnOwnCopyOfTheSharedOne()
    {
        var shared = Quad();
        var o = new SceneObject(_engine, "Deck", null);
        var holder = o.AddComponent<MeshHolder>();
        holder.SharedMesh = shared;
        var renderer = o.AddComponent<MeshRenderer>();
        Assert.Same(shared, renderer.RenderMesh);

        // Reading Mesh makes the holder's own copy and the renderer draws that from then on, so
        // the vertex edit below must not reach the shared mesh.
        var own = holder.Mesh;
        own.Vertices[0] = new Vector3(-5f, 0f, -5f);
        Assert.NotSame(shared, own);
        Assert.Same(own, holder.Mesh);
        Assert.Same(own, renderer.RenderMesh);
        Assert.Equal(new Vector3(-1f, 0f, -1f), shared.Vertices[0]);
        Assert.Equal(shared.Triangles, own.Triangles);
    }

    [Fact]
    public void WorldBoundsFollowTheNodeAndRootBone()
    {
        var o = new SceneObject(_engine, "Plank", null);
        o.AddComponent<MeshHolder>().SharedMesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        o.Node.Position = new Vector3(10f, 0f, 0f);
        o.Node.LocalScale = new Vector3(2f, 1f, 1f);
        o.Node.EulerAngles = new Vector3(0f, 90f, 0f);
        var b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), b.Center) < 1e-4f);
        // Scaling x by 2 turns the extents (1, 0, 1) into (2, 0, 1), and the yaw of 90 degrees
        // then swaps x and z to give (1, 0, 2).
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), b.Extents) < 1e-4f, b.Extents.ToString());

        var bone = new SceneObject(_engine, "Bone", null);
        bone.Node.Position = new Vector3(0f, 5f, 0f);
        var skinned = new SceneObject(_engine, "Tentacle", null).AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Quad();
        skinned.RootBone = bone.Node;
        skinned.Bones.Add(bone.Node);
        // The skinned object itself stays at the origin, so a centre at y = 5 can only come from
        // the root bone.
        Assert.Equal(new Vector3(0f, 5f, 0f), skinned.Bounds.Center);
        skinned.SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(3f)));
        Assert.Equal(new Vector3(3f), skinned.Bounds.Extents);
    }

    [Fact]
    public void EnabledPiecesAreListedForTheHost()
    {
        var o = new SceneObject(_engine, "Ship", null);
        var r = o.AddComponent<MeshRenderer>();
        var sun = new SceneObject(_engine, "Sun", null).AddComponent<Light>();
        // A pitch of 90 degrees turns the light's forward axis straight down, which the Direction
        // check below expects.
        sun.Node.EulerAngles = new Vector3(90f, 0f, 0f);
        Assert.Contains(r, _engine.Rendering.Renderers);
        Assert.Same(sun, _engine.Rendering.MainLight);
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Direction) < 1e-5f);

        r.Enabled = false;
        Assert.DoesNotContain(r, _engine.Rendering.Renderers);
        Component.Destroy(sun.SceneObject);
        // Destroying the object is followed by one frame before the check, so the test does not
        // demand that the light vanish at once.
        _engine.Frame(1f / 60f);
        Assert.Null(_engine.Rendering.MainLight);
    }

    /// <summary>
    /// At distance 50, linear fog gives (200 - 50) / 200 = 0.75. With density 0.01 the product is
    /// 0.5, so exponential gives e^-0.5 = 0.60653 and squared gives e^-0.25 = 0.77880. The factor
    /// is the share of the scene colour left, so 1 means no fog.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 50f, 0.75f)]
    [InlineData(FogMode.Exponential, 50f, 0.60653f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.77880f)]
    public void FogFactorMatchesTheShaderFormulas(FogMode mode, float distance, float expected)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogDensity = 0.01f;
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = 200f;
        Assert.Equal(expected, _engine.Rendering.Environment.FogFactor(distance), 4);
    }

    [Fact]
    public void SpriteAtlasFindsSpritesByName()
    {
        var coin = new Sprite("coin", null, 0, 0, 32, 32);
        SpriteAtlas.Default.Register(coin);
        Assert.Same(coin, _engine.Rendering.Sprites.Get("coin"));
        Assert.Null(SpriteAtlas.Default.Get("gem"));
        var other = new Sprite("coin2", null, 0, 0, 16, 16);
        // Registering under a name already in use replaces the earlier sprite, and the given name
        // wins over the sprite's own name, coin2.
        SpriteAtlas.Default.Register("coin", other);
        Assert.Same(other, SpriteAtlas.Default.Get("coin"));
        Assert.Throws<ArgumentException>(() => SpriteAtlas.Default.Register("", coin));
    }
}
