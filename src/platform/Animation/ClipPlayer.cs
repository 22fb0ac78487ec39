namespace Kraken.Platform.Animation;

/// <summary>
/// The legacy clip player: named clips on its object's tree, one playing at a time, each with its own
/// speed and time. Advanced by the <see cref="AnimationSystem"/> after the animators. Clip events reach
/// the behaviours of this object the same way an animator's do.
/// </summary>
public sealed class ClipPlayer : Behaviour, IClipEventSink
{
    internal int Slot = -1;

    private readonly List<ClipState> _states = new();
    private HashSet<string>? _warned;
    private int _version;
    private int _firingVersion;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int ClipCount => _states.Count;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The state of a clip by name, or null.</summary>
    public ClipState? this[string name]
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Name == name)
                    return s;
            }
            return null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.IsPlaying)
                    return true;
            }
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Adds a clip under a name (replacing a clip of that name) and returns its state.</summary>
    public ClipState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveClip(name);
        var s = new ClipState(this, clip, name);
        _states.Add(s);
        return s;
    }

    public void RemoveClip(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                _states.RemoveAt(i);
                _version++;
                return;
            }
        }
    }

    /// <summary>Plays the default clip (added under its own name if it was not added).</summary>
    public bool Play()
    {
        if (Clip == null)
        {
            if (FirstWarning(""))
                Log.Warning($"ClipPlayer on '{Name}' has no default clip to play", this);
            return false;
        }
        foreach (var s in _states)
        {
            if (s.Clip == Clip)
                return Play(s);
        }
        return Play(AddClip(Clip, Clip.Name));
    }

    /// <summary>
    /// Plays a clip and stops the others. A clip already playing goes on where it is; a stopped one
    /// starts from its time (0 after it ended or was stopped), its events at that time included.
    /// </summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            if (FirstWarning(name))
                Log.Warning($"ClipPlayer on '{Name}': clip '{name}' not found", this);
            return false;
        }
        return Play(s);
    }

    private bool Play(ClipState state)
    {
        foreach (var s in _states)
        {
            if (s != state && s.IsPlaying)
                StopState(s);
        }
        if (!state.IsPlaying)
        {
            state.IsPlaying = true;
            state.PendingStart = true;
            _version++;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as it is.</summary>
    public void Stop()
    {
        foreach (var s in _states)
            StopState(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s)
            StopState(s);
    }

    public void Rewind()
    {
        foreach (var s in _states)
            s.PlayTime = 0.0;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s)
            s.PlayTime = 0.0;
    }

    /// <summary>Writes the pose of the playing clip at its present time, now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
        {
            if (s.IsPlaying)
                SampleState(s);
        }
    }

    /// <summary>Drops resolved bindings, so paths are found again (after the tree changed).</summary>
    public void Rebind()
    {
        foreach (var s in _states)
            s.Bound = null;
    }

    protected internal override void OnEnable()
    {
        Engine.GetSystem<AnimationSystem>().Register(this);
        if (PlayAutomatically && Clip != null)
            Play();
    }

    protected internal override void OnDisable() => Engine.FindSystem<AnimationSystem>()?.Unregister(this);

    protected internal override void OnDestroy() => Engine.FindSystem<AnimationSystem>()?.Unregister(this);

    internal void Advance(float deltaTime)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.IsPlaying)
                continue;
            var from = s.PlayTime;
            var to = from + (double)deltaTime * s.Speed;
            var includeStart = s.PendingStart;
            var length = s.Length;
            var once = s.Wrap == ClipWrap.Once;
            // A one-shot clip ends at its end (or its start, backwards): no time beyond it.
            var ended = once && (s.Speed >= 0f ? to >= length : to <= 0.0);
            if (ended)
                to = s.Speed >= 0f ? Math.Max(from, length) : Math.Min(from, 0.0);
            s.PlayTime = to;
            s.PendingStart = false;
            var events = s.Clip.EventArray;
            if (events.Length > 0)
            {
                _firingVersion = _version;
                if (!ClipTimeline.FireEvents(events, length, s.Mode, from, to, includeStart, this))
                    return;
            }
            SampleState(s);
            if (ended)
            {
                s.IsPlaying = false;
                s.PlayTime = 0.0;
            }
        }
    }

    bool IClipEventSink.Fire(AnimationEvent e)
    {
        if (!AnimationEventReceivers.Dispatch(SceneObject, e) && FirstWarning(e.FunctionName))
            Log.Warning($"ClipPlayer on '{Name}': event '{e.FunctionName}' has no receiver on the object", this);
        return IsActiveAndEnabled && _version == _firingVersion;
    }

    private void StopState(ClipState s)
    {
        if (s.IsPlaying)
            _version++;
        s.IsPlaying = false;
        s.PendingStart = false;
        s.PlayTime = 0.0;
    }

    private void SampleState(ClipState s)
    {
        if (s.Bound == null || s.Bound.IsStale)
            s.Bound = BoundClip.Bind(s.Clip, Node, this);
        s.Bound.Sample(ClipTimeline.ClipTime(s.PlayTime, s.Length, s.Mode), 1f);
    }

    /// <summary>True the first time a warning with this key comes up; the message is only built then.</summary>
    private bool FirstWarning(string key)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        return _warned.Add(key);
    }
}
