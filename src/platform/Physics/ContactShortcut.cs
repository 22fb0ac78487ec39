using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

/// <summary>
/// Settles the trigger overlap test of two shapes without the library's general search when the answer
/// is plain: rounded shapes (spheres and capsules under a uniform scale) by the distance of their core
/// segments, anything else by boxes that lie apart. Only answers that hold with <see cref="Margin"/> to
/// spare are given, so they agree with the general test; near the surface that test still decides.
/// </summary>
internal static class ContactShortcut
{
    public const int Apart = 0;
    public const int Touching = 1;
    public const int Undecided = -1;

    /// <summary>How far from touching (in units) a shortcut answer must be.</summary>
    public const float Margin = 1e-3f;

    /// <summary>
    /// Whether shape A, stretched along <paramref name="relative"/> (A's motion relative to B since the
    /// last step, zero for none), overlaps shape B, both at their bodies' current poses.
    /// </summary>
    /// <param name="pass">Number of the trigger pass: rounded forms are worked out once per shape and pass.</param>
    public static int Decide(ColliderShape a, ColliderShape b, in JVector relative, bool swept, long pass)
    {
        if (a.FormPass != pass)
            UpdateForm(a, pass);
        if (b.FormPass != pass)
            UpdateForm(b, pass);
        if (a.IsRound && b.IsRound)
        {
            var sweep = swept ? relative.Length() : 0f;
            var reach = a.CoreRadius + b.CoreRadius;
            var distance = MathF.Sqrt(SegmentDistanceSquared(a.Core0, a.Core1, b.Core0, b.Core1));
            // The stretched shape holds the shape itself and lies within the sweep's length of it.
            if (distance < reach - Margin)
                return Touching;
            if (distance > reach + sweep + Margin)
                return Apart;
            return Undecided;
        }
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        a.CalculateBoundingBox(bodyA.Orientation, bodyA.Position, out var boxA);
        b.CalculateBoundingBox(bodyB.Orientation, bodyB.Position, out var boxB);
        var min = boxA.Min;
        var max = boxA.Max;
        if (swept)
        {
            min = JVector.Min(min, min + relative);
            max = JVector.Max(max, max + relative);
        }
        if (min.X > boxB.Max.X + Margin || boxB.Min.X > max.X + Margin ||
            min.Y > boxB.Max.Y + Margin || boxB.Min.Y > max.Y + Margin ||
            min.Z > boxB.Max.Z + Margin || boxB.Min.Z > max.Z + Margin)
            return Apart;
        return Undecided;
    }

    private static void UpdateForm(ColliderShape shape, long pass)
    {
        shape.FormPass = pass;
        shape.IsRound = RoundForm(shape, out shape.Core0, out shape.Core1, out shape.CoreRadius);
    }

    /// <summary>
    /// The world core segment and radius of a sphere or capsule whose placement is a rotation with one
    /// scale; false for other shapes and for stretched or sheared placements.
    /// </summary>
    internal static bool RoundForm(ColliderShape shape, out JVector p0, out JVector p1, out float radius)
    {
        float half;
        switch (shape.OriginalShape)
        {
            case SphereShape sphere:
                radius = sphere.Radius;
                half = 0f;
                break;
            case CapsuleShape capsule:
                radius = capsule.Radius;
                // The support point straight up the axis is the end of the core plus the radius.
                capsule.SupportMap(JVector.UnitY, out var top);
                half = top.Y - radius;
                break;
            default:
                p0 = p1 = default;
                radius = 0f;
                return false;
        }
        var m = shape.Transformation;
        var r1 = new JVector(m.M11, m.M12, m.M13);
        var r2 = new JVector(m.M21, m.M22, m.M23);
        var r3 = new JVector(m.M31, m.M32, m.M33);
        var n = r1.LengthSquared();
        var tolerance = 1e-5f * n;
        if (!(n > 1e-12f) ||
            MathF.Abs(r2.LengthSquared() - n) > tolerance || MathF.Abs(r3.LengthSquared() - n) > tolerance ||
            MathF.Abs(JVector.Dot(r1, r2)) > tolerance || MathF.Abs(JVector.Dot(r1, r3)) > tolerance ||
            MathF.Abs(JVector.Dot(r2, r3)) > tolerance)
        {
            p0 = p1 = default;
            return false;
        }
        radius *= MathF.Sqrt(n);
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var centre = body.Position + JVector.Transform(shape.Translation, orientation);
        var axis = JVector.Transform(JVector.Transform(new JVector(0f, half, 0f), m), orientation);
        p0 = centre - axis;
        p1 = centre + axis;
        return true;
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1 (either may be a point).</summary>
    internal static float SegmentDistanceSquared(in JVector p0, in JVector p1, in JVector q0, in JVector q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = JVector.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny)
            return r.LengthSquared();
        if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = JVector.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = JVector.Dot(d1, d2);
                var denominator = a * e - b * b;
                s = denominator > tiny * a * e ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        var closestP = p0 + d1 * s;
        var closestQ = q0 + d2 * t;
        return (closestP - closestQ).LengthSquared();
    }
}
