namespace Kraken.Platform.Audio;

/// <summary>
/// A sound held as float PCM samples in -1..1, channels interleaved. Clips are made from code
/// (<see cref="ClipSynth"/>) or by a host from decoded files; backends upload them on first play and
/// again when <see cref="Version"/> changes.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name;
        _data = data;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / SampleRate;

    /// <summary>Increases when the samples are rewritten through <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>All samples, channels interleaved (frame 0 channel 0, frame 0 channel 1, ...).</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>A clip holding a copy of <paramref name="samples"/> (interleaved, <paramref name="channels"/> per frame).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        Validate(name, channels, sampleRate);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {samples.Length} samples do not divide into {channels} channels", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, sampleRate);
    }

    /// <summary>A clip over a buffer the caller gives up (the synth's freshly rendered samples).</summary>
    internal static AudioClip Wrap(string name, float[] samples, int channels, int sampleRate)
    {
        Validate(name, channels, sampleRate);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip CreateSilent(string name, int frames, int channels, int sampleRate)
    {
        Validate(name, channels, sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name, new float[frames * channels], channels, sampleRate);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        var start = CheckOffset(offsetFrames);
        var n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetFrames"/> on; the clip keeps its length.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        var start = CheckOffset(offsetFrames);
        if (samples.Length > _data.Length - start)
            throw new ArgumentException($"clip '{Name}': {samples.Length} samples from frame {offsetFrames} run past its {Samples} frames", nameof(samples));
        samples.CopyTo(_data.AsSpan(start));
        Version++;
    }

    private int CheckOffset(int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > Samples)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), $"clip '{Name}' has {Samples} frames; offset {offsetFrames} is outside");
        return offsetFrames * Channels;
    }

    private static void Validate(string name, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels is not in 1..8");
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}': sample rate {sampleRate} is not in 1000..192000");
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
