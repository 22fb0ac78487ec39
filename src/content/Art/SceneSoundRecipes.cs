using Kraken.Platform.Audio;

namespace Kraken.Content.Art;

/// <summary>
/// The two loops under a level, synthesised like the other sounds: the sea (a bed of low surf with
/// waves breaking now and then) and a short minor-key tune for the hunt. Each is rendered a little
/// longer than its loop and the overhang is cross-faded into the start, so the loop's seam joins
/// sample to sample and plays without a click. They are rendered at a lower rate than the effects:
/// nothing in them is high, and the clips stay small.
/// </summary>
public static class SceneSoundRecipes
{
    public const int SampleRate = 22050;

    /// <summary>Seconds of each loop.</summary>
    public const float SeaLength = 8f;

    public const float MusicLength = 8f;

    /// <summary>Seconds of the overhang folded back into the start.</summary>
    public const float Crossfade = 0.5f;

    private static readonly Lazy<(AudioClip Sea, AudioClip Music)> s_shared = new(() => (Sea(), Music()));

    /// <summary>The sea's loop, built on first use and shared.</summary>
    public static AudioClip SharedSea => s_shared.Value.Sea;

    /// <summary>The tune's loop, built on first use and shared.</summary>
    public static AudioClip SharedMusic => s_shared.Value.Music;

    public static AudioClip Sea(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x5EA5u);
        var total = SeaLength + Crossfade;
        // The bed: low surf that never stops.
        s.Noise(total, 0.35f, Envelope.Flat, cutoff: 420f);
        s.Noise(total, 0.12f, Envelope.Flat, cutoff: 1400f);
        // Waves: each swells, breaks with a hiss and draws back.
        foreach (var (start, size) in (ReadOnlySpan<(float, float)>)[(0.2f, 1f), (2.3f, 0.7f), (4.1f, 0.9f), (6.2f, 0.6f)])
        {
            s.Noise(1.6f, 0.45f * size, new Envelope(0.9f, 0.5f, 0.3f, 0.2f), start: start, cutoff: 300f, endCutoff: 1800f);
            s.Noise(0.9f, 0.22f * size, new Envelope(0.05f, 0.8f, 0f, 0f), start: start + 0.9f, cutoff: 3500f, endCutoff: 900f);
        }
        return Loop(s, "SeaAmbience", SeaLength, 0.55f);
    }

    public static AudioClip Music(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x3A5Bu);
        // Two bars of a shanty in A minor at 120 beats a minute: a plucked bass on the beats and a
        // triangle tune over it, with a soft pad holding the chord.
        const float beat = 0.5f;
        float[] bass = [110f, 110f, 164.81f, 110f, 98f, 98f, 146.83f, 98f, 87.31f, 87.31f, 130.81f, 87.31f, 82.41f, 82.41f, 123.47f, 82.41f];
        for (var i = 0; i < bass.Length; i++)
            s.Tone(Waveform.Triangle, bass[i], beat * 0.9f, 0.5f, new Envelope(0.005f, 0.25f, 0.3f, 0.1f), start: i * beat);
        (float note, float beats)[] tune =
        [
            (440f, 1), (523.25f, 0.5f), (587.33f, 0.5f), (659.25f, 1.5f), (587.33f, 0.5f),
            (523.25f, 1), (493.88f, 1), (440f, 2),
            (392f, 1), (440f, 0.5f), (493.88f, 0.5f), (523.25f, 1.5f), (493.88f, 0.5f),
            (440f, 1), (415.3f, 1), (440f, 2),
        ];
        var t = 0f;
        foreach (var (note, beats) in tune)
        {
            var length = beats * beat;
            s.Add(new SynthLayer { Wave = Waveform.Triangle, Frequency = note, Start = t, Duration = length * 0.92f, Volume = 0.32f, Envelope = new Envelope(0.01f, 0.12f, 0.6f, 0.08f), VibratoDepth = 0.006f, VibratoRate = 5f });
            t += length;
        }
        float[][] chords = [[220f, 261.63f, 329.63f], [196f, 246.94f, 293.66f], [174.61f, 220f, 261.63f], [164.81f, 207.65f, 246.94f]];
        for (var c = 0; c < chords.Length; c++)
        {
            foreach (var f in chords[c])
                s.Add(new SynthLayer { Wave = Waveform.Sine, Frequency = f, Start = c * 4 * beat, Duration = 4 * beat, Volume = 0.1f, Envelope = new Envelope(0.3f, 0.2f, 0.8f, 0.4f) });
        }
        // The overhang: the first bass note again, heard through the seam.
        s.Tone(Waveform.Triangle, bass[0], Crossfade, 0.5f, new Envelope(0.005f, 0.25f, 0.3f, 0.1f), start: MusicLength);
        return Loop(s, "Music", MusicLength, 0.5f);
    }

    /// <summary>
    /// The clip of <paramref name="loop"/> seconds: the rendered overhang past the loop's end fades in
    /// over the start as the start fades up, so the last sample leads into the first as the render
    /// itself would have gone on.
    /// </summary>
    public static AudioClip Loop(ClipSynth synth, string name, float loop, float? peak)
    {
        var rendered = synth.Render(peak);
        var frames = (int)MathF.Round(loop * synth.SampleRate);
        var fade = Math.Min((int)MathF.Round(Crossfade * synth.SampleRate), rendered.Length - frames);
        var samples = new float[frames];
        Array.Copy(rendered, samples, frames);
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            samples[i] = rendered[i] * w + rendered[frames + i] * (1f - w);
        }
        return AudioClip.Create(name, samples, 1, synth.SampleRate);
    }
}
