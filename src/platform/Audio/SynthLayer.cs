namespace Kraken.Platform.Audio;

/// <summary>One voice of a synthesised clip: an oscillator with a pitch sweep, an envelope and an optional low-pass filter.</summary>
public sealed record SynthLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Seconds from the start of the clip.</summary>
    public float Start { get; init; }

    public float Duration { get; init; } = 0.25f;

    /// <summary>Hz at the start of the layer.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Hz at the end; NaN keeps <see cref="Frequency"/> (no sweep).</summary>
    public float EndFrequency { get; init; } = float.NaN;

    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;

    /// <summary>Peak amplitude of the layer before mixing.</summary>
    public float Volume { get; init; } = 1f;

    public Envelope Envelope { get; init; } = Envelope.Flat;

    /// <summary>Fraction of a square wave's period spent high.</summary>
    public float DutyCycle { get; init; } = 0.5f;

    /// <summary>Low-pass cut-off in Hz at the start; 0 leaves the layer unfiltered.</summary>
    public float Cutoff { get; init; }

    /// <summary>Cut-off at the end; NaN keeps <see cref="Cutoff"/>.</summary>
    public float EndCutoff { get; init; } = float.NaN;

    /// <summary>Depth of a pitch wobble, as a fraction of the frequency (0.02 = 2 %).</summary>
    public float VibratoDepth { get; init; }

    public float VibratoRate { get; init; } = 6f;

    public float End => Start + Duration;
}
