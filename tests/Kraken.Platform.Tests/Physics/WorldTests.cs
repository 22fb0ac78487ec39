/*
 * Checks the physics world as a whole: repeatable results, the number of steps per frame, and
 * collider shapes that keep up with their nodes, bodies and meshes. Tests build a scene, run
 * frames so that changes reach the world, then read step counts, poses, bounds or query results.
 * BuildPile and Snapshot serve the repeatability test, AssertBounds is shared by the shape tests,
 * and Arc supplies the bent mesh. Bounds are compared after at least one frame has followed the
 * last change.
 */
using System.Numerics;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Physics;

public sealed class WorldTests
{
    /// <summary>A tumbling pile: boxes and spheres dropped at angles onto the ground, a kinematic sweeper through them.</summary>
    private static List<Node> BuildPile(PhysicsScene s)
    {
        s.Ground();
        var nodes = new List<Node>();
        // Positions, angles, masses and shapes are all computed from the index, with no random
        // numbers, so two builds start out identical and create their objects in the same order.
        for (var i = 0; i < 12; i++)
        {
            var o = s.Object($"Piece{i}", new Vector3((i % 4) * 0.7f - 1f, 1f + i * 0.9f, (i % 3) * 0.4f));
            o.Node.EulerAngles = new Vector3(i * 17f, i * 31f, i * 7f);
            s.Body(o, mass: 1f + i * 0.1f);
            if (i % 2 == 0)
                s.Add<BoxCollider>(o, b => b.Size = new Vector3(0.8f, 0.5f, 0.6f));
            else
                s.Add<SphereCollider>(o, c => c.Radius = 0.35f);
            nodes.Add(o.Node);
        }
        // Left out of the returned list, so a snapshot holds only pieces whose poses the
        // simulation produced.
        var sweeper = s.Object("Sweeper", new Vector3(-6, 0.5f, 0));
        s.Body(sweeper, kinematic: true);
        s.Add<CapsuleCollider>(sweeper, c => c.Direction = CapsuleDirection.Z);
        s.Add<SweepAlongX>(sweeper);
        return nodes;
    }

    private sealed class SweepAlongX : Behaviour
    {
        /// <summary>
        /// Moves the node and leaves the kinematic body to follow. In 150 frames of 1/60 s the
        /// sweeper covers 10 units, from X -6 to 4, straight through the pile.
        /// </summary>
        protected override void Update() => Node.Position += new Vector3(4f * Time.DeltaTime, 0, 0);
    }

