namespace Kraken.Platform.Particles;

/// <summary>A colour that is a constant, or drawn per particle between two colours (one blend factor for all channels).</summary>
public readonly struct MinMaxColor
{
    public MinMaxColor(Color constant)
    {
        Min = constant;
        Max = constant;
        IsRandom = false;
    }

    public MinMaxColor(Color min, Color max)
    {
        Min = min;
        Max = max;
        IsRandom = true;
    }

    public Color Min { get; }

    public Color Max { get; }

    public bool IsRandom { get; }

    public static MinMaxColor Between(Color a, Color b) => new(a, b);

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Draw(ref ParticleRandom random) => IsRandom ? Color.LerpUnclamped(Min, Max, random.NextFloat()) : Min;
}
