using System.Numerics;

namespace Kraken.Platform.Tweens;

/// <summary>
/// Plays every live tween and sequence once per frame, at the tween phase (before routines), each on
/// game time or, if asked, on real time. Tweens start counting in the frame after they were made, the
/// way a wait does, and run in the order they were made. Ended tweens go back to a pool, so steady
/// play allocates nothing.
/// </summary>
public sealed class TweenRunner : EngineSystem
{
    private readonly List<Playable> _active = new();
    private readonly List<Playable> _sweep = new();
    private readonly Stack<TweenCore> _tweenPool = new();
    private readonly Stack<SequenceCore> _sequencePool = new();
    private int _seed;
    private uint _random;
    private bool _hasDead;

    /// <summary>The runner of the current engine.</summary>
    public static TweenRunner Current =>
        (Engine.Current ?? throw new InvalidOperationException("no engine is running")).GetSystem<TweenRunner>();

    /// <summary>Seed of the random draws of shakes; setting it restarts the draws.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = TweenRandom.StateFor(value);
        }
    }

    /// <summary>Live tweens and sequences (tweens inside a sequence count as part of it).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Ended tweens and sequences waiting in the pools to be reused.</summary>
    public int PooledCount => _tweenPool.Count + _sequencePool.Count;

    protected internal override void OnAttached() => Seed = Engine.Options.Seed;

    protected internal override void Step()
    {
        Sweep();
        var clock = Engine.Time;
        var frame = clock.FrameCount;
        // Tweens made during this walk (callbacks chaining tweens) wait for the next frame.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _active[i];
            if (p.Killed || p.Parent != null || p.CreatedFrame == frame)
                continue;
            try
            {
                if (!p.TargetAlive())
                {
                    KillPlayable(p, callOnKill: true);
                    continue;
                }
                if (p.Paused)
                    continue;
                var dt = p.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
                if (dt > 0f)
                    p.Step(dt);
            }
            catch (Exception ex)
            {
                KillPlayable(p, callOnKill: false);
                Report(p, ex);
            }
        }
        Sweep();
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // Tweens of the unloaded scene's objects end now rather than at the next step.
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.Killed && p.Parent == null && !p.TargetAlive())
                KillPlayable(p, callOnKill: true);
        }
    }

    /// <summary>
    /// Ends every tween and sequence with this target (a sequence also when one of its tweens has it); a
    /// node and its scene object count as the same target. With <paramref name="complete"/> each first jumps
    /// to its end and calls its completion. Returns how many were ended.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _active[i];
            if (p.Killed || p.Parent != null || !p.Matches(target))
                continue;
            End(p, complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween and sequence whose id equals <paramref name="id"/>.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _active[i];
            if (p.Killed || p.Parent != null || !Equals(p.Id, id))
                continue;
            End(p, complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every live tween and sequence (tweens made by completion callbacks meanwhile live on).</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _active[i];
            if (p.Killed || p.Parent != null)
                continue;
            End(p, complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween or sequence has this target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.Killed && p.Parent == null && p.Matches(target))
                return true;
        }
        return false;
    }

    private static void End(Playable p, bool complete)
    {
        if (complete)
            p.Complete();
        else
            p.Runner.KillPlayable(p, callOnKill: true);
    }

    // ---- creation ----

    internal TweenCore RentTween(TweenKind kind, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be a finite number >= 0");
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new TweenCore();
        t.Kind = kind;
        t.DurationValue = duration;
        Activate(t);
        return t;
    }

    internal SequenceCore RentSequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceCore();
        Activate(s);
        return s;
    }

    internal uint NextShakeSeed() => TweenRandom.Next(ref _random);

    private void Activate(Playable p)
    {
        p.Runner = this;
        p.Killed = false;
        p.CreatedFrame = Engine.Time.FrameCount;
        _active.Add(p);
        ActiveCount++;
    }

    /// <summary>Hands a tween over to a sequence, which plays it from then on.</summary>
    internal void Adopt(SequenceCore parent, TweenCore child)
    {
        child.Parent = parent;
        ActiveCount--;
        _hasDead = true;
    }

    internal void KillPlayable(Playable p, bool callOnKill)
    {
        if (p.Killed)
            return;
        if (p.Parent == null)
        {
            ActiveCount--;
            _hasDead = true;
        }
        p.MarkKilled(callOnKill);
    }

    /// <summary>Drops ended and adopted entries from the live list (keeping the order) and pools the ended ones.</summary>
    private void Sweep()
    {
        if (!_hasDead)
            return;
        _hasDead = false;
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (p.Parent != null)
                continue;
            if (p.Killed)
            {
                _sweep.Add(p);
                continue;
            }
            _active[kept++] = p;
        }
        _active.RemoveRange(kept, _active.Count - kept);
        // Pooled only now that no list holds them: a sequence's tweens may have sat later in the live list.
        for (var i = 0; i < _sweep.Count; i++)
            Recycle(_sweep[i]);
        _sweep.Clear();
    }

    private void Recycle(Playable p)
    {
        if (p is SequenceCore s)
        {
            for (var i = 0; i < s.Entries.Count; i++)
            {
                var child = s.Entries[i].Tween;
                if (child != null)
                {
                    child.Reset();
                    _tweenPool.Push(child);
                }
            }
            s.Reset();
            _sequencePool.Push(s);
        }
        else
        {
            p.Reset();
            _tweenPool.Push((TweenCore)p);
        }
    }

    private void Report(Playable p, Exception ex)
    {
        var what = p.Target switch
        {
            null => "a tween",
            Node n => $"a tween of '{n.Name}'",
            SceneObject o => $"a tween of '{o.Name}'",
            Component c => $"a tween of {c.GetType().Name} on '{(c.IsAlive ? c.Name : "destroyed")}'",
            _ => $"a tween of {p.Target}",
        };
        if (Engine.Options.RethrowHookExceptions)
            throw new HookException($"{what} threw", ex);
        Engine.Log.Error($"{what} threw and was stopped: {ex}", p.Target);
    }

    // ---- factories (Tween.To and the node extensions land here) ----

    internal Tween To(object? target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Float, duration);
        t.GetFloat = getter;
        t.SetFloat = setter;
        t.EndValue = new Vector4(end, 0f, 0f, 0f);
        t.SetTarget(target);
        return new Tween(t);
    }

    internal Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Vector2, duration);
        t.GetVector2 = getter;
        t.SetVector2 = setter;
        t.EndValue = new Vector4(end.X, end.Y, 0f, 0f);
        t.SetTarget(target);
        return new Tween(t);
    }

    internal Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Vector3, duration);
        t.GetVector3 = getter;
        t.SetVector3 = setter;
        t.EndValue = new Vector4(end, 0f);
        t.SetTarget(target);
        return new Tween(t);
    }

    internal Tween To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Color, duration);
        t.GetColor = getter;
        t.SetColor = setter;
        t.EndValue = end.ToVector4();
        t.SetTarget(target);
        return new Tween(t);
    }

    internal Tween To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Quaternion, duration);
        t.GetQuaternion = getter;
        t.SetQuaternion = setter;
        t.EndRotation = end;
        t.SetTarget(target);
        return new Tween(t);
    }

    internal Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = RentTween(TweenKind.Empty, 0f);
        t.SetDelay(delay);
        t.CompleteCallback = callback;
        return new Tween(t);
    }

    internal Tween NodeTween(Node node, NodeChannel channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = RentTween(TweenKind.Node, duration);
        t.Node = node;
        t.Channel = channel;
        t.EndValue = end;
        t.SetTarget(node);
        return new Tween(t);
    }

    internal Tween NodeRotation(Node node, NodeChannel channel, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = RentTween(TweenKind.Node, duration);
        t.Node = node;
        t.Channel = channel;
        t.EndRotation = end;
        t.SetTarget(node);
        return new Tween(t);
    }

    internal Tween Shake(Node node, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (vibrato < 0)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato must be >= 0");
        var t = RentTween(TweenKind.Shake, duration);
        t.SetupShake(node, duration, strength, vibrato, randomness, snapping, fadeOut, NextShakeSeed());
        t.SetTarget(node);
        return new Tween(t);
    }
}
