using System.Numerics;

namespace Kraken.Platform.Tweens;

/// <summary>
/// A handle to a tween (or to a sequence, through its conversion). Options chain fluently and return
/// the handle. The tween ends when it completes or is killed; from then on the handle is stale: it
/// reports <see cref="IsActive"/> false and every call on it does nothing, even after the runner has
/// reused the tween for something else. The default handle is stale.
/// </summary>
public readonly struct Tween
{
    internal readonly Playable? P;
    internal readonly int V;

    internal Tween(Playable p)
    {
        P = p;
        V = p.Version;
    }

    internal Tween(Playable p, int version)
    {
        P = p;
        V = version;
    }

    private Playable? Live => P != null && P.Version == V ? P : null;

    private TweenCore? LiveTween => Live as TweenCore;

    /// <summary>Still running (not completed, not killed).</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>Played inside a sequence, which controls it.</summary>
    public bool IsInSequence => Live?.Parent != null;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => (float)(Live?.Duration ?? 0);

    /// <summary>Seconds played so far, loops included, without the delay.</summary>
    public float Elapsed => (float)(Live?.TotalElapsed ?? 0);

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public object? Target => Live?.Target;

    public object? Id => Live?.Id;

    // ---- creation ----

    /// <summary>Tweens a float read and written through <paramref name="getter"/> and <paramref name="setter"/> to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenRunner.Current.To(null, getter, setter, end, duration);

    /// <summary>Same, with a target for <see cref="TweenRunner.Kill"/> (and ended silently when the target is destroyed).</summary>
    public static Tween To(object? target, Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenRunner.Current.To(target, getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenRunner.Current.To(null, getter, setter, end, duration);

    public static Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenRunner.Current.To(target, getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenRunner.Current.To(null, getter, setter, end, duration);

    public static Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenRunner.Current.To(target, getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenRunner.Current.To(null, getter, setter, end, duration);

    public static Tween To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenRunner.Current.To(target, getter, setter, end, duration);

    /// <summary>Rotation tween along the shortest arc.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        TweenRunner.Current.To(null, getter, setter, end, duration);

    public static Tween To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        TweenRunner.Current.To(target, getter, setter, end, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (as its completion).</summary>
    public static Tween DelayedCall(float delay, Action callback) => TweenRunner.Current.DelayedCall(delay, callback);

    // ---- options ----

    public Tween SetEase(Ease ease)
    {
        if (LiveTween is { } t)
        {
            t.Ease = ease;
            t.CustomEase = null;
        }
        return this;
    }

    /// <summary>A custom ease: maps progress 0..1 to the share of the way (the tween still ends exactly on its end value).</summary>
    public Tween SetEase(Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        if (LiveTween is { } t)
            t.CustomEase = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first loop (never repeated by loops).</summary>
    public Tween SetDelay(float seconds)
    {
        Live?.SetDelay(seconds);
        return this;
    }

    /// <summary>Number of loops, -1 for endless.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Live?.SetLoops(loops, type);
        return this;
    }

    /// <summary>The end value is an offset from the value the tween starts from.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (LiveTween is { Touched: false } t)
            t.Relative = relative;
        return this;
    }

    /// <summary>Rounds positions and values between the ends to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (LiveTween is { } t)
            t.Snapping = snapping;
        return this;
    }

    /// <summary>Plays on real time, so it runs while the time scale is 0.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } p)
            p.Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Live is { } p)
            p.Id = id;
        return this;
    }

    /// <summary>Called once, after the end value was written.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } p)
            p.CompleteCallback = callback;
        return this;
    }

    /// <summary>Called after every frame the tween wrote a value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } p)
            p.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called once when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } p)
            p.KillCallback = callback;
        return this;
    }

    /// <summary>
    /// Starts from <paramref name="from"/> (written at once; with <paramref name="relative"/> an offset from
    /// the current value) instead of from the value the tween finds when it starts.
    /// </summary>
    public Tween From(float from, bool relative = false) => FromVector(new Vector4(from, 0f, 0f, 0f), relative);

    public Tween From(Vector2 from, bool relative = false) => FromVector(new Vector4(from.X, from.Y, 0f, 0f), relative);

    public Tween From(Vector3 from, bool relative = false) => FromVector(new Vector4(from, 0f), relative);

    public Tween From(Color from, bool relative = false) => FromVector(from.ToVector4(), relative);

    public Tween From(Quaternion from, bool relative = false)
    {
        LiveTween?.ApplyFrom(from, relative);
        return this;
    }

    /// <summary>Swaps the ends: starts from the given end value (written at once) and tweens back to the current value.</summary>
    public Tween From()
    {
        LiveTween?.ApplyFromEnd();
        return this;
    }

    private Tween FromVector(Vector4 from, bool relative)
    {
        LiveTween?.ApplyFrom(from, relative);
        return this;
    }

    // ---- control ----

    public void Pause()
    {
        if (Control() is { } p)
            p.Paused = true;
    }

    public void Play()
    {
        if (Control() is { } p)
            p.Paused = false;
    }

    /// <summary>Back to the start values and plays again, delay included.</summary>
    public void Restart() => Control()?.Restart();

    /// <summary>Jumps to the end (an endless tween to the end of its current loop), calls the completion and ends.</summary>
    public void Complete() => Control()?.Complete();

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Control() is not { } p)
            return;
        if (complete)
            p.Complete();
        else
            p.Runner.KillPlayable(p, callOnKill: true);
    }

    /// <summary>A wait for routines that ends when the tween completes or is killed.</summary>
    public IWait WaitForCompletion() => new TweenWait(this);

    private Playable? Control()
    {
        var p = Live;
        if (p?.Parent != null)
            throw new InvalidOperationException("this tween plays inside a sequence; control the sequence instead");
        return p;
    }
}
