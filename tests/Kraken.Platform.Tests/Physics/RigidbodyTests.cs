/*
 * Checks how a Rigidbody moves: force modes, explosions, kinematic motion, pose exchange with its
 * node, constraints, drag and rejected values. A test opens a PhysicsScene of its own, creates
 * bodies (mostly through Ball), sets forces, velocities or node positions, and then calls Frames,
 * which is when the steps run. Results are read from the body or its node afterwards. A default
 * frame lasts 1/60 s, and the expected speeds and distances are worked out from that.
 */
using System.Numerics;
using Kraken.Platform.Physics;

namespace Kraken.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// Gravity is off unless asked for, so a velocity read later comes only from what the test
    /// applied. The sphere keeps its default radius of 0.5, which the overlap and explosion
    /// distances rely on.
    /// </summary>
    private static Rigidbody Ball(PhysicsScene s, Vector3 at, bool gravity = false, float mass = 1f)
    {
        var o = s.Object("Ball", at);
        var rb = s.Body(o, gravity: gravity, mass: mass);
        s.Add<SphereCollider>(o);
        return rb;
    }

    /// <summary>
    /// With mass 2 and a push of 10: Force gives 10 x 1/60 / 2 = 0.083, Acceleration ignores mass
    /// and gives 0.167, Impulse ignores the step and gives 5, VelocityChange ignores both and gives
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f / 60f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesScaleByMassAndStep(ForceMode mode, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var rb = Ball(s, Vector3.Zero, mass: 2f);
        s.Frames(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        s.Frames(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-4f);
        // A second frame without a new push must leave the speed alone: a force lasts for one step
        // and is then cleared.
        s.Frames(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void ForceAtAPointAlsoTurnsTheBody()
    {
        using var s = new PhysicsScene();
        var rb = Ball(s, Vector3.Zero);
        s.Frames(1);
        // The lever arm runs from the body's centre to the given point, even though that point
        // lies outside the sphere. An impulse of 1 on mass 1 still gives the full linear speed of
        // 1.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        s.Frames(1);
        Assert.Equal(1f, rb.Velocity.Z, 1e-4f);
        // r x F = (1,0,0) x (0,0,1) = (0,-1,0).
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"angular velocity {rb.AngularVelocity}");
        Assert.Equal(0f, rb.AngularVelocity.X, 1e-4f);
    }

    [Fact]
    public void ExplosionPushesNearerBodiesHarderAndTheUpwardModifierLifts()
    {
        using var s = new PhysicsScene();
        var near = Ball(s, new Vector3(2, 0, 0));
        var far = Ball(s, new Vector3(4, 0, 0));
        // Its nearest surface point is 11.5 away, beyond the explosion radius of 10, so it must
        // get no push at all.
        var outside = Ball(s, new Vector3(-12, 0, 0));
        var lifted = Ball(s, new Vector3(0, 0, 3));
        s.Frames(1);
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        s.Frames(1);

        // Distances to the nearest surface points are 1.5 and 3.5: 10 x (1 - d / 10).
        Assert.Equal(8.5f, near.Velocity.X, 1e-3f);
        Assert.Equal(6.5f, far.Velocity.X, 1e-3f);
        Assert.Equal(0f, near.Velocity.Y, 1e-4f);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(lifted.Velocity.Y > 0.5f * lifted.Velocity.Z, $"lifted {lifted.Velocity}");
        Assert.True(lifted.Velocity.Z > 0f);
        // The upward modifier turns the push but does not weaken it: the surface is 2.5 from the
        // real centre, and 10 x (1 - 2.5 / 10) = 7.5 is the whole length of the velocity.
        Assert.Equal(7.5f, lifted.Velocity.Length(), 1e-3f);
    }

    [Fact]
    public void KinematicBodyFollowsItsNodeByVelocityAndPushesDynamicBodies()
    {
        using var s = new PhysicsScene();
        var pusherObject = s.Object("Pusher", new Vector3(-1.5f, 0.5f, 0));
        var pusher = s.Body(pusherObject, kinematic: true);
        s.Add<BoxCollider>(pusherObject);
        var crate = s.Object("Crate", new Vector3(0, 0.5f, 0));
        var crateBody = s.Body(crate, gravity: false);
        s.Add<BoxCollider>(crate);
        s.Frames(1);

        for (var i = 1; i <= 30; i++)
        {
            pusher.MovePosition(new Vector3(-1.5f + 0.1f * i, 0.5f, 0));
            s.Frames(1);
            Assert.Equal(pusherObject.Node.Position.X, pusher.Position.X, 1e-3f);
        }
        // The target advances 0.1 per frame of 1/60 s, so the body must report 6 units per second.
        // That velocity is what lets the contact push the crate instead of merely overlapping it.
        Assert.Equal(6f, pusher.Velocity.X, 1e-2f);
        Assert.True(crate.Node.Position.X > 1.4f, $"crate at {crate.Node.Position}");
        Assert.True(crateBody.Velocity.X > 1f);
    }

    [Fact]
    public void TriggerMadeSolidPushesOutWhatAlreadyOverlapsIt()
    {
        using var s = new PhysicsScene();
        // The ball rests half inside a trigger slab; nothing moves it while the slab is a trigger.
        var slab = s.Add<BoxCollider>(s.Object("Slab", new Vector3(0, -1, 0)), b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(6, 2, 6);
        });
        var ball = Ball(s, new Vector3(0, 0.1f, 0));
        s.Frames(10);
        Assert.Equal(new Vector3(0, 0.1f, 0), ball.Node.Position);

        // Nothing moves at this moment, so the flag change alone has to start the contact. The
        // slab's top is at Y 0 and the ball's centre at 0.1, which leaves 0.4 of the ball's radius
        // below the surface.
        slab.IsTrigger = false;
        s.Frames(30);
        Assert.True(ball.Node.Position.Y > 0.3f, $"ball at {ball.Node.Position}");
    }

    [Fact]
    public void NewKinematicBodyAppearsAtItsNodeWithoutTravellingThroughOthers()
    {
        using var s = new PhysicsScene();
        // The crate sits where the new body is created, the zone on the way to where it is put.
        var crate = Ball(s, new Vector3(0.5f, 0, 0));
        var zone = s.Object("Zone", new Vector3(5, 0, 0));
        s.Add<BoxCollider>(zone, b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(1, 4, 4);
        });
        var zoneLog = s.Add<TriggerLog>(zone);
        var spawned = s.Object("Spawned", Vector3.Zero);
        var rb = s.Body(spawned, kinematic: true);
        s.Add<BoxCollider>(spawned, b => b.Size = new Vector3(2, 2, 2));
        // The node is moved after the body and collider exist but before the first step. The first
        // step must place the body at X 10 with no velocity; a sweep from the origin would shove
        // the crate and enter the zone at X 5.
        spawned.Node.Position = new Vector3(10, 0, 0);
        s.Frames(2);

        Assert.Equal(new Vector3(10, 0, 0), rb.Position);
        Assert.Equal(Vector3.Zero, crate.Velocity);
        Assert.DoesNotContain(zoneLog.Events, e => e.Other.SceneObject == spawned);
    }

    [Fact]
    public void DynamicBodyWritesItsPoseBackAndIsTeleportedWhenItsNodeIsMoved()
    {
        using var s = new PhysicsScene();
        var rb = Ball(s, new Vector3(0, 10, 0), gravity: true);
        s.Frames(30);
        var y = rb.Node.Position.Y;
        Assert.True(y < 9f, $"fell to {y}");
        Assert.Equal(rb.Position, rb.Node.Position);

        rb.Node.Position = new Vector3(3, 50, 0);
        s.Frames(1);
        Assert.Equal(3f, rb.Position.X, 1e-4f);
        // One step of falling follows the teleport, so Y ends slightly below 50.
        Assert.True(rb.Position.Y is < 50f and > 49f, $"at {rb.Position}");

        // Setting the body's position reaches the node at once, with no frame in between.
        rb.Position = new Vector3(0, 20, 0);
        Assert.Equal(new Vector3(0, 20, 0), rb.Node.Position);
        Assert.Equal(new Vector3(0, 20, 0), rb.Position);
    }

    [Fact]
    public void SwitchingToDynamicStartsFromRestUnderGravity()
    {
        using var s = new PhysicsScene();
        var o = s.Object("Soldier", Vector3.Zero);
        var rb = s.Body(o, kinematic: true);
        s.Add<CapsuleCollider>(o);
        for (var i = 1; i <= 10; i++)
        {
            // Moving the node by 0.2 a frame gives the kinematic body 12 units per second, while
            // gravity leaves its height untouched.
            o.Node.Position = new Vector3(0.2f * i, 0, 0);
            s.Frames(1);
        }
        Assert.Equal(0f, o.Node.Position.Y);
        Assert.Equal(12f, rb.Velocity.X, 1e-2f);

        rb.IsKinematic = false;
        s.Frames(30);
        // The 12 units per second must not survive the switch: over 30 frames they would carry the
        // body 6 units past X 2.
        Assert.Equal(2f, o.Node.Position.X, 1e-3f);
        Assert.True(o.Node.Position.Y < -1f, $"at {o.Node.Position}");

        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        var y = o.Node.Position.Y;
        s.Frames(10);
        Assert.Equal(y, o.Node.Position.Y, 1e-4f);
    }

    [Fact]
    public void ConstraintsFreezeWorldAxes()
    {
        using var s = new PhysicsScene();
        var rb = Ball(s, Vector3.Zero, gravity: true);
        // The frozen Y axis has to cancel both gravity and the upward speed of 3 set below, while
        // X still covers 1 unit in 60 frames.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 3, 0);
        rb.AngularVelocity = new Vector3(0, 5, 0);
        s.Frames(60);
        Assert.Equal(0f, rb.Position.Y, 1e-4f);
        Assert.Equal(1f, rb.Position.X, 0.02f);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rb.Node.Rotation);

        rb.Constraints = RigidbodyConstraints.None;
        s.Frames(30);
        Assert.True(rb.Position.Y < -0.5f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    public void DragIsPerSecondWhateverTheStep(float step)
    {
        using var s = new PhysicsScene();
        // At 1/120 s a frame needs two steps, so the substep limit must be at least 2 for a full
        // second to be simulated.
        s.World.FixedDeltaTime = step;
        s.World.MaxSubSteps = 4;
        var rb = Ball(s, Vector3.Zero);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Frames(60);
        // One second at drag 1 leaves 10 / e = 3.679 at either step length. Multiplying by (1 -
        // drag x step) would give about 3.648 at 1/60 s and miss the tolerance.
        Assert.Equal(10f * MathF.Exp(-1f), rb.Velocity.X, 1e-2f);
    }

    /// <summary>
    /// No frame is run, so the setter or call itself has to throw; a bad value may not wait for the
    /// next step to be noticed.
    /// </summary>
    [Fact]
    public void BadValuesAreRejected()
    {
        using var s = new PhysicsScene();
        var rb = Ball(s, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddForce(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddExplosionForce(1f, Vector3.Zero, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.GetComponent<SphereCollider>()!.Radius = -1f);
    }
}
