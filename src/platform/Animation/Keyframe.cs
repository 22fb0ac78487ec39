namespace Kraken.Platform.Animation;

/// <summary>
/// One key of a curve: a value at a time, with the slopes (value per second) the curve leaves
/// the key with on either side. An infinite tangent makes the segment on that side a step.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <summary>A key that holds its value until the next key (both tangents infinite).</summary>
    public static Keyframe Step(float time, float value) =>
        new(time, value, float.PositiveInfinity, float.PositiveInfinity);

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) &&
        outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => $"Key({time:0.###}: {value:0.###}, in {inTangent:0.###}, out {outTangent:0.###})";
}
