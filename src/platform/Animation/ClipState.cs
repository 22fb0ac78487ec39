namespace Kraken.Platform.Animation;

/// <summary>One named clip of a <see cref="ClipPlayer"/> with its own speed, time and wrap.</summary>
public sealed class ClipState
{
    private double _time;

    internal ClipState(ClipPlayer owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        Wrap = clip.Loop ? ClipWrap.Loop : ClipWrap.Once;
    }

    public ClipPlayer Owner { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Set from the clip's loop flag when added; may be changed per state.</summary>
    public ClipWrap Wrap { get; set; }

    /// <summary>The clip's length in seconds (speed not included).</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds played, unbounded on a looping state.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = value;
    }

    /// <summary>Time over length: 1 is the end of the first pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(_time / Length) : 0f;
        set => _time = (double)value * Length;
    }

    public bool IsPlaying { get; internal set; }

    internal double PlayTime
    {
        get => _time;
        set => _time = value;
    }

    internal bool PendingStart { get; set; }

    internal BoundClip? Bound { get; set; }

    internal TimelineMode Mode => Wrap switch
    {
        ClipWrap.Loop => TimelineMode.Loop,
        ClipWrap.PingPong => TimelineMode.PingPong,
        _ => TimelineMode.Once,
    };

    public override string ToString() => $"ClipState({Name} @ {Time:0.###}/{Length:0.###}s{(IsPlaying ? ", playing" : "")})";
}
