/*
 * Plays the states of a controller on an object's tree and keeps the run-time values the
 * controller itself does not hold. Nearly every entry point goes through Ready, which builds the
 * parameter arrays and layers on first use and after a controller change. On each step the
 * AnimationSystem calls Advance, which moves the play heads of each layer, fires the clip events
 * they cross, looks for a transition and samples the pose. Play, CrossFade and taken transitions
 * all end in Enter, which raises the layer's Version. Receivers run in the middle of a step and
 * may call back in, so the code checks Version and Ready again after events.
 */
namespace Kraken.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object's tree: parameters, per-layer state machines,
/// transitions, clip sampling and clip events. Advanced by the <see cref="AnimationSystem"/> after routines.
/// Clip events call the method of the event's name on the behaviours of this animator's object.
/// Parameters keep their values across deactivation; the layers restart in their default states
/// when the animator is enabled again (unless a state was played while it was off).
/// </summary>
public sealed class Animator : Behaviour, IClipEventSink
{
    /// <summary>
    /// Index in the AnimationSystem's list, or -1 while not registered. The system passes it by
    /// reference and changes it when it compacts, so nothing else may write it.
    /// </summary>
    internal int Slot = -1;

    private AnimatorController? _controller;
    /// <summary>
    /// The controller version the arrays were built for; -1 means not built, which makes Ready use
    /// the defaults instead of carrying old values over.
    /// </summary>
    private int _parameterVersion = -1;
    /// <summary>
    /// This array and _ints run parallel to the controller's parameters: each parameter has an
    /// index in both, and its type decides which one is read. Bools and triggers live in _ints as 0
    /// or 1.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private Layer[] _layers = [];
    /// <summary>
    /// One binding per clip, shared by the states that play it, so paths are not resolved again on
    /// each state change.
    /// </summary>
    private readonly Dictionary<AnimationClip, BoundClip> _bindings = new();
    /// <summary>
    /// Warnings already given, by kind: 0 event without receiver, 1 no controller, 2 unknown state,
    /// 3 unknown parameter, 4 wrong parameter type. It is not cleared when the controller changes.
    /// </summary>
    private HashSet<(int kind, string name)>? _warned;
    /// <summary>
    /// Set by OnDisable and cleared by OnEnable or by a successful Switch. The first enable finds
    /// it false, as Ready enters the default states itself.
    /// </summary>
    private bool _needsReset;

    // What the event scan in progress belongs to, so a receiver that changes state stops it.
    private Layer? _firingLayer;
    /// <summary>
    /// The layer's Version when the scan began; Fire compares the two to learn whether a receiver
    /// left the state.
    /// </summary>
    private int _firingVersion;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
                return;
            // Values, layers and bindings belong to the old controller and are dropped together;
            // the next call to Ready builds new ones from the new controller's defaults.
            _controller = value;
            _parameterVersion = -1;
            _layers = [];
            _bindings.Clear();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>FNV-1a hash of a name: the ids of states and parameters.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                // Each UTF-16 unit is hashed as two bytes, low one first. The byte order and both
                // constants must stay, or ids that callers have stored would no longer match.
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    protected internal override void OnEnable()
    {
        Engine.GetSystem<AnimationSystem>().Register(this);
        if (_needsReset)
        {
            _needsReset = false;
            ResetLayers();
        }
    }

    protected internal override void OnDisable()
    {
        // FindSystem may give null, in which case there is no list to leave; OnEnable uses
        // GetSystem because it needs the system.
        Engine.FindSystem<AnimationSystem>()?.Unregister(this);
        _needsReset = true;
    }

    /// <summary>
    /// Normally OnDisable has unregistered it already; the slot check in Unregister then makes this
    /// call do nothing.
    /// </summary>
    protected internal override void OnDestroy() => Engine.FindSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>Drops the resolved clip bindings, so the next frame resolves paths again (after the tree changed).</summary>
    public void Rebind() => _bindings.Clear();

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetInt(Index(name, AnimatorParameterType.Bool), value ? 1 : 0);

    public bool GetBool(string name) => GetInt(Index(name, AnimatorParameterType.Bool)) != 0;

    public void SetInteger(string name, int value) => SetInt(Index(name, AnimatorParameterType.Int), value);

    public int GetInteger(string name) => GetInt(Index(name, AnimatorParameterType.Int));

