/*
 * Tests what a ship's destruction sets off in a small level: the blast that throws pieces, the
 * collision switch and gravity that follow it, bursting barrels, and the ground that switches off
 * what falls in. Each test builds its scene in the Content callback passed to MiniLevel.Start,
 * captures the objects made there in locals, then steps frames and reads their state. The
 * layer-collision switch is not part of a level, so it carries over from one level to the next.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Physics;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Hazards;

public class ShipBreakUpTests
{
    /// <summary>
    /// Makes a one-unit box on the ship layer that hangs still, being kinematic and without
    /// gravity, until a blast or the test itself releases it.
    /// </summary>
    private static Rigidbody Piece(MiniLevel h, string name, Vector3 position)
    {
        var piece = h.Object(name, position, Layers.Ship);
        piece.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var body = piece.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    /// <summary>
    /// Follows one timeline: the blast comes 0.3 s after the ship is destroyed, the ship layer
    /// stops colliding with itself 0.5 s after the blast, and gravity comes on 1 s after it. Each
    /// later step is checked 0.05 s before and after, or just after, its moment.
    /// </summary>
    [Fact]
    public void BlastThrowsPiecesUpAndAwayThenShipStopsCollidingWithItselfThenPiecesFall()
    {
        ExplosionPoint point = null!;
        var pieces = new List<Rigidbody>();
        Rigidbody far = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            point = h.Object("ExplosionPoint", new Vector3(0, 1, 0)).AddComponent<ExplosionPoint>();
            point.waitBeforeExplosion = 0.3f;
            point.radius = 6f;
            point.power = 400f;
            // Keeps the list to the current level's three pieces if Content runs again for the
            // reload at the end.
            pieces.Clear();
            pieces.Add(Piece(h, "Bow", new Vector3(3, 1, 0)));
            pieces.Add(Piece(h, "Stern", new Vector3(-3, 1, 0)));
            pieces.Add(Piece(h, "Mast", new Vector3(0, 1, 3)));
            // At 20 units it lies well outside the radius of 6, while the three pieces are 3 units
            // from the point.
            far = Piece(h, "Buoy", new Vector3(20, 1, 0));
        } }]);
        s.Frames(1);
        var destroyedAt = s.GameTime;
        s.DestroyShip();

        // A piece ceasing to be kinematic is the sign that the blast has come.
        Assert.True(s.Host.RunUntil(() => !pieces[0].IsKinematic, 2f));
        var blastAt = s.GameTime;
        // The upper bound allows one and a half frames, 0.025 s, because the wait can only end on
        // a frame; the lower one allows for float rounding.
        Assert.InRange(blastAt - destroyedAt, 0.3f - 1e-4f, 0.3f + 1.5f / 60f);
        // Compares order as well as content, so the bodies must be listed as they were created.
        Assert.Equal(pieces, point.explodedObjects);
        Assert.All(pieces, p => Assert.Equal(2f, p.Mass));
        Assert.True(far.IsKinematic);
        Assert.Equal(1f, far.Mass);

        s.Frames(2);
        foreach (var p in pieces)
        {
            // The dot product with this unit vector is the part of the speed that points away from
            // the blast.
            var away = Vector3.Normalize(p.Position - point.Node.Position);
            Assert.True(Vector3.Dot(p.Velocity, away) > 1f, $"{p.Name} flies away ({p.Velocity})");
            // The pieces start at the same height as the point, so a purely outward push would
            // give no upward speed; the lift has to be added by the blast.
            Assert.True(p.Velocity.Y > 0.1f, $"{p.Name} is lifted ({p.Velocity})");
        }

        s.RunUntilTime(blastAt + 0.45f);
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Ship, Layers.Ship));
        s.RunUntilTime(blastAt + 0.55f);
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Ship, Layers.Ship));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Ship, Layers.Default));
        Assert.All(pieces, p => Assert.False(p.UseGravity));

        s.RunUntilTime(blastAt + 1.05f);
        Assert.All(pieces, p => Assert.True(p.UseGravity));
        Assert.False(far.UseGravity);

        // The switch belongs to the physics settings, not to the level: the next level keeps it.
        var firstLevel = s.Game;
        s.Game.LoadScene();
        s.Frames(2);
        // A new game object and a dead old one prove that the level was really replaced before the
        // switch is read again.
        Assert.NotSame(firstLevel, s.Game);
        Assert.False(firstLevel.IsAlive);
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Ship, Layers.Ship));
    }

    [Fact]
    public void BodyWithTwoCollidersIsBlastedOncePerColliderAndChildCollidersNeedTheirOwnBody()
    {
        ExplosionPoint point = null!;
        Rigidbody twoColliders = null!, withChild = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            point = h.Object("ExplosionPoint", Vector3.Zero).AddComponent<ExplosionPoint>();
            point.radius = 5f;
            point.power = 100f;
            var hull = h.Object("Hull", new Vector3(2, 0, 0), Layers.Ship);
            hull.AddComponent<BoxCollider>().Size = new Vector3(1f);
            hull.AddComponent<SphereCollider>().Radius = 0.5f;
            twoColliders = hull.AddComponent<Rigidbody>();
            twoColliders.UseGravity = false;
            var deck = h.Object("Deck", new Vector3(-2, 0, 0), Layers.Ship);
            withChild = deck.AddComponent<Rigidbody>();
            withChild.IsKinematic = true;
            // The collider sits on a child without a body, and the parent that has the body has no
            // collider.
            h.Object("Plank", new Vector3(-2, 0, 0), Layers.Ship, deck.Node).AddComponent<BoxCollider>().Size = new Vector3(1f);
        } }]);
        s.Frames(1);
        s.DestroyShip();
        // No wait is set on this point, and two frames are enough for its blast to have come.
        s.Frames(2);

        // The body is listed once for each of its two colliders. Deck is absent and stays
        // kinematic, so a collider's body is looked for on its own object and not on the parent.
        Assert.Equal([twoColliders, twoColliders], point.explodedObjects);
        Assert.True(withChild.IsKinematic);
    }

    [Fact]
    public void ExplodingObjectBurstsOnceWhenSmashedAndAgainOnShipDestroyedChangesNothing()
    {
        ExplodingObject barrel = null!;
        Platform.Particles.ParticleSystem smoke = null!;
        using var s = MiniLevel.Start([new() { Content = h => (barrel, smoke, _) = h.AddBarrel(new Vector3(2, 0, 0)) }]);
        s.Frames(1);
        Assert.False(smoke.SceneObject.ActiveSelf);
        Assert.True(barrel.explodingObject.ActiveSelf);

        s.Tentacle.EnableSmashers(true);
        s.Sweep(Vector3.Zero, new Vector3(4, 0, 0));
        // The way back crosses the barrel's place at x = 2 a second time; the single haptic
        // counted below shows that only one pass burst it.
        s.Sweep(new Vector3(4, 0, 0), Vector3.Zero);
        Assert.True(smoke.SceneObject.ActiveSelf);
        Assert.True(smoke.IsPlaying);
        Assert.False(barrel.explodingObject.ActiveSelf);
        Assert.Equal(1, s.Engine.Haptics.CountOf(HapticType.LightImpact));

        // The smoke already playing is not started over.
        var smokeTime = smoke.Time;
        s.DestroyShip();
        s.Frames(3);
        // A restart would have put the particle time back to zero, so a later time shows the smoke
        // kept playing.
        Assert.True(smoke.Time > smokeTime);
        Assert.True(smoke.SceneObject.ActiveSelf);
        Assert.False(barrel.explodingObject.ActiveSelf);
    }

    [Fact]
    public void ShipDestroyedBurstsAnUntouchedBarrel()
    {
        ExplodingObject barrel = null!;
        using var s = MiniLevel.Start([new() { Content = h => (barrel, _, _) = h.AddBarrel(new Vector3(2, 0, 0)) }]);
        s.Frames(1);
        s.DestroyShip();
        // No frame runs after DestroyShip, so the burst has to happen within that call.
        Assert.True(barrel.smokeParticle.ActiveSelf);
        Assert.False(barrel.explodingObject.ActiveSelf);
    }

    [Fact]
    public void GroundSwitchesOffWhateverFallsIntoIt()
    {
        Rigidbody piece = null!;
        SceneObject buoy = null!, soldier = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            var ground = h.Object("Ground", new Vector3(0, -5, 0));
            var box = ground.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The trigger's top is at y = -4.5, so the plank, whose underside starts at -0.5,
            // falls 4 units to reach it.
            box.Size = new Vector3(50, 1, 50);
            ground.AddComponent<Ground>();
            piece = Piece(h, "Plank", new Vector3(0, 0, 0));
            piece.IsKinematic = false;
            piece.UseGravity = true;
            // Has no body, so it stays 5 units above the ground and must remain active.
            buoy = h.Object("Buoy", new Vector3(5, 0, 0));
            buoy.AddComponent<SphereCollider>().Radius = 0.5f;
            // Starts inside the trigger and has no body either, so it is switched off for
            // overlapping the ground, not for falling.
            soldier = h.Object("Soldier", new Vector3(-5, -5, 0), Layers.Soldier);
            soldier.AddComponent<SphereCollider>().Radius = 0.5f;
        } }]);

        Assert.True(s.Host.RunUntil(() => !piece.SceneObject.ActiveSelf, 3f));
        Assert.True(buoy.ActiveSelf);
        Assert.False(soldier.ActiveSelf);
    }
}
