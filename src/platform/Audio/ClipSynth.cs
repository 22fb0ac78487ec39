namespace Kraken.Platform.Audio;

/// <summary>
/// Builds clips from code by mixing layers of simple oscillators, so the game's sounds (strike
/// whoosh, smash, wood crack, explosion, pick-up, win, lose) are described as short recipes and
/// need no sound files. Output is mono; the same layers and seed give the same samples.
/// </summary>
public sealed class ClipSynth
{
    private readonly List<SynthLayer> _layers = new();
    private readonly uint _seed;

    public ClipSynth(int sampleRate = 44100, uint seed = 0x9E3779B9u)
    {
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is not in 1000..192000");
        SampleRate = sampleRate;
        _seed = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }

    public IReadOnlyList<SynthLayer> Layers => _layers;

    /// <summary>Seconds from the start of the clip to the end of its last layer.</summary>
    public float Duration
    {
        get
        {
            var d = 0f;
            foreach (var l in _layers)
                d = MathF.Max(d, l.End);
            return d;
        }
    }

    public ClipSynth Add(SynthLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (!(layer.Duration > 0f) || layer.Start < 0f || !float.IsFinite(layer.Start + layer.Duration))
            throw new ArgumentOutOfRangeException(nameof(layer), $"layer start {layer.Start} s and duration {layer.Duration} s must be finite, start >= 0 and duration > 0");
        if (layer.Wave != Waveform.Noise && !(layer.Frequency > 0f))
            throw new ArgumentOutOfRangeException(nameof(layer), $"a {layer.Wave} layer needs a frequency above 0 (got {layer.Frequency})");
        _layers.Add(layer);
        return this;
    }

    /// <summary>A tone, optionally gliding to <paramref name="endFrequency"/>.</summary>
    public ClipSynth Tone(Waveform wave, float frequency, float duration, float volume = 1f, Envelope? envelope = null,
        float start = 0f, float endFrequency = float.NaN) =>
        Add(new SynthLayer
        {
            Wave = wave,
            Frequency = frequency,
            EndFrequency = endFrequency,
            Duration = duration,
            Volume = volume,
            Envelope = envelope ?? Envelope.Flat,
            Start = start,
        });

    /// <summary>Noise through a low-pass filter whose cut-off moves from <paramref name="cutoff"/> to <paramref name="endCutoff"/> (0: unfiltered).</summary>
    public ClipSynth Noise(float duration, float volume = 1f, Envelope? envelope = null, float start = 0f,
        float cutoff = 0f, float endCutoff = float.NaN) =>
        Add(new SynthLayer
        {
            Wave = Waveform.Noise,
            Frequency = 0f,
            Duration = duration,
            Volume = volume,
            Envelope = envelope ?? Envelope.Flat,
            Start = start,
            Cutoff = cutoff,
            EndCutoff = endCutoff,
        });

    /// <summary>Mixes every layer into a new sample buffer, scaled to <paramref name="peak"/> when given, and always clipped to -1..1.</summary>
    public float[] Render(float? peak = 0.9f)
    {
        var frames = (int)MathF.Round(Duration * SampleRate);
        var buffer = new float[frames];
        var rng = _seed;
        foreach (var layer in _layers)
            RenderLayer(layer, buffer, ref rng);
        var max = 0f;
        foreach (var s in buffer)
            max = MathF.Max(max, MathF.Abs(s));
        var gain = peak is { } p && max > 0f ? Math.Clamp(p, 0f, 1f) / max : 1f;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = Math.Clamp(buffer[i] * gain, -1f, 1f);
        return buffer;
    }

    public AudioClip ToClip(string name, float? peak = 0.9f) => AudioClip.Wrap(name, Render(peak), 1, SampleRate);

    private void RenderLayer(SynthLayer layer, float[] buffer, ref uint rng)
    {
        var rate = (float)SampleRate;
        var first = (int)MathF.Round(layer.Start * rate);
        var count = Math.Min((int)MathF.Round(layer.Duration * rate), buffer.Length - first);
        var phase = 0.0;
        var held = 0f;
        var heldPeriod = -1L;
        var filtered = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / rate;
            var u = t / layer.Duration;
            var freq = SweepValue(layer.Frequency, layer.EndFrequency, u, layer.Sweep);
            if (layer.VibratoDepth != 0f)
                freq *= 1f + layer.VibratoDepth * MathF.Sin(2f * MathF.PI * layer.VibratoRate * t);
            var p = (float)(phase - Math.Floor(phase));
            float x;
            switch (layer.Wave)
            {
                case Waveform.Sine:
                    x = MathF.Sin(2f * MathF.PI * p);
                    break;
                case Waveform.Square:
                    x = p < layer.DutyCycle ? 1f : -1f;
                    break;
                case Waveform.Saw:
                    x = 2f * p - 1f;
                    break;
                case Waveform.Triangle:
                    x = 1f - 4f * MathF.Abs(p - 0.5f);
                    break;
                default:
                    // Hold a fresh value once per period; unpitched noise draws every sample.
                    var period = (long)Math.Floor(phase);
                    if (freq <= 0f || period != heldPeriod)
                    {
                        held = NextNoise(ref rng);
                        heldPeriod = period;
                    }
                    x = held;
                    break;
            }
            if (freq > 0f)
                phase += freq / rate;
            if (layer.Cutoff > 0f)
            {
                var fc = SweepValue(layer.Cutoff, layer.EndCutoff, u, layer.Sweep);
                var a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(fc, rate * 0.49f) / rate);
                filtered += a * (x - filtered);
                x = filtered;
            }
            buffer[first + i] += x * layer.Volume * layer.Envelope.Evaluate(t, layer.Duration);
        }
    }

    private static float SweepValue(float from, float to, float u, SweepCurve curve)
    {
        if (float.IsNaN(to) || to == from)
            return from;
        if (curve == SweepCurve.Exponential && from > 0f && to > 0f)
            return from * MathF.Pow(to / from, u);
        return from + (to - from) * u;
    }

    private static float NextNoise(ref uint state)
    {
        // xorshift32: cheap, seedable and the same on every machine.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}
