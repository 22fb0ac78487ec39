/*
 * Checks the engine's quick contact decision against the library's narrow phase on thousands of
 * random shape pairs, and its segment distance against known values. The engine members are found
 * by name through reflection and kept in static fields, so renaming one breaks these tests at run
 * time, not at compile time. For a random pair, Place puts each shape on a body in a Jitter world,
 * Decide asks the shortcut and Library works out the expected answer. The shortcut may leave a
 * pair undecided; only the answers it does give must match.
 */
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kraken.Platform.Physics;
using ColliderShape = Jitter2.Collision.Shapes.TransformedShape;
using JWorld = Jitter2.World;

namespace Kraken.Platform.Tests.Physics;

/// <summary>
/// The trigger step's shortcut for plain overlaps, checked against the library's general test on shapes
/// made directly (the engine keeps both to itself, so they are reached by name).
/// </summary>
public sealed class ContactShortcutTests
{
    private static readonly Assembly s_engine = typeof(PhysicsWorld).Assembly;
    private static readonly Type s_shortcut = s_engine.GetType("Kraken.Platform.Physics.ContactShortcut", true)!;
    private static readonly Type s_shapeType = s_engine.GetType("Kraken.Platform.Physics.ColliderShape", true)!;
    private static readonly Type s_sweptType = s_engine.GetType("Kraken.Platform.Physics.SweptSupport", true)!;
    private static readonly MethodInfo s_decide = s_shortcut.GetMethod("Decide", BindingFlags.Public | BindingFlags.Static)!;
    private static readonly MethodInfo s_roundForm = s_shortcut.GetMethod("RoundForm", BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_distance = s_shortcut.GetMethod("SegmentDistanceSquared", BindingFlags.NonPublic | BindingFlags.Static)!;
    /// <summary>
    /// Single demands that exactly one Overlap overload has six parameters. It is closed over the
    /// swept type here because that type can only be named at run time.
    /// </summary>
    private static readonly MethodInfo s_overlapSwept = typeof(NarrowPhase).GetMethods()
        .Single(m => m.Name == "Overlap" && m.GetParameters().Length == 6).MakeGenericMethod(s_sweptType, typeof(TransformedShape));
    /// <summary>
    /// Read from the engine so that the near-touching cases below keep their scale if the margin
    /// changes.
    /// </summary>
    private static readonly float s_margin = (float)s_shortcut.GetField("Margin")!.GetValue(null)!;
    private static readonly int s_touching = (int)s_shortcut.GetField("Touching")!.GetValue(null)!;
    private static readonly int s_undecided = (int)s_shortcut.GetField("Undecided")!.GetValue(null)!;

    /// <summary>
    /// In this file ColliderShape is an alias for the library's TransformedShape, while the object
    /// made is the engine's own type of that name. A new SphereCollider is passed as its owner
    /// argument whatever the inner shape is.
    /// </summary>
    private static ColliderShape NewShape(RigidBodyShape inner) => (ColliderShape)Activator.CreateInstance(
        s_shapeType, BindingFlags.Public | BindingFlags.Instance, null, [new SphereCollider(), inner], null)!;

    private static int Decide(ColliderShape a, ColliderShape b, JVector relative, bool swept, long pass) =>
        (int)s_decide.Invoke(null, [a, b, relative, swept, pass])!;

    private static bool RoundForm(ColliderShape shape, out JVector p0, out JVector p1, out float radius)
    {
        // Invoke writes the out values back into this array, so they are read from slots 1 to 3
        // afterwards.
        var args = new object?[] { shape, null, null, null };
        var round = (bool)s_roundForm.Invoke(null, args)!;
        p0 = (JVector)args[1]!;
        p1 = (JVector)args[2]!;
        radius = (float)args[3]!;
        return round;
    }

    private static float SegmentDistanceSquared(JVector p0, JVector p1, JVector q0, JVector q1) =>
        (float)s_distance.Invoke(null, [p0, p1, q0, q1])!;

    /// <summary>
    /// Public because a public test method takes it as a parameter. The numeric values also feed
    /// the random seed, so reordering the members changes the cases drawn.
    /// </summary>
    public enum Kind
    {
        Sphere,
        Capsule,
        ScaledCapsule,
        StretchedCapsule,
        Box,
    }

    /// <summary>
    /// The three capsule kinds share the last arm; they differ only in the scale that Place
    /// applies.
    /// </summary>
    private static RigidBodyShape Inner(Kind kind, Random rng) => kind switch
    {
        Kind.Sphere => new SphereShape(0.2f + (float)rng.NextDouble() * 0.5f),
        Kind.Box => new BoxShape(new JVector(0.3f + (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble())),
        _ => new CapsuleShape(0.2f + (float)rng.NextDouble() * 0.4f, (float)rng.NextDouble() * 1.5f),
    };

    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));