    public void SetFloat(string name, float value)
    {
        // Index gives -1, after a one-time warning, for a missing controller, an unknown name or
        // another type; the set is then ignored.
        var i = Index(name, AnimatorParameterType.Float);
        if (i >= 0)
            _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetInt(Index(name, AnimatorParameterType.Trigger), 1);

    public void ResetTrigger(string name) => SetInt(Index(name, AnimatorParameterType.Trigger), 0);

    public bool IsTriggerSet(string name) => GetInt(Index(name, AnimatorParameterType.Trigger)) != 0;

    public void SetBool(int nameHash, bool value) => SetInt(Index(nameHash, AnimatorParameterType.Bool), value ? 1 : 0);

    public void SetInteger(int nameHash, int value) => SetInt(Index(nameHash, AnimatorParameterType.Int), value);

    public void SetFloat(int nameHash, float value)
    {
        var i = Index(nameHash, AnimatorParameterType.Float);
        if (i >= 0)
            _floats[i] = value;
    }

    public void SetTrigger(int nameHash) => SetInt(Index(nameHash, AnimatorParameterType.Trigger), 1);

    public void ResetTrigger(int nameHash) => SetInt(Index(nameHash, AnimatorParameterType.Trigger), 0);

    // ---- states ----

    /// <summary>
    /// Switches to a state at once (no crossfade), from <paramref name="normalizedTime"/> of its clip.
    /// Layer -1 takes the first layer that has the state. Events at the start time fire on the next advance.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Switch(FindState(stateName, 0, layer), stateName, normalizedTime, 0f);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) =>
        Switch(FindState(null, stateNameHash, layer), null, normalizedTime, 0f);

    /// <summary>Like <see cref="Play(string, int, float)"/>, blending from the present pose over <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Switch(FindState(stateName, 0, layer), stateName, normalizedTime, durationSeconds);

    public bool HasState(int layer, int stateNameHash) =>
        _controller != null && (uint)layer < (uint)_controller.Layers.Count && _controller.Layers[layer].FindState(stateNameHash) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        // The unsigned cast rejects negative layers with the same test: -1 becomes a huge number,
        // above any length.
        if (!Ready() || (uint)layer >= (uint)_layers.Length)
            return default;
        return Info(in _layers[layer].Current);
    }

