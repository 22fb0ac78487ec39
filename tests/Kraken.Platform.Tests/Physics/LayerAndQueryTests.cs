/*
 * Checks which colliders meet and which ones queries find, by layer, trigger flag and distance.
 * Each test builds its own PhysicsScene, whose engine becomes the current one; that is why the
 * static physics calls and those on the scene's World can be mixed and reach the same objects.
 * RayScene lays out the row of three colliders that the ray and sphere tests measure against.
 */
using System.Numerics;
using Kraken.Platform.Physics;
using PhysicsApi = Kraken.Platform.Physics.Physics;

namespace Kraken.Platform.Tests.Physics;

public sealed class LayerAndQueryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingALayerPairOffLetsRestingBodiesFallThroughEachOther(bool byChangingLayer)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var lower = s.Object("Lower", new Vector3(0, 0.5f, 0), Layers.Ship);
        s.Body(lower);
        s.Add<BoxCollider>(lower);
        var upper = s.Object("Upper", new Vector3(0, 1.5f, 0), Layers.Ship);
        s.Body(upper);
        s.Add<BoxCollider>(upper);
        s.Frames(60);
        // After a second the unit boxes still rest in a stack, with centres at 0.5 and 1.5.
        Assert.Equal(1.5f, upper.Node.Position.Y, 0.05f);

        if (byChangingLayer)
        {
            // The pair is switched off while upper is still on the Ship layer, so contact is lost
            // only through the layer change that follows.
            s.World.IgnoreLayerCollision(Layers.Ship, Layers.Smashable);
            upper.Layer = Layers.Smashable;
        }
        else
        {
            s.World.IgnoreLayerCollision(Layers.Ship, Layers.Ship);
        }
        s.Frames(60);

        // Upper now stands at the same height as lower: it fell through the box but not through
        // the ground, whose layer was left alone.
        Assert.Equal(0.5f, upper.Node.Position.Y, 0.05f);
        Assert.Equal(0.5f, lower.Node.Position.Y, 0.05f);
    }

    [Fact]
    public void CollisionMatrixIsSymmetricAndChecksLayers()
    {
        using var s = new PhysicsScene();
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(Layers.Ship, Layers.Soldier));
        PhysicsApi.IgnoreLayerCollision(Layers.Ship, Layers.Soldier);
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(Layers.Soldier, Layers.Ship));
        // Soldier's mask lacks the Ship bit although Ship was named first in the call, so one call
        // updates both layers.
        Assert.Equal(Layers.AllMask & ~(1 << Layers.Ship), s.World.GetCollisionMask(Layers.Soldier));
        PhysicsApi.IgnoreLayerCollision(Layers.Soldier, Layers.Ship, false);
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(Layers.Ship, Layers.Soldier));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.GetIgnoreLayerCollision(0, -1));
    }

    private static (BoxCollider box, SphereCollider sphere, SphereCollider trigger) RayScene(PhysicsScene s)
    {
        // The near faces along +Z lie at 4.5 for the box, 2.5 for the sphere and 1.0 for the
        // trigger, each object reaching 0.5 from its centre.
        var box = s.Add<BoxCollider>(s.Object("Box", new Vector3(0, 0, 5)));
        var sphere = s.Add<SphereCollider>(s.Object("Sphere", new Vector3(0, 0, 3), Layers.Soldier));
        var trigger = s.Add<SphereCollider>(s.Object("Trigger", new Vector3(0, 0, 1.5f), Layers.Soldier), c => c.IsTrigger = true);
        return (box, sphere, trigger);
    }

    [Fact]
    public void RaycastSeesOnlyMaskedLayersAndReportsPointNormalDistance()
    {
        using var s = new PhysicsScene();
        var (box, sphere, trigger) = RayScene(s);

        // Before any step: colliders enabled this frame are already seen.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f, Layers.GetMask("Default")));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 1e-4f);

        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << Layers.Soldier, includeTriggers: false));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 1e-4f);
        // Default arguments include triggers and all layers here, so the trigger, being nearest,
        // wins.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(trigger, hit.Collider);

        // The limit of 4 ends short of the box's face at 4.5.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, Layers.GetMask("Default")));
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << Layers.Ship));
        // A zero direction gives no hit rather than an exception.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        // A ray starting inside the box leaves it: no hit on the box itself.
        Assert.False(s.World.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));

        var hits = new List<RaycastHit>();
        Assert.Equal(3, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        // Hits are expected from nearest to farthest, the reverse of the order in which RayScene
        // makes them.
        Assert.Equal(new Collider[] { trigger, sphere, box }, hits.Select(h => h.Collider));
        Assert.Equal(2, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, Layers.AllMask, includeTriggers: false));

        box.SceneObject.Layer = Layers.Ship;
        // The new layer counts at once, with no frame in between.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.GetMask("Default")));
    }

    [Fact]
    public void OverlapSphereFindsCollidersWhoseVolumeMeetsIt()
    {
        using var s = new PhysicsScene();
        var (box, sphere, trigger) = RayScene(s);
        s.Frames(1);

        var found = new List<Collider>();
        // The query spans z from 3.4 to 4.6, reaching the sphere that ends at 3.5 and the box that
        // starts at 4.5, but not the trigger that ends at 2.
        Assert.Equal(2, PhysicsApi.OverlapSphere(new Vector3(0, 0, 4), 0.6f, found));
        Assert.Equal(new Collider[] { box, sphere }, found);
        // Boxes overlap by volume, not by centre: the sphere touches the box's near face only.
        Assert.Equal(new Collider[] { box }, s.World.OverlapSphere(new Vector3(0, 0, 4.45f), 0.1f));
        // The query ends at 4.45, just short of the face; the one above reached 4.55.
        Assert.Empty(s.World.OverlapSphere(new Vector3(0, 0, 4.35f), 0.1f));

        // One slot is enough, as the sphere is the only Soldier collider left once triggers are
        // excluded.
        var buffer = new Collider[1];
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0, 2), 5f, buffer, 1 << Layers.Soldier, includeTriggers: false));
        Assert.Same(sphere, buffer[0]);
        Assert.Equal(new Collider[] { sphere, trigger }, s.World.OverlapSphere(new Vector3(0, 0, 2), 5f, 1 << Layers.Soldier));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.OverlapSphere(Vector3.Zero, -1f));
    }
}