    /// <summary>A shape placed in its body's frame as a collider places it: rotated, scaled, offset.</summary>
    private static ColliderShape Place(JWorld world, Kind kind, Random rng, Vector3 at)
    {
        var shape = NewShape(Inner(kind, rng));
        var scale = kind switch
        {
            Kind.ScaledCapsule => new Vector3(0.5f + (float)rng.NextDouble() * 1.5f),
            Kind.StretchedCapsule => new Vector3(1f, 1.6f, 0.7f),
            _ => Vector3.One,
        };
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(RandomRotation(rng));
        // System.Numerics multiplies row vectors and Jitter column vectors, so the matrix is
        // handed over transposed.
        shape.Transformation = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
        shape.Translation = new JVector((float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * 0.4f - 0.2f, 0f);
        var body = world.CreateRigidBody();
        body.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
        body.AddShape(shape);
        body.Position = at;
        body.Orientation = RandomRotation(rng);
        return shape;
    }

    /// <summary>The library's answer, as the trigger step asks it: A stretched along its motion relative to B.</summary>
    private static bool Library(ColliderShape a, ColliderShape b, JVector relative, bool swept)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (!swept)
            return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        // The relative motion is turned into A's own frame by the inverse of its orientation,
        // because the narrow phase applies that orientation to the stretched shape again.
        var stretched = Activator.CreateInstance(s_sweptType, a, JVector.ConjugatedTransform(relative, ba.Orientation))!;
        return (bool)s_overlapSwept.Invoke(null, [stretched, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position])!;
    }

    [Theory]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.Capsule, Kind.Capsule)]
    [InlineData(Kind.Capsule, Kind.Sphere)]
    [InlineData(Kind.ScaledCapsule, Kind.Capsule)]
    [InlineData(Kind.StretchedCapsule, Kind.Capsule)]
    [InlineData(Kind.Box, Kind.Capsule)]
    [InlineData(Kind.Box, Kind.Box)]
    public void EveryAnswerGivenAgreesWithTheLibrary(Kind kindA, Kind kindB)
    {
        // Each pair of kinds has a fixed seed, for example 17 × 4 + 1 = 69 for box and capsule, so
        // the case number in a failure message can be reproduced.
        var rng = new Random(17 * (int)kindA + (int)kindB);
        using var world = new JWorld();
        int decided = 0, touching = 0, total = 0;
        long pass = 0;
        for (var i = 0; i < 3000; i++)
        {
            var a = Place(world, kindA, rng, Vector3.Zero);
            // Spread out to a few units, plus a share placed a hair from where they would just touch.
            var direction = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var b = Place(world, kindB, rng, direction * (float)rng.NextDouble() * 2.5f);
            // Two cases in three move, by up to 0.6 units; the rest test a plain overlap.
            var swept = rng.Next(3) > 0;
            var relative = swept ? (JVector)(RandomRotation(rng).ToDirection() * (float)rng.NextDouble() * 0.6f) : JVector.Zero;
            if (i % 3 == 0 && RoundForm(a, out var a0, out var a1, out var ra) && RoundForm(b, out var b0, out var b1, out var rb))
            {
                // Slide B along the line between the cores until the gap is within a few margins of touching.
                var gap = MathF.Sqrt(SegmentDistanceSquared(a0, a1, b0, b1)) - ra - rb;
                // Ranges from −3 to +3 margins, so pairs land on both sides of touching.
                var target = ((float)rng.NextDouble() - 0.5f) * 6f * s_margin;
                if (gap > 0.05f)
                    b.RigidBody.Position -= (JVector)(direction * (gap - target));
            }
            pass++;
            // Each case hands over a new pass number, starting at 1.
            var answer = Decide(a, b, relative, swept, pass);
            var expected = Library(a, b, relative, swept);
            total++;
            if (expected)
                touching++;
            // An undecided answer is no failure here; it only lowers the settled count checked at
            // the end.
            if (answer != s_undecided)
            {
                decided++;
                Assert.True((answer == s_touching) == expected,
                    $"case {i}: shortcut says {(answer == s_touching ? "touching" : "apart")}, the library {(expected ? "touching" : "apart")}");
            }
            world.Remove(a.RigidBody);
            world.Remove(b.RigidBody);
        }
        // Both answers occur, and the shortcut settles most cases (all round pairs far from the surface).
        Assert.InRange(touching, total / 10, total - total / 10);
        var round = kindA is not (Kind.Box or Kind.StretchedCapsule) && kindB is not (Kind.Box or Kind.StretchedCapsule);
        // More than 1800 of 3000 must be settled for round pairs and more than 600 for the others;
        // otherwise a shortcut that never decided would pass.
        Assert.True(decided > total * (round ? 0.6 : 0.2), $"settled {decided} of {total}");
    }

    [Fact]
    public void SegmentDistanceCoversCrossingParallelAndPointCases()
    {
        static float D(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1) => MathF.Sqrt(SegmentDistanceSquared(p0, p1, q0, q1));

        // Crossed at right angles one unit apart, so the nearest points lie inside both segments.
        Assert.Equal(1f, D(new(-1, 0, 0), new(1, 0, 0), new(0, -1, 1), new(0, 1, 1)), 5);
        Assert.Equal(2f, D(new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(1, 2, 0)), 5);
        // On one line, the nearest points are the ends at x = 1 and x = 2, so both have to be
        // clamped.
        Assert.Equal(1f, D(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)), 5);
        // Both segments have zero length, where a division by squared length would fail.
        Assert.Equal(MathF.Sqrt(2f), D(new(0, 0, 0), new(0, 0, 0), new(1, 1, 0), new(1, 1, 0)), 5);
        Assert.Equal(0.5f, D(new(0, 0, 0), new(0, 0, 0), new(-1, 0.5f, 0), new(1, 0.5f, 0)), 5);
        Assert.Equal(0f, D(new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0)), 5);
    }
}

internal static class RotationExtensions
{
    /// <summary>
    /// Rotating a unit axis keeps its length at 1, so callers can scale the result directly.
    /// </summary>
    public static Vector3 ToDirection(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
}
