using Kraken.Platform.Audio;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework's three button clicks as synthesis recipes: a soft wooden tick for navigation, a
/// rising two-note chime for a confirmed or rewarding choice, and a low falling buzz for a refusal.
/// Each is short enough not to trail behind a quick series of taps.
/// </summary>
public static class FrameworkSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<(AudioClip Neutral, AudioClip Positive, AudioClip Negative)> s_clicks = new(() =>
        (NeutralClick().ToClip("NeutralButtonClick", 0.7f), PositiveClick().ToClip("PositiveButtonClick", 0.7f), NegativeClick().ToClip("NegativeButtonClick", 0.7f)));

    /// <summary>Gives <paramref name="audio"/> its neutral, positive and negative click (built once, shared).</summary>
    public static void FillButtonClicks(AudioModule audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var (neutral, positive, negative) = s_clicks.Value;
        audio.neutralButtonClick = neutral;
        audio.positiveButtonClick = positive;
        audio.negativeButtonClick = negative;
    }

    /// <summary>A light tap: a short high tick over a hollow knock.</summary>
    public static ClipSynth NeutralClick(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0xC11Cu)
            .Tone(Waveform.Sine, 1500f, 0.05f, 0.6f, Envelope.Hit(0.045f), endFrequency: 1100f)
            .Tone(Waveform.Triangle, 520f, 0.07f, 0.5f, Envelope.Hit(0.065f), endFrequency: 380f)
            .Noise(0.012f, 0.25f, Envelope.Hit(0.01f), cutoff: 5000f);

    /// <summary>A bright up-step: two notes a fifth apart (E6 then B6) with a soft shimmer.</summary>
    public static ClipSynth PositiveClick(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0x9051u)
            .Tone(Waveform.Triangle, 1318.5f, 0.07f, 0.6f, Envelope.Hit(0.065f))
            .Tone(Waveform.Triangle, 1975.5f, 0.11f, 0.6f, Envelope.Hit(0.1f), start: 0.055f)
            .Tone(Waveform.Sine, 3951f, 0.08f, 0.12f, Envelope.Hit(0.075f), start: 0.055f);

    /// <summary>A dull down-step: a muffled square wave sliding down, then a lower thud.</summary>
    public static ClipSynth NegativeClick(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0x0E6Au)
            .Add(new SynthLayer
            {
                Wave = Waveform.Square,
                Frequency = 330f,
                EndFrequency = 220f,
                Duration = 0.09f,
                Volume = 0.35f,
                Envelope = new Envelope(0.003f, 0.05f, 0.4f, 0.03f),
                Cutoff = 1400f,
                EndCutoff = 700f,
            })
            .Tone(Waveform.Sine, 196f, 0.1f, 0.7f, Envelope.Hit(0.09f), start: 0.07f, endFrequency: 150f);
}