    /// <summary>The state being faded out during a crossfade, else an empty info.</summary>
    public AnimatorStateInfo GetPreviousStateInfo(int layer)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length || !_layers[layer].Fading)
            return default;
        return Info(in _layers[layer].Previous);
    }

    public bool IsInTransition(int layer) => Ready() && (uint)layer < (uint)_layers.Length && _layers[layer].Fading;

    public string GetLayerName(int layer) => _controller?.Layers[layer].Name ?? throw new InvalidOperationException("animator has no controller");

    // ---- stepping ----

    /// <summary>One animation step of <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>).</summary>
    internal void Advance(float deltaTime)
    {
        if (!Ready())
            return;
        // _layers is read afresh on each pass, because a receiver may cause Ready to replace the
        // array with one of another length.
        for (var i = 0; i < _layers.Length; i++)
        {
            StepLayer(_layers[i], deltaTime);
            // A receiver may have switched the animator off, removed its controller or destroyed it.
            if (!IsActiveAndEnabled || !Ready() || i >= _layers.Length)
                return;
        }
    }

    /// <summary>
    /// The order matters: the current state advances first, then the one fading out, then
    /// transitions are tested, and the pose is sampled last so that it shows the state just
    /// entered. When a receiver stops an event scan the method returns early and this layer writes
    /// no pose in this step.
    /// </summary>
    private void StepLayer(Layer layer, float deltaTime)
    {
        var state = layer.Current.State;
        if (state == null)
            return;
        var version = layer.Version;
        var dt = (double)deltaTime * Speed;

        var length = ClipLength(state);
        // The play head is kept from before and after the move, since a looping exit time is
        // tested against the stretch just covered.
        var prevN = Normalized(layer.Current.Time, length);
        if (!AdvanceState(layer, ref layer.Current, dt))
            return;
        var curN = Normalized(layer.Current.Time, length);

        if (layer.Fading)
        {
            if (!AdvanceState(layer, ref layer.Previous, dt))
                return;
            // The absolute value lets a fade finish when Speed is negative. With a duration of
            // 0.25 and steps of 0.1, the elapsed time goes 0.1, 0.2, 0.3, and the third step ends
            // the fade.
            layer.FadeElapsed += (float)Math.Abs(dt);
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                layer.Fading = false;
                layer.Previous = default;
            }
        }

        // Transitions wait until a fade is over, though the step that ends it may already take
        // one. The version test makes sure state, prevN and curN still describe the layer's
        // current state.
        if (version == layer.Version && !layer.Fading)
        {
            var t = FindTransition(layer, state, prevN, curN);
            if (t != null)
            {
                // Events at the new state's start fire in this same step; otherwise they would
                // wait until the next advance, after the first pose was shown.
                Take(layer, t);
                if (!FireEntry(layer))
                    return;
            }
        }
        Sample(layer);
    }

    /// <summary>Moves a state's play head and fires the events it crosses; false if a receiver changed the layer or the animator.</summary>
    private bool AdvanceState(Layer layer, ref StatePlay play, double dt)
    {
        var state = play.State!;
        var from = play.Time;
        var to = from + dt * state.Speed;
        var includeStart = play.PendingStart;
        // Both fields are written before events fire. The play argument refers to the layer's own
        // field, and a receiver that calls Play replaces its contents; writing afterwards would
        // move the new state's play head and lose its pending start.
        play.Time = to;
        play.PendingStart = false;
        // A state without a clip or events still gathers time, which exit times depend on.
        if (state.Clip is not { } clip || clip.EventArray.Length == 0)
            return true;
        _firingLayer = layer;
        _firingVersion = layer.Version;
        var ok = ClipTimeline.FireEvents(clip.EventArray, clip.Length, clip.Loop ? TimelineMode.Loop : TimelineMode.Once,
            from, to, includeStart, this);
        _firingLayer = null;
        return ok;
    }

    /// <summary>Fires the events at a newly entered state's start time, at once.</summary>
    private bool FireEntry(Layer layer)
    {
        ref var play = ref layer.Current;
        // Only a state just entered has a pending start. After Take found no destination the flag
        // is already false, and nothing fires twice.
        if (!play.PendingStart || play.State?.Clip is not { } clip)
            return true;
        play.PendingStart = false;
        if (clip.EventArray.Length == 0)
            return true;
        _firingLayer = layer;
        _firingVersion = layer.Version;
        // The scan has no length, from and to being equal, so only includeStart lets events at
        // exactly that time fire.
        var ok = ClipTimeline.FireEvents(clip.EventArray, clip.Length, clip.Loop ? TimelineMode.Loop : TimelineMode.Once,
            play.Time, play.Time, true, this);
        _firingLayer = null;
        return ok;
    }

    bool IClipEventSink.Fire(AnimationEvent e)
    {
        // Dispatch runs for each event; the warning follows only if no behaviour had a receiver,
        // and once per event name.
        if (!AnimationEventReceivers.Dispatch(SceneObject, e) && FirstWarning(0, e.FunctionName))
            Log.Warning($"Animator on '{Name}': event '{e.FunctionName}' has no receiver on the object", this);
        // False tells the scan to stop: the animator was switched off, the layer entered another
        // state, or the controller is gone.
        return IsActiveAndEnabled && _firingLayer != null && _firingLayer.Version == _firingVersion && Ready();
    }

    private AnimatorStateTransition? FindTransition(Layer layer, AnimatorState state, double prevN, double curN)
    {
        // Transitions from any state go before the state's own, and within each list the first
        // that passes wins, so list order is priority.
        var any = layer.Definition.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this test an any-state transition whose condition stays true would restart
            // its own destination again and again.
            if (t.Destination == state && !t.CanTransitionToSelf)
                continue;
            if (Passes(t, state, prevN, curN))
                return t;
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], state, prevN, curN))
                return own[i];
        }
        return null;
    }

    /// <summary>
    /// The exit time and all conditions must hold in the same step. With neither, the transition
    /// passes at the first test.
    /// </summary>
    private bool Passes(AnimatorStateTransition t, AnimatorState state, double prevN, double curN)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, prevN, curN, state.Clip?.Loop ?? false))
            return false;
        var conditions = t.ResolveConditions();
        for (var i = 0; i < conditions.Length; i++)
        {
            if (!Holds(in conditions[i]))
                return false;
        }
        return true;
    }

    private static bool ExitReached(float exitTime, double prevN, double curN, bool loop)
    {
        // Here the test stays true once the exit time is reached, so conditions may come true
        // later. In a looping clip with an exit time below 1 they must hold in the very step that
        // crosses it.
        if (!loop || exitTime >= 1f)
            return curN >= exitTime;
        // Once per pass, when the pass's fraction reaches the exit time.
        var k = Math.Floor(curN - exitTime);
        // k is the latest pass whose exit mark has been reached, and that mark must lie after
        // prevN. With exit time 0.75, a step from 1.7 to 1.8 gives k = 1 and mark 1.75, which
        // passes; the next step, from 1.8 to 1.9, has the same mark and fails.
        return k >= 0 && k + exitTime > prevN;
    }

    private bool Holds(in ResolvedCondition c)
    {
        // A condition whose parameter was not found never holds, which blocks its whole
        // transition.
        if (c.Index < 0)
            return false;
        var isFloat = c.IsFloat;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If:
            case AnimatorConditionMode.Trigger:
                return _ints[c.Index] != 0;
            case AnimatorConditionMode.IfNot:
                return _ints[c.Index] == 0;
            case AnimatorConditionMode.Greater:
                return (isFloat ? _floats[c.Index] : _ints[c.Index]) > c.Threshold;
            case AnimatorConditionMode.Less:
                return (isFloat ? _floats[c.Index] : _ints[c.Index]) < c.Threshold;
            case AnimatorConditionMode.Equals:
                // The threshold is rounded to the nearest whole number before the comparison, so
                // 2.6 tests for 3; halves go to the even neighbour, so 2.5 tests for 2.
                return _ints[c.Index] == (int)MathF.Round(c.Threshold);
            case AnimatorConditionMode.NotEqual:
                return _ints[c.Index] != (int)MathF.Round(c.Threshold);
            default:
                return false;
        }
    }

    private void Take(Layer layer, AnimatorStateTransition t)
    {
        // The triggers a transition tests are used up by taking it.
        var conditions = t.ResolveConditions();
        // The index needs no check: Take runs only after Passes, and Holds refuses negative
        // indices.
        for (var i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].IsTrigger)
                _ints[conditions[i].Index] = 0;
        }
        // An exit transition leads to the layer's default state. With no destination the layer
        // stays where it is, though the triggers are already used up.
        var destination = t.IsExit ? layer.Definition.DefaultState : t.Destination;
        if (destination == null)
            return;
        if (t.Duration > 0f)
        {
            // The copy takes play time and binding along, so the old state goes on playing, and
            // firing events, while it fades out.
            layer.Previous = layer.Current;
            layer.Fading = true;
            layer.FadeElapsed = 0f;
            layer.FadeDuration = t.Duration;
        }
        else
        {
            layer.Fading = false;
            layer.Previous = default;
        }
        Enter(layer, destination, t.Offset);
    }

    private static void Enter(Layer layer, AnimatorState state, float normalizedTime)
    {
        // The start is a fraction of the clip: 0.25 of a 2 second clip gives 0.5 seconds, and a
        // state without a clip starts at 0. The whole struct is replaced, which also drops the old
        // state's binding.
        layer.Current = new StatePlay
        {
            State = state,
            Time = normalizedTime * (double)ClipLength(state),
            PendingStart = true,
        };
        // Each state change must pass through here, as this is what stops an event scan in
        // progress, even when the same state is entered again.
        layer.Version++;
    }

    private void Sample(Layer layer)
    {
        // The old state is written first at full weight and the new one blended over it, so the
        // order must stay. At 0.1 of a 0.25 second fade the new state weighs 0.4. The duration is
        // above zero whenever Fading is set.
        if (layer.Fading)
            SamplePlay(ref layer.Previous, 1f);
        SamplePlay(ref layer.Current, layer.Fading ? MathUtil.Clamp01(layer.FadeElapsed / layer.FadeDuration) : 1f);
    }

    private void SamplePlay(ref StatePlay play, float weight)
    {
        if (play.State?.Clip is not { } clip)
            return;
        // Keeping the binding with the play head saves a dictionary lookup per frame; it is
        // fetched again once stale.
        if (play.Bound == null || play.Bound.Clip != clip || play.Bound.IsStale)
            play.Bound = Bound(clip);
        play.Bound.Sample(ClipTimeline.ClipTime(play.Time, clip.Length, clip.Loop ? TimelineMode.Loop : TimelineMode.Once), weight);
    }

    private BoundClip Bound(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && !b.IsStale)
            return b;
        b = BoundClip.Bind(clip, Node, this);
        _bindings[clip] = b;
        return b;
    }

    // ---- set-up ----

    /// <summary>Builds parameter values and layer state for the controller, once (and again after it changed).</summary>
    private bool Ready()
    {
        var c = _controller;
        if (c == null)
            return false;
        // The usual way out, cheap enough to run on each call. A changed version or layer count
        // leads to a rebuild.
        if (_parameterVersion == c.Version && _layers.Length == c.Layers.Count)
            return true;
        var ps = c.Parameters;
        var floats = new float[ps.Count];
        var ints = new int[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].Type switch
            {
                AnimatorParameterType.Int => ps[i].DefaultInt,
                AnimatorParameterType.Bool => ps[i].DefaultBool ? 1 : 0,
                _ => 0,
            };
        }
        // Values already set survive a controller edit.
        if (_parameterVersion >= 0)
        {
            // Values are copied by index. If two parameters grew to three, indices 0 and 1 keep
            // their present values and index 2 starts with its default.
            for (var i = 0; i < Math.Min(_floats.Length, ps.Count); i++)
            {
                floats[i] = _floats[i];
                ints[i] = _ints[i];
            }
        }
        _floats = floats;
        _ints = ints;
        _parameterVersion = c.Version;
        if (_layers.Length != c.Layers.Count)
        {
            var layers = new Layer[c.Layers.Count];
            // Layers already running keep their state and play time; only the added places get a
            // new Layer.
            for (var i = 0; i < layers.Length; i++)
                layers[i] = i < _layers.Length ? _layers[i] : new Layer(c.Layers[i]);
            _layers = layers;
        }
        // A layer that had no state yet starts in its default one as soon as it has one.
        foreach (var l in _layers)
        {
            // Only layers without a state are entered, so a rebuild does not restart a running
            // one.
            if (l.Current.State == null && l.Definition.DefaultState is { } d)
                Enter(l, d, 0f);
        }
        return true;
    }

    /// <summary>
    /// Puts layers back in their default states and ends fades, but leaves parameters alone, set
    /// triggers included. A layer without a default state keeps its current one.
    /// </summary>
    private void ResetLayers()
    {
        if (!Ready())
            return;
        foreach (var l in _layers)
        {
            l.Fading = false;
            l.Previous = default;
            if (l.Definition.DefaultState is { } d)
                Enter(l, d, 0f);
        }
    }

    private void Switch(AnimatorState? state, string? name, float normalizedTime, float fade)
    {
        if (state == null)
        {
            // FindState gives null both without a controller and for an unknown state; the two are
            // told apart here only for the message. Nothing else changes, so a pending reset stays
            // pending.
            if (_controller == null)
            {
                if (FirstWarning(1, ""))
                    Log.Warning($"Animator on '{Name}' has no controller to play", this);
            }
            else if (FirstWarning(2, name ?? "#"))
            {
                Log.Warning($"Animator on '{Name}': state '{name ?? "(by hash)"}' not found", this);
            }
            return;
        }
        // FindState has just run Ready, so _layers exists and matches the controller.
        var l = _layers[IndexOfLayer(state.Layer)];
        // A fade needs a state to fade from. If one is already running, the state it was fading
        // out is dropped and the current one takes its place, as a layer blends two states at
        // most.
        if (fade > 0f && l.Current.State != null)
        {
            l.Previous = l.Current;
            l.Fading = true;
            l.FadeElapsed = 0f;
            l.FadeDuration = fade;
        }
        else
        {
            l.Fading = false;
            l.Previous = default;
        }
        Enter(l, state, normalizedTime);
        // A state played while the animator is off is the one it resumes with.
        _needsReset = false;
    }

    /// <summary>
    /// A name, when given, is used instead of the hash. A negative layer searches them in order and
    /// takes the first match; an index past the end finds nothing.
    /// </summary>
    private AnimatorState? FindState(string? name, int hash, int layer)
    {
        if (!Ready())
            return null;
        var layers = _controller!.Layers;
        if (layer >= 0)
        {
            if (layer >= layers.Count)
                return null;
            return name != null ? layers[layer].FindState(name) : layers[layer].FindState(hash);
        }
        foreach (var l in layers)
        {
            var s = name != null ? l.FindState(name) : l.FindState(hash);
            if (s != null)
                return s;
        }
        return null;
    }

    private int IndexOfLayer(AnimatorControllerLayer definition)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Definition == definition)
                return i;
        }
        throw new InvalidOperationException($"layer '{definition.Name}' is not in this animator's controller");
    }

    private int Index(string name, AnimatorParameterType type)
    {
        if (!Ready())
        {
            // The shared empty key means one such warning per animator, however many parameters
            // are tried.
            if (FirstWarning(1, ""))
                Log.Warning($"Animator on '{Name}' has no controller; parameter '{name}' is ignored", this);
            return -1;
        }
        var i = _controller!.IndexOfParameter(name);
        return Checked(i, name, type);
    }

    private int Index(int hash, AnimatorParameterType type)
    {
        if (!Ready())
        {
            if (FirstWarning(1, ""))
                Log.Warning($"Animator on '{Name}' has no controller; parameter #{hash} is ignored", this);
            return -1;
        }
        var i = _controller!.IndexOfParameter(hash);
        return Checked(i, i >= 0 ? _controller.Parameters[i].Name : null, type);
    }

    /// <summary>
    /// Turns an unknown or wrongly typed parameter into -1, which setters ignore and getters read
    /// as 0 or false. Asking for a bool with GetInteger therefore gives 0, even if it is true.
    /// </summary>
    private int Checked(int i, string? name, AnimatorParameterType type)
    {
        if (i < 0)
        {
            // Lookups by hash have no name to show and share the key "#", so only the first
            // failing hash is reported.
            if (FirstWarning(3, name ?? "#"))
                Log.Warning($"Animator on '{Name}': parameter '{name ?? "(by hash)"}' does not exist", this);
            return -1;
        }
        if (_controller!.Parameters[i].Type != type)
        {
            if (FirstWarning(4, name!))
                Log.Warning($"Animator on '{Name}': parameter '{name}' is a {_controller.Parameters[i].Type}, not a {type}", this);
            return -1;
        }
        return i;
    }

    private void SetInt(int index, int value)
    {
        if (index >= 0)
            _ints[index] = value;
    }

    private int GetInt(int index) => index >= 0 ? _ints[index] : 0;

    /// <summary>True the first time a warning of this kind and key comes up; the message is only built then.</summary>
    private bool FirstWarning(int kind, string key)
    {
        _warned ??= new HashSet<(int, string)>();
        return _warned.Add((kind, key));
    }

    private static float ClipLength(AnimatorState state) => state.Clip?.Length ?? 0f;

    /// <summary>
    /// Passes add up: 3 seconds of a 2 second clip give 1.5. Without a length, any positive time
    /// counts as finished, so a state with no clip reaches an exit time of up to 1 on its first
    /// forward step.
    /// </summary>
    private static double Normalized(double time, float length) =>
        length > 0f ? time / length : time > 0.0 ? 1.0 : 0.0;

    private static AnimatorStateInfo Info(in StatePlay play)
    {
        if (play.State == null)
            return default;
        var length = ClipLength(play.State);
        var speed = MathF.Abs(play.State.Speed);
        // The length is the time one pass takes at the state's own speed: a 2 second clip at speed
        // 0.5 lasts 4. The animator's Speed is left out, and a state at speed 0 never ends, hence
        // infinity.
        return new AnimatorStateInfo(play.State, speed > 0f ? length / speed : float.PositiveInfinity,
            (float)Normalized(play.Time, length), play.State.Clip?.Loop ?? false);
    }

    /// <summary>
    /// A mutable struct: methods that advance or bind it must take it by reference, while assigning
    /// Current to Previous makes an independent copy.
    /// </summary>
    private struct StatePlay
    {
        public AnimatorState? State;
        public BoundClip? Bound;

        /// <summary>Clip seconds played in this state, unbounded (passes of a looping clip add up).</summary>
        public double Time;

        /// <summary>Just entered: the next event scan includes the start time itself.</summary>
        public bool PendingStart;
    }

    /// <summary>
    /// Run-time side of one controller layer. Previous and the two fade times mean something only
    /// while Fading is true.
    /// </summary>
    private sealed class Layer(AnimatorControllerLayer definition)
    {
        public readonly AnimatorControllerLayer Definition = definition;
        public StatePlay Current;
        public StatePlay Previous;
        public bool Fading;
        public float FadeElapsed;
        public float FadeDuration;

        /// <summary>Bumped on every state change, so an event scan can tell its state was left.</summary>
        public int Version;
    }
}
