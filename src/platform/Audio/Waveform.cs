namespace Kraken.Platform.Audio;

/// <summary>Oscillator shapes of a synth layer.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>White noise; with a frequency above 0 each value is held for one period (a coarser, pitched hiss).</summary>
    Noise,
}
