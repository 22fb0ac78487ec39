namespace Kraken.Platform.Audio;

/// <summary>How a swept value (frequency, cut-off) moves from its start to its end value.</summary>
public enum SweepCurve
{
    Linear,

    /// <summary>Equal ratios in equal times, which the ear hears as an even glide.</summary>
    Exponential,
}
