/*
 * Checks which trigger enters and exits are reported, to whom and in what order. The tests place a
 * trigger collider and visitors, attach TriggerLog or SharedLog behaviours that record the calls,
 * change the scene, run frames and compare the recorded lists. Soldier and Smasher build the pair
 * for fast strikes and Sweep drives one through the other, while Crowd and MoveIn serve the
 * ordering tests. Changes to nodes, layers or enabled flags come before Frames, because the calls
 * are delivered while frames run. TriggerPairCount shows whether ended pairs were also dropped
 * from the world.
 */
using System.Numerics;
using Kraken.Platform.Physics;

namespace Kraken.Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A soldier-sized target: a kinematic body on the root, its thin capsule on a child.</summary>
    private static (TriggerLog log, CapsuleCollider collider) Soldier(PhysicsScene s, Vector3 at)
    {
        var root = s.Object("Soldier", at, Layers.Soldier);
        s.Body(root, kinematic: true);
        // The log sits on the root with the body while the collider sits on the child, so it
        // records something only if trigger calls for a child collider also reach the body's
        // object.
        var log = s.Add<TriggerLog>(root);
        var child = s.Object("Smashable", at, Layers.Soldier, root.Node);
        var capsule = s.Add<CapsuleCollider>(child, c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
        });
        return (log, capsule);
    }

    /// <summary>
    /// The log shares an object with the trigger capsule, so it hears the calls with or without a
    /// body. Without one, the capsule is a plain collider whose node is moved by hand.
    /// </summary>
    private static (TriggerLog log, CapsuleCollider collider) Smasher(PhysicsScene s, Vector3 at, bool withBody)
    {
        var o = s.Object("Smasher", at, Layers.TentacleCenter);
        if (withBody)
            s.Body(o, kinematic: true);
        var capsule = s.Add<CapsuleCollider>(o, c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.3f;
            c.Height = 2f;
        });
        return (s.Add<TriggerLog>(o), capsule);
    }

    /// <summary>Moves a node along X at <paramref name="speed"/> units per second for a number of frames.</summary>
    private static void Sweep(PhysicsScene s, Node node, float speed, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            node.Position += new Vector3(speed * PhysicsScene.Dt, 0, 0);
            s.Frames(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastStrikeThroughSoldierReportsOneEnterThenOneExitOnBothSides(bool smasherHasBody)
    {
        using var s = new PhysicsScene();
        var (soldierLog, soldierCollider) = Soldier(s, Vector3.Zero);
        // 150 units/s is 2.5 units a frame; the samples fall at x = -1.8 and 0.7, both clear of the 0.6 the two radii span.
        var (smasherLog, smasherCollider) = Smasher(s, new Vector3(-19.3f, 0.5f, 0), smasherHasBody);
        s.Frames(1);

        // Eight moves of 2.5 take the smasher from -19.3 to 0.7. The last one jumps over the
        // soldier, so the enter can only come from the swept path, and no exit is due yet although
        // the shapes are already apart.
        Sweep(s, smasherCollider.Node, 150f, 8);
        Assert.Equal(new[] { (true, (Collider)soldierCollider) }, smasherLog.Events);
        Assert.Equal(new[] { (true, (Collider)smasherCollider) }, soldierLog.Events);

        // The next step finds no contact along its path and ends the pair. The remaining moves
        // would reveal a repeated enter or a second exit.
        Sweep(s, smasherCollider.Node, 150f, 8);
        Assert.Equal(new[] { (true, (Collider)soldierCollider), (false, soldierCollider) }, smasherLog.Events);
        Assert.Equal(new[] { (true, (Collider)smasherCollider), (false, smasherCollider) }, soldierLog.Events);
        Assert.Equal(0, s.World.TriggerPairCount);
    }

    /// <summary>
    /// Here the trigger has no body and stands still, so the sweep must come from the dynamic
    /// ball's own velocity. The ball crosses on the seventh frame, and the rest leave time for the
    /// exit.
    /// </summary>
    [Fact]
    public void FastDynamicBodyIsCaughtByAThinStaticTriggerItPassesThrough()
    {
        using var s = new PhysicsScene();
        var wall = s.Object("Catcher", Vector3.Zero);
        s.Add<BoxCollider>(wall, b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(0.2f, 10, 10);
        });
        var log = s.Add<TriggerLog>(wall);
        // 100 units/s: the samples fall at x = -0.7 and 0.97, both clear of the 0.6 the wall and the ball span.
        var ball = s.Object("Ball", new Vector3(-10.7f, 0, 0));
        s.Body(ball, gravity: false).Velocity = new Vector3(100, 0, 0);
        var ballCollider = s.Add<SphereCollider>(ball);
        s.Frames(12);
        // Twelve frames at 100 units per second end near X 9.3, which shows that the trigger
        // neither stopped nor slowed the ball.
        Assert.True(ball.Node.Position.X > 5f);
        Assert.Equal(new[] { (true, (Collider)ballCollider), (false, ballCollider) }, log.Events);
    }

    /// <summary>
    /// Both cases must count one smash, for different reasons: either the layer matrix ends the
    /// pair for good, or the pair keeps reporting and the handler's own layer check turns the later
    /// enters away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingStruckColliderToDefaultMakesItCountOnce(bool matrixIgnoresDefault)
    {
        using var s = new PhysicsScene();
        if (matrixIgnoresDefault)
            s.World.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default);
        var (_, soldierCollider) = Soldier(s, Vector3.Zero);
        var (smasherLog, smasherCollider) = Smasher(s, new Vector3(-9.3f, 0.5f, 0), withBody: true);
        var smashes = 0;
        smasherLog.Entered = other =>
        {
            if (other.SceneObject.Layer != Layers.Soldier)
                return;
            smashes++;
            // The layer changes while the enter is still being delivered. Only the collider's
            // child object is moved to Default; the soldier's root keeps its layer.
            other.SceneObject.Layer = Layers.Default;
        };
        s.Frames(1);

        // Through the soldier, back, and through again.
        Sweep(s, smasherCollider.Node, 150f, 8);
        Sweep(s, smasherCollider.Node, -150f, 8);
        Sweep(s, smasherCollider.Node, 150f, 8);

        Assert.Equal(1, smashes);
        Assert.Equal(Layers.Default, soldierCollider.SceneObject.Layer);
        if (matrixIgnoresDefault)
        {
            // The pair stops colliding at the next step: one exit right away, nothing after.
            Assert.Equal(new[] { (true, (Collider)soldierCollider), (false, soldierCollider) }, smasherLog.Events);
        }
        else
        {
            // Default still meets TentacleCenter here, so each of the three passes gives its own
            // enter and exit. The handler ignores the second and third because the layer is no
            // longer Soldier.
            Assert.Equal(3, smasherLog.Enters);
            Assert.Equal(3, smasherLog.Exits);
        }
    }

    /// <summary>
    /// Ways for a touching pair to end without either side moving away.
    /// </summary>
    public enum Leave
    {
        DisableVisitorCollider,
        DeactivateVisitor,
        DestroyVisitor,
        DisableZoneCollider,
    }

    [Theory]
    [InlineData(Leave.DisableVisitorCollider)]
    [InlineData(Leave.DeactivateVisitor)]
    [InlineData(Leave.DestroyVisitor)]
    [InlineData(Leave.DisableZoneCollider)]
    public void LeavingTheWorldWhileTouchingRaisesTheExit(Leave how)
    {
        using var s = new PhysicsScene();
        var zone = s.Object("Zone", Vector3.Zero);
        var zoneCollider = s.Add<BoxCollider>(zone, b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(2, 2, 2);
        });
        var zoneLog = s.Add<TriggerLog>(zone);
        var visitor = s.Object("Visitor", new Vector3(0.5f, 0, 0));
        s.Body(visitor, kinematic: true);
        var visitorCollider = s.Add<SphereCollider>(visitor);
        var visitorLog = s.Add<TriggerLog>(visitor);
        s.Frames(1);
        Assert.Equal(new[] { (true, (Collider)visitorCollider) }, zoneLog.Events);

        switch (how)
        {
            case Leave.DisableVisitorCollider:
                visitorCollider.Enabled = false;
                break;
            case Leave.DeactivateVisitor:
                visitor.SetActive(false);
                break;
            case Leave.DestroyVisitor:
                Component.Destroy(visitor);
                break;
            case Leave.DisableZoneCollider:
                zoneCollider.Enabled = false;
                break;
        }
        // One frame would be enough for the exit; the extra ones would show it being raised twice.
        s.Frames(3);

        Assert.Equal(new[] { (true, (Collider)visitorCollider), (false, visitorCollider) }, zoneLog.Events);
        // The visitor's own behaviour hears the exit only while it still runs.
        var visitorRuns = how is Leave.DisableVisitorCollider or Leave.DisableZoneCollider;
        Assert.Equal(visitorRuns ? 1 : 0, visitorLog.Exits);

        if (how == Leave.DisableVisitorCollider)
        {
            // The visitor never moved, so switching its collider back on inside the zone must
            // start a new pair with a new enter.
            visitorCollider.Enabled = true;
            s.Frames(1);
            Assert.Equal(2, zoneLog.Enters);
        }
    }

    /// <summary>
    /// Neither the zone nor the visitors have a body here, so this also shows that a trigger
    /// reports plain colliders that start out overlapping it.
    /// </summary>
    [Fact]
    public void HandlersThatDestroyDisableOrMoveOthersAcrossLayersDoNotDisturbDelivery()
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(Layers.Default, Layers.Ship);
        var zone = s.Object("Zone", Vector3.Zero);
        s.Add<BoxCollider>(zone, b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(10, 2, 2);
        });
        var zoneLog = s.Add<TriggerLog>(zone);
        var visitors = new SphereCollider[3];
        var visitorLogs = new TriggerLog[3];
        for (var i = 0; i < 3; i++)
        {
            var v = s.Object($"Visitor{i}", new Vector3(-3 + 3 * i, 0, 0));
            visitors[i] = s.Add<SphereCollider>(v);
            visitorLogs[i] = s.Add<TriggerLog>(v);
        }
        // All three arrive in the same step; each handler call changes the world under the delivery.
        zoneLog.Entered = other =>
        {
            if (other == visitors[0])
                Component.Destroy(other.SceneObject);
            else if (other == visitors[1])
                other.SceneObject.Layer = Layers.Ship;
            else
                other.Enabled = false;
        };

        s.Frames(1);
        Assert.Equal(visitors.Select(v => (true, (Collider)v)), zoneLog.Events);
        // The zone's handler has just destroyed, relayered or disabled the visitor, yet the
        // visitor must still hear its half of the same enter: a change made in a handler does not
        // cancel calls already due in that step.
        Assert.All(visitorLogs, l => Assert.Equal(1, l.Enters));

        s.Frames(5);
        Assert.Equal(3, zoneLog.Exits);
        // The three exits come in visitor order, although the pairs ended in three different ways.
        Assert.Equal(visitors.Select(v => (false, (Collider)v)), zoneLog.Events.Skip(3));
        Assert.Equal(0, s.World.TriggerPairCount);
        // The destroyed visitor no longer has a behaviour to hear its exit; the relayered and the
        // disabled one still run and get exactly one.
        Assert.Equal(0, visitorLogs[0].Exits);
        Assert.Equal(1, visitorLogs[1].Exits);
        Assert.Equal(1, visitorLogs[2].Exits);
    }

    /// <summary>
    /// Two separate rules are covered. A has no body, so its trigger and box are excluded for
    /// sharing one object; B's colliders sit on two objects and are excluded for sharing one body.
    /// A and B are 5 apart and do not touch.
    /// </summary>
    [Fact]
    public void SolidCollidersOfOneBodyOrOneObjectNeverReportEachOther()
    {
        using var s = new PhysicsScene();
        var a = s.Object("A", Vector3.Zero);
        s.Add<SphereCollider>(a, c => c.IsTrigger = true);
        s.Add<BoxCollider>(a);
        var log = s.Add<TriggerLog>(a);
        var b = s.Object("B", new Vector3(5, 0, 0));
        s.Body(b, kinematic: true);
        s.Add<SphereCollider>(b, c => c.IsTrigger = true);
        s.Add<BoxCollider>(s.Object("BChild", new Vector3(5, 0, 0), parent: b.Node));
        var bLog = s.Add<TriggerLog>(b);
        s.Frames(3);
        Assert.Empty(log.Events);
        Assert.Empty(bLog.Events);
    }

    /// <summary>Records every trigger call of the scene in one list, as "receiver +/- other".</summary>
    private sealed class SharedLog : Behaviour
    {
        /// <summary>
        /// Needs to be set right after the behaviour is added, before a frame can deliver a call.
        /// All receivers get the same list, which is what makes the order between different objects
        /// visible.
        /// </summary>
        public List<string> Calls = null!;

        protected override void OnTriggerEnter(Collider other) => Calls.Add($"{SceneObject.Name} + {other.SceneObject.Name}");

        protected override void OnTriggerExit(Collider other) => Calls.Add($"{SceneObject.Name} - {other.SceneObject.Name}");
    }

    /// <summary>
    /// The zone is created first and the visitors in index order, and the expected call lists
    /// depend on that. The zone spans X -10 to 10 and Y -1 to 1. Visitors stand 2 apart with radius
    /// 0.4, so they never touch each other, and wait at Y 10.
    /// </summary>
    private static (BoxCollider zone, SphereCollider[] visitors) Crowd(PhysicsScene s, List<string> calls, int count)
    {
        var zoneObject = s.Object("Zone", Vector3.Zero);
        var zone = s.Add<BoxCollider>(zoneObject, b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(20, 2, 2);
        });
        s.Add<SharedLog>(zoneObject).Calls = calls;
        var visitors = new SphereCollider[count];
        for (var i = 0; i < count; i++)
        {
            // Far apart along the zone, each a kinematic body of its own, outside until moved in.
            var v = s.Object($"V{i}", new Vector3(-9 + 2 * i, 10, 0));
            s.Body(v, kinematic: true);
            visitors[i] = s.Add<SphereCollider>(v, c => c.Radius = 0.4f);
            s.Add<SharedLog>(v).Calls = calls;
        }
        return (zone, visitors);
    }

    /// <summary>
    /// Only the height changes, so a visitor keeps its own place along the zone. The move is
    /// written to the node and has no effect on pairs until the next frame.
    /// </summary>
    private static void MoveIn(SphereCollider v, bool inside) =>
        v.Node.Position = new Vector3(v.Node.Position.X, inside ? 0 : 10, 0);

    [Fact]
    public void OneStepsCallsAreTheExitsThenTheEntersEachInPairOrderBothSidesInTurn()
    {
        using var s = new PhysicsScene();
        var calls = new List<string>();
        var (_, v) = Crowd(s, calls, 5);
        // Entered in reverse order of creation: the calls still follow the pairs' order.
        MoveIn(v[3], true);
        MoveIn(v[1], true);
        MoveIn(v[0], true);
        s.Frames(1);
        // Within a pair the zone is told first and the visitor right after it, before the next
        // pair starts.
        Assert.Equal(["Zone + V0", "V0 + Zone", "Zone + V1", "V1 + Zone", "Zone + V3", "V3 + Zone"], calls);

        // Two arrive and two leave in one step (a collider switched off leaves at once; one that moves
        // away is still swept through the zone on its way out).
        calls.Clear();
        MoveIn(v[4], true);
        v[3].Enabled = false;
        MoveIn(v[2], true);
        v[0].Enabled = false;
        s.Frames(1);
        // The changes were made as enter, leave, enter, leave, but the step reports both exits
        // before both enters, and V0 comes before V3 although it was switched off later.
        Assert.Equal(
            ["Zone - V0", "V0 - Zone", "Zone - V3", "V3 - Zone", "Zone + V2", "V2 + Zone", "Zone + V4", "V4 + Zone"],
            calls);
        // V1 stayed throughout and V2 and V4 arrived, so three pairs remain.
        Assert.Equal(3, s.World.TriggerPairCount);
    }

    /// <summary>
    /// Ways to leave the zone. All but Destroy can be undone, which the second half of the test
    /// uses to bring the visitors back.
    /// </summary>
    public enum Away
    {
        DisableCollider,
        Deactivate,
        Destroy,
        LayerThatIgnoresTheZone,
        MoveOut,
    }

    [Theory]
    [InlineData(Away.DisableCollider)]
    [InlineData(Away.Deactivate)]
    [InlineData(Away.Destroy)]
    [InlineData(Away.LayerThatIgnoresTheZone)]
    [InlineData(Away.MoveOut)]
    public void PairsThatStayHearNothingWhileOthersAroundThemLeaveAndComeBack(Away how)
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(Layers.Default, Layers.Ship);
        var calls = new List<string>();
        var (_, v) = Crowd(s, calls, 6);
        foreach (var visitor in v)
            MoveIn(visitor, true);
        s.Frames(3);
        // Six pairs with two sides each make 12 calls. They all belong to the first of the three
        // frames, as a pair that merely continues is silent.
        Assert.Equal(12, calls.Count);
        Assert.Equal(6, s.World.TriggerPairCount);

        // The first, a middle one and the last go away in one step; the other pairs stay.
        calls.Clear();
        int[] leaving = [0, 2, 5];
        foreach (var i in leaving)
        {
            switch (how)
            {
                case Away.DisableCollider:
                    v[i].Enabled = false;
                    break;
                case Away.Deactivate:
                    v[i].SceneObject.SetActive(false);
                    break;
                case Away.Destroy:
                    Component.Destroy(v[i].SceneObject);
                    break;
                case Away.LayerThatIgnoresTheZone:
                    v[i].SceneObject.Layer = Layers.Ship;
                    break;
                case Away.MoveOut:
                    MoveIn(v[i], false);
                    break;
            }
        }
        // Several frames are needed for MoveOut: its path out still crosses the zone, so that exit
        // comes a step later than the others. The spare frames would also expose any call to the
        // three pairs that stay.
        s.Frames(4);
        // A visitor's own behaviour hears its exit only while it still runs.
        var visitorHears = how is Away.DisableCollider or Away.LayerThatIgnoresTheZone or Away.MoveOut;
        var expected = new List<string>();
        // The exits are expected in index order, with the zone's line first in each pair. A line
        // from V1, V3 or V4 would make the comparison fail.
        foreach (var i in leaving)
        {
            expected.Add($"Zone - V{i}");
            if (visitorHears)
                expected.Add($"V{i} - Zone");
        }
        Assert.Equal(expected, calls);
        Assert.Equal(3, s.World.TriggerPairCount);

        // A destroyed visitor has nothing to bring back, so that case ends here.
        if (how == Away.Destroy)
            return;
        calls.Clear();
        foreach (var i in leaving)
        {
            switch (how)
            {
                case Away.DisableCollider:
                    v[i].Enabled = true;
                    break;
                case Away.Deactivate:
                    v[i].SceneObject.SetActive(true);
                    break;
                case Away.LayerThatIgnoresTheZone:
                    v[i].SceneObject.Layer = Layers.Default;
                    break;
                case Away.MoveOut:
                    MoveIn(v[i], true);
                    break;
            }
        }
        s.Frames(3);
        // The returning pairs take their old places in the order and both sides hear the enter, in
        // the Deactivate case too, since the visitor is active again. The pairs that stayed must
        // not be entered a second time.
        Assert.Equal(leaving.SelectMany(i => new[] { $"Zone + V{i}", $"V{i} + Zone" }), calls);
        Assert.Equal(6, s.World.TriggerPairCount);
    }
}
