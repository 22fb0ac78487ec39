namespace Kraken.Platform.Particles;

/// <summary>A value that is a constant, or drawn per particle uniformly between two constants.</summary>
public readonly struct MinMaxFloat
{
    public MinMaxFloat(float constant)
    {
        Min = constant;
        Max = constant;
        IsRandom = false;
    }

    public MinMaxFloat(float min, float max)
    {
        Min = min;
        Max = max;
        IsRandom = true;
    }

    public float Min { get; }

    public float Max { get; }

    public bool IsRandom { get; }

    /// <summary>The constant, or the middle of the range (for previews and estimates).</summary>
    public float Typical => IsRandom ? (Min + Max) * 0.5f : Min;

    public static MinMaxFloat Between(float min, float max) => new(min, max);

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public float Draw(ref ParticleRandom random) => IsRandom ? random.Range(Min, Max) : Min;

    public override string ToString() => IsRandom ? $"{Min:0.###}..{Max:0.###}" : $"{Min:0.###}";
}