    /// <summary>
    /// Stores the raw bits of seven floats per node, so that comparing two arrays allows no
    /// tolerance: a difference in the last bit, or between 0 and -0, counts as a change.
    /// </summary>
    private static int[] Snapshot(List<Node> nodes)
    {
        var bits = new List<int>();
        foreach (var n in nodes)
        {
            var p = n.Position;
            var r = n.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
                bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits.ToArray();
    }

    [Fact]
    public void SameSceneInTwoFreshEnginesGivesBitIdenticalPoses()
    {
        int[] Run()
        {
            // The scene is disposed when Run returns, after the snapshot is taken, so the second
            // run starts in a new engine.
            using var s = new PhysicsScene();
            var nodes = BuildPile(s);
            s.Frames(150);
            return Snapshot(nodes);
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // It did move: the pile fell from where it was built.
        using var fresh = new PhysicsScene();
        Assert.NotEqual(Snapshot(BuildPile(fresh)), first);
    }

    /// <summary>
    /// The counts assume a fixed step of 1/60 s. Three frames of 1/30 s give 2 steps each, 6 in
    /// all. Four frames of 1/120 s add only 2, so a frame too short for a step must carry its time
    /// over to the next.
    /// </summary>
    [Fact]
    public void StepsFollowScaledFrameTime()
    {
        using var s = new PhysicsScene();
        var o = s.Object("Ball", new Vector3(0, 10, 0));
        s.Body(o);
        s.Add<SphereCollider>(o);

        s.Frames(3, 1f / 30f);
        Assert.Equal(6, s.World.StepCount);
        s.Frames(4, 1f / 120f);
        Assert.Equal(8, s.World.StepCount);
        // A hitch runs at most MaxSubSteps and drops the rest.
        s.Frames(1, 1f / 3f);
        Assert.Equal(8 + s.World.MaxSubSteps, s.World.StepCount);

        s.Engine.Time.TimeScale = 0f;
        var y = o.Node.Position.Y;
        // Paused frames add no time. They would also reveal time kept back from the hitch, which
        // would show up here as extra steps.
        s.Frames(10);
        Assert.Equal(8 + s.World.MaxSubSteps, s.World.StepCount);
        Assert.Equal(y, o.Node.Position.Y);

        s.Engine.Time.TimeScale = 0.5f;
        // At half speed four frames of 1/60 s amount to 2 steps.
        s.Frames(4);
        Assert.Equal(8 + s.World.MaxSubSteps + 2, s.World.StepCount);
        Assert.True(o.Node.Position.Y < y);
    }

    /// <summary>
    /// Each row gives a shape name for the switch in the test, the expected world centre and the
    /// expected half sizes. For the sphere, the offset of 1 and the radius of 0.5 are both doubled
    /// by the scale, giving a centre 2 up and half sizes of 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ShapeCases => new()
    {
        // Centre offset and scale: radius 0.5 at offset (0,1,0), scaled by 2, node at (2,0,0).
        { "sphere", new Vector3(2, 2, 0), new Vector3(1, 1, 1) },
        { "capsuleX", Vector3.Zero, new Vector3(1.5f, 0.5f, 0.5f) },
        { "capsuleZ", Vector3.Zero, new Vector3(0.5f, 0.5f, 1.5f) },
        // Size (1,2,3) turned 90 degrees about Y.
        { "boxTurned", Vector3.Zero, new Vector3(1.5f, 1f, 0.5f) },
        // On a child 2 up from a body at (5,0,0), the child scaled by 3 along X.
        { "childOfBody", new Vector3(5, 2, 0), new Vector3(1.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void CollidersFollowTheirNodeCentreScaleAndAxis(string shape, Vector3 centre, Vector3 extents)
    {
        using var s = new PhysicsScene();
        Collider collider;
        switch (shape)
        {
            case "sphere":
            {
                var o = s.Object("S", new Vector3(2, 0, 0));
                o.Node.LocalScale = new Vector3(2, 2, 2);
                collider = s.Add<SphereCollider>(o, c => c.Center = new Vector3(0, 1, 0));
                break;
            }
            case "capsuleX":
            case "capsuleZ":
                collider = s.Add<CapsuleCollider>(s.Object("C", Vector3.Zero), c =>
                {
                    // The height includes the round ends: 3 gives a half size of 1.5 along the
                    // chosen axis, and the default radius gives 0.5 across it.
                    c.Height = 3f;
                    c.Direction = shape == "capsuleX" ? CapsuleDirection.X : CapsuleDirection.Z;
                });
                break;
            case "boxTurned":
            {
                var o = s.Object("B", Vector3.Zero);
                // A quarter turn about Y swaps the X and Z half sizes, so (0.5, 1, 1.5) becomes
                // (1.5, 1, 0.5).
                o.Node.EulerAngles = new Vector3(0, 90, 0);
                collider = s.Add<BoxCollider>(o, b => b.Size = new Vector3(1, 2, 3));
                break;
            }
            default:
            {
                var root = s.Object("Body", new Vector3(5, 0, 0));
                // Without gravity the body stays at Y 0 through both frames, as the expected
                // centre requires.
                var body = s.Body(root, gravity: false);
                var child = s.Object("Child", Vector3.Zero, parent: root.Node);
                // Replaces the world position given at creation, putting the child at (5, 2, 0)
                // under the body.
                child.Node.LocalPosition = new Vector3(0, 2, 0);
                child.Node.LocalScale = new Vector3(3, 1, 1);
                collider = s.Add<BoxCollider>(child);
                s.Frames(1);
                Assert.Same(body, collider.AttachedRigidbody);
                break;
            }
        }
        s.Frames(1);

        AssertBounds(collider, centre, extents);
    }

    /// <summary>
    /// Bounds are a box along the world axes, and extents are half sizes. Both are compared axis by
    /// axis to within 0.001.
    /// </summary>
    private static void AssertBounds(Collider collider, Vector3 centre, Vector3 extents)
    {
        var bounds = collider.Bounds;
        Assert.Equal(centre.X, bounds.Center.X, 1e-3f);
        Assert.Equal(centre.Y, bounds.Center.Y, 1e-3f);
        Assert.Equal(centre.Z, bounds.Center.Z, 1e-3f);
        Assert.Equal(extents.X, bounds.Extents.X, 1e-3f);
        Assert.Equal(extents.Y, bounds.Extents.Y, 1e-3f);
        Assert.Equal(extents.Z, bounds.Extents.Z, 1e-3f);
    }

    /// <summary>
    /// The names select a branch in the test below. "centreMoved" has no case of its own and is
    /// handled by the default branch, so a new name needs its own case or it will repeat that one.
    /// </summary>
    public static TheoryData<string> LateChanges => new() { "reparentUnderBody", "reparentOffBody", "parentScaled", "childMoved", "centreMoved" };

    /// <summary>
    /// Changes made after a collider has settled (steps in which nothing moved) still reach its shape:
    /// what the world keeps from step to step must notice them. A unit box on a child of a still body
    /// at (4,0,0), the child at local (0,1,0); a second body at (-4,0,0) under a parent that can be scaled.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateChanges))]
    public void Settled_colliders_follow_late_changes_to_their_hierarchy(string change)
    {
        using var s = new PhysicsScene();
        var bodyObject = s.Object("Body", new Vector3(4, 0, 0));
        var body = s.Body(bodyObject, kinematic: true, gravity: false);
        var child = s.Object("Child", new Vector3(4, 1, 0), parent: bodyObject.Node);
        var box = s.Add<BoxCollider>(child);
        var holder = s.Object("Holder", Vector3.Zero);
        var other = s.Object("Other", new Vector3(-4, 0, 0), parent: holder.Node);
        s.Body(other, kinematic: true, gravity: false);
        var otherBox = s.Add<BoxCollider>(other);
        var loose = s.Object("Loose", new Vector3(0, 5, 0));
        var looseBox = s.Add<BoxCollider>(loose);
        // Ten still frames let the world settle, so the change that follows is the only thing that
        // can make it refresh a shape.
        s.Frames(10);

        Collider collider;
        Vector3 centre;
        var extents = new Vector3(0.5f);
        switch (change)
        {
            case "reparentUnderBody":
                // Joins the body, then rides along with it.
                loose.Node.SetParent(bodyObject.Node);
                // The box has to join the body before the body moves. Reparenting keeps its world
                // position, so moving the body by 2 along Z takes it from (0, 5, 0) to (0, 5, 2).
                s.Frames(1);
                Assert.Same(body, looseBox.AttachedRigidbody);
                bodyObject.Node.Position += new Vector3(0, 0, 2);
                collider = looseBox;
                centre = new Vector3(0, 5, 2);
                break;
            case "reparentOffBody":
                // Becomes static: the body moving on leaves it behind.
                child.Node.SetParent(null);
                // This frame lets the box leave the body first. When the body then moves by 2
                // along Z, the box has to stay at (4, 1, 0).
                s.Frames(1);
                Assert.Null(box.AttachedRigidbody);
                bodyObject.Node.Position += new Vector3(0, 0, 2);
                collider = box;
                centre = new Vector3(4, 1, 0);
                break;
            case "parentScaled":
                // Only the grandparent of the shape's data changes, not the body's own local
                // values. Doubling it moves the body from X -4 to -8 and doubles the unit box,
                // hence half sizes of 1.
                holder.Node.LocalScale = new Vector3(2, 2, 2);
                collider = otherBox;
                centre = new Vector3(-8, 0, 0);
                extents = new Vector3(1f);
                break;
            case "childMoved":
                child.Node.LocalPosition = new Vector3(0, 3, 0);
                collider = box;
                centre = new Vector3(4, 3, 0);
                break;
            default:
                // The node stays where it is and the collider's own offset changes: the child at X
                // 4 plus 1 gives 5.
                box.Center = new Vector3(1, 0, 0);
                collider = box;
                centre = new Vector3(5, 1, 0);
                break;
        }
        s.Frames(2);

        AssertBounds(collider, centre, extents);
    }

    [Fact]
    public void ChildCollidersJoinTheBodyAboveAndBecomeStaticWhenItGoes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = s.Object("Crate", new Vector3(0, 3, 0));
        var child = s.Object("Lid", new Vector3(0, 3.5f, 0), parent: root.Node);
        // The collider exists before the body: it joins the body once the body arrives.
        var lid = s.Add<BoxCollider>(child, b => b.Size = new Vector3(1, 0.2f, 1));
        s.Frames(1);
        Assert.Null(lid.AttachedRigidbody);
        var rb = s.Body(root);
        s.Add<BoxCollider>(root);
        // Read before another frame runs, so adding the body must attach the colliders below it at
        // once.
        Assert.Same(rb, lid.AttachedRigidbody);

        // A second and a half is enough for the crate to fall from 3 and come to rest at 0.5, half
        // its own height above the ground.
        s.Frames(90);
        // The crate rests on the ground with its lid riding along half a unit above its centre.
        Assert.Equal(0.5f, root.Node.Position.Y, 0.05f);
        Assert.Equal(root.Node.Position.Y + 0.5f, lid.Bounds.Center.Y, 0.02f);
        Assert.Equal(2, rb.GetComponentsInChildren<Collider>().Length);

        // Only the body component goes; the object and its colliders stay. They must become
        // static, so the lid's height may not change over the frames that follow.
        Component.Destroy(rb);
        s.Frames(2);
        Assert.Null(lid.AttachedRigidbody);
        var y = lid.Bounds.Center.Y;
        s.Frames(10);
        Assert.Equal(y, lid.Bounds.Center.Y, 1e-4f);
    }

    /// <summary>A bent strip: small quads along a half circle of radius 5 around the origin.</summary>
    private static Mesh Arc(float lift = 0f)
    {
        const int segments = 24;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.PI * i / segments;
            var p = new Vector3(MathF.Cos(a) * 5f, MathF.Sin(a) * 5f + lift, 0);
            vertices.Add(p + new Vector3(0, 0, -0.5f));
            vertices.Add(p + new Vector3(0, 0, 0.5f));
            // The first pair has no predecessor to form a quad with.
            if (i == 0)
                continue;
            // Index of this pair's first vertex. For i = 1 it is 2, and the two triangles (0, 1,
            // 2) and (2, 1, 3) join vertices 2 and 3 to the pair before.
            var b = 2 * i;
            triangles.AddRange([b - 2, b - 1, b, b, b - 1, b + 1]);
        }
        var mesh = new Mesh("Arc") { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = vertices.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    [Fact]
    public void MeshColliderFollowsABentMeshAndItsChanges()
    {
        using var s = new PhysicsScene();
        var mesh = Arc();
        var o = s.Object("Tentacle", Vector3.Zero, Layers.Tentacle);
        var collider = s.Add<MeshCollider>(o, m => m.SharedMesh = mesh);
        s.Frames(1);

        var onArc = new Vector3(0, 5, 0);
        // Lies 3 below the top of the strip, inside the curve but far from its surface. It tells a
        // shape that follows the bend from one that closes it.
        var insideBend = new Vector3(0, 2, 0);
        Assert.Equal(new Collider[] { collider }, s.World.OverlapSphere(onArc, 0.2f));
        Assert.Empty(s.World.OverlapSphere(insideBend, 0.5f));

        // One hull fills the bend.
        collider.MaxConvexPieces = 1;
        s.Frames(1);
        Assert.Equal(new Collider[] { collider }, s.World.OverlapSphere(insideBend, 0.5f));

        // New data in the same mesh (as the bender writes it) moves the shape at the next step.
        collider.MaxConvexPieces = 8;
        var lifted = Arc(lift: 20f);
        // The collider is not told and SharedMesh is not assigned again, so the world has to
        // notice that the mesh's own data changed.
        mesh.Vertices = lifted.Vertices;
        s.Frames(1);
        Assert.Empty(s.World.OverlapSphere(onArc, 0.2f));
        Assert.Equal(new Collider[] { collider }, s.World.OverlapSphere(onArc + new Vector3(0, 20, 0), 0.2f));
        // The mask has just the Tentacle layer's bit set. The ray starts at Y 40 and should meet
        // the top of the strip at 5 + 20 = 25.
        Assert.True(s.World.Raycast(new Vector3(0, 40, 0), -Vector3.UnitY, out var hit, 100f, 1 << Layers.Tentacle));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(25f, hit.Point.Y, 0.1f);

        // Without a mesh the collider has no shape: queries stop finding it and its bounds fall
        // back to the default value, while the component itself remains.
        collider.SharedMesh = null;
        s.Frames(1);
        Assert.Empty(s.World.OverlapSphere(onArc + new Vector3(0, 20, 0), 0.2f));
        Assert.Equal(default, collider.Bounds);
    }
}
