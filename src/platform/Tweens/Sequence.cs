namespace Kraken.Platform.Tweens;

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks played as one. Build it in the
/// frame it is made (it starts playing in the next frame, and cannot be changed after that); give each
/// tween its options before adding it. Converts to <see cref="Tween"/> for code that takes either.
/// </summary>
public readonly struct Sequence
{
    internal readonly SequenceCore? S;
    internal readonly int V;

    internal Sequence(SequenceCore s)
    {
        S = s;
        V = s.Version;
    }

    private SequenceCore? Live => S != null && S.Version == V ? S : null;

    public static Sequence Create() => new(TweenRunner.Current.RentSequence());

    public static implicit operator Tween(Sequence s) => s.S != null ? new Tween(s.S, s.V) : default;

    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { Paused: false };

    /// <summary>Seconds of one loop, without the start delay.</summary>
    public float Duration => (float)(Live?.Duration ?? 0);

    public float Elapsed => (float)(Live?.TotalElapsed ?? 0);

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    // ---- building ----

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Building();
        s.Add(s.TotalDuration, Adoptable(s, tween));
        return this;
    }

    /// <summary>Adds a tween starting together with the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        var s = Building();
        s.Add(s.LastStart, Adoptable(s, tween));
        return this;
    }

    /// <summary>Adds a tween starting at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "insert time must be a finite number >= 0");
        var s = Building();
        s.Add(time, Adoptable(s, tween));
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "interval must be a finite number >= 0");
        var s = Building();
        s.TotalDuration += seconds;
        return this;
    }

    /// <summary>Adds a call at the current end, made each time the sequence passes that point.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Building();
        s.AddCallback(s.TotalDuration, callback);
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "callback time must be a finite number >= 0");
        Building().AddCallback(time, callback);
        return this;
    }

    // ---- options ----

    /// <summary>Seconds to wait before the sequence first plays; loops do not repeat it.</summary>
    public Sequence SetDelay(float seconds)
    {
        Live?.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Live?.SetLoops(loops, type);
        return this;
    }

    public Sequence SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } s)
            s.Unscaled = unscaled;
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    public Sequence SetId(object? id)
    {
        if (Live is { } s)
            s.Id = id;
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        if (Live is { } s)
            s.CompleteCallback = callback;
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        if (Live is { } s)
            s.UpdateCallback = callback;
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        if (Live is { } s)
            s.KillCallback = callback;
        return this;
    }

    // ---- control ----

    public void Pause()
    {
        if (Live is { } s)
            s.Paused = true;
    }

    public void Play()
    {
        if (Live is { } s)
            s.Paused = false;
    }

    public void Restart() => Live?.Restart();

    public void Complete() => Live?.Complete();

    public void Kill(bool complete = false) => ((Tween)this).Kill(complete);

    public IWait WaitForCompletion() => ((Tween)this).WaitForCompletion();

    private SequenceCore Building()
    {
        var s = Live ?? throw new InvalidOperationException("the sequence has ended");
        if (s.Touched)
            throw new InvalidOperationException("a sequence cannot be changed once it has started playing");
        return s;
    }

    private static TweenCore Adoptable(SequenceCore s, Tween tween)
    {
        if (!tween.IsActive)
            throw new ArgumentException("the tween has ended", nameof(tween));
        if (tween.P is not TweenCore t)
            throw new ArgumentException("sequences cannot be nested", nameof(tween));
        if (t.Parent != null)
            throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (t.Touched)
            throw new ArgumentException("the tween has already started playing", nameof(tween));
        if (t.Loops < 0)
            throw new ArgumentException("an endless tween cannot be put in a sequence", nameof(tween));
        if (!ReferenceEquals(t.Runner, s.Runner))
            throw new ArgumentException("the tween belongs to another engine", nameof(tween));
        s.Runner.Adopt(s, t);
        return t;
    }
}
