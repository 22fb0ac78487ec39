using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// A point taken on a curve: where it is, which way the curve goes, and the up vector, scale and roll
/// blended from the nodes there. A value type, so sampling allocates nothing.
/// </summary>
/// <remarks>
/// <see cref="Rotation"/> is worked out on first read and kept in the value. A copy made after that
/// read carries it along, so read it once before storing a sample you bend many vertices with.
/// </remarks>
public struct CurveSample : IEquatable<CurveSample>
{
    public readonly Vector3 location;
    public readonly Vector3 tangent;
    public readonly Vector3 up;
    public readonly Vector2 scale;

    /// <summary>Roll in degrees.</summary>
    public readonly float roll;

    public readonly float distanceInCurve;
    public readonly float timeInCurve;
    public readonly CubicBezierCurve? curve;

    private Quaternion _rotation;
    private bool _hasRotation;

    public CurveSample(Vector3 location, Vector3 tangent, Vector3 up, Vector2 scale, float roll,
        float distanceInCurve, float timeInCurve, CubicBezierCurve? curve)
    {
        this.location = location;
        this.tangent = tangent;
        this.up = up;
        this.scale = scale;
        this.roll = roll;
        this.distanceInCurve = distanceInCurve;
        this.timeInCurve = timeInCurve;
        this.curve = curve;
        _rotation = Quaternion.Identity;
        _hasRotation = false;
    }

    /// <summary>
    /// The orientation whose forward (+Z) axis is <see cref="tangent"/> and whose up (+Y) axis is the part,
    /// perpendicular to the tangent, of <see cref="up"/> turned by <see cref="roll"/> degrees about the world z axis.
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            if (!_hasRotation)
            {
                _rotation = ComputeRotation(tangent, up, roll);
                _hasRotation = true;
            }
            return _rotation;
        }
    }

    public static Quaternion ComputeRotation(Vector3 tangent, Vector3 up, float roll)
    {
        var rolledUp = Vector3.Transform(up, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad));
        return MathUtil.LookRotation(tangent, rolledUp);
    }

    /// <summary>Blend of two samples (the curve is <paramref name="a"/>'s). <paramref name="t"/> is not clamped.</summary>
    public static CurveSample Lerp(CurveSample a, CurveSample b, float t)
    {
        var tangent = Vector3.Lerp(a.tangent, b.tangent, t);
        if (tangent.LengthSquared() > 1e-12f)
            tangent = Vector3.Normalize(tangent);
        else
            tangent = a.tangent;
        return new CurveSample(
            Vector3.Lerp(a.location, b.location, t),
            tangent,
            Vector3.Lerp(a.up, b.up, t),
            Vector2.Lerp(a.scale, b.scale, t),
            a.roll + (b.roll - a.roll) * t,
            a.distanceInCurve + (b.distanceInCurve - a.distanceInCurve) * t,
            a.timeInCurve + (b.timeInCurve - a.timeInCurve) * t,
            a.curve);
    }

    // The cached rotation is derived data, so it plays no part in equality.
    public readonly bool Equals(CurveSample other) =>
        location == other.location && tangent == other.tangent && up == other.up && scale == other.scale &&
        roll.Equals(other.roll) && distanceInCurve.Equals(other.distanceInCurve) &&
        timeInCurve.Equals(other.timeInCurve) && ReferenceEquals(curve, other.curve);

    public override readonly bool Equals(object? obj) => obj is CurveSample other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(location, tangent, up, scale, roll, distanceInCurve, timeInCurve, curve);

    public static bool operator ==(CurveSample left, CurveSample right) => left.Equals(right);

    public static bool operator !=(CurveSample left, CurveSample right) => !left.Equals(right);

    public override readonly string ToString() => $"CurveSample(location {location}, tangent {tangent}, distance {distanceInCurve}, time {timeInCurve})";
}
