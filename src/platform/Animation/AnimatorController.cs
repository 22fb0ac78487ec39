namespace Kraken.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A named parameter of a controller with the value an animator starts with.</summary>
public sealed class AnimatorControllerParameter(string name, AnimatorParameterType type)
{
    public string Name { get; } = name;

    public int NameHash { get; } = Animator.StringToHash(name);

    public AnimatorParameterType Type { get; } = type;

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }
}

/// <summary>How a condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,

    /// <summary>Bool is false.</summary>
    IfNot,

    /// <summary>Int or float above the threshold.</summary>
    Greater,

    /// <summary>Int or float below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equals,

    /// <summary>Int not equal to the threshold.</summary>
    NotEqual,

    /// <summary>Trigger is set (consumed when the transition is taken).</summary>
    Trigger,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>A condition bound to a parameter index; index -1 never holds.</summary>
internal readonly record struct ResolvedCondition(int Index, AnimatorConditionMode Mode, float Threshold, bool IsTrigger, bool IsFloat);

/// <summary>
/// A way out of a state (or out of any state). Taken when every condition holds and, with an exit
/// time, once the source state's normalised time reaches it. A positive <see cref="Duration"/> crossfades
/// over that many seconds: both states play and the new one's pose is blended in linearly.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    private ResolvedCondition[] _resolved = [];
    private int _resolvedVersion = -1;

    internal AnimatorStateTransition(AnimatorControllerLayer layer, AnimatorState? destination, bool toExit)
    {
        Layer = layer;
        Destination = destination;
        IsExit = toExit;
    }

    internal AnimatorControllerLayer Layer { get; }

    /// <summary>The state entered; null for an exit transition (back to the layer's default state).</summary>
    public AnimatorState? Destination { get; }

    public bool IsExit { get; }

    /// <summary>Wait until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source state. Below 1 it is taken once per pass of a looping state
    /// (at the pass's fraction, when the conditions hold then); at 1 or above, any time after.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Crossfade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: may it restart the state already playing? Off by default, so a held condition does not restart the state every frame.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        _resolvedVersion = -1;
        return this;
    }

    /// <summary>
    /// The conditions with their parameters turned into indices of the controller's parameter list
    /// (the layout every animator of the controller shares). Redone only after the controller changed.
    /// </summary>
    internal ResolvedCondition[] ResolveConditions()
    {
        var controller = Layer.Controller;
        if (_resolvedVersion == controller.Version)
            return _resolved;
        var resolved = new ResolvedCondition[_conditions.Count];
        for (var i = 0; i < resolved.Length; i++)
        {
            var c = _conditions[i];
            var index = controller.IndexOfParameter(c.Parameter);
            var valid = index >= 0 && Fits(c.Mode, controller.Parameters[index].Type);
            if (!valid)
            {
                Log.Warning(index < 0
                    ? $"Animator controller '{controller.Name}': transition {this} needs parameter '{c.Parameter}', which does not exist; it is never taken"
                    : $"Animator controller '{controller.Name}': transition {this} tests '{c.Parameter}' with {c.Mode}, which does not fit its type; it is never taken");
            }
            resolved[i] = new ResolvedCondition(valid ? index : -1, c.Mode, c.Threshold,
                valid && controller.Parameters[index].Type == AnimatorParameterType.Trigger,
                valid && controller.Parameters[index].Type == AnimatorParameterType.Float);
        }
        _resolved = resolved;
        _resolvedVersion = controller.Version;
        return resolved;
    }

    private static bool Fits(AnimatorConditionMode mode, AnimatorParameterType type) => mode switch
    {
        AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
        AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
        AnimatorConditionMode.Trigger => type == AnimatorParameterType.Trigger,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
        AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type == AnimatorParameterType.Int,
        _ => false,
    };

    /// <summary>Sets an exit time (normalised) and returns the transition.</summary>
    public AnimatorStateTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = seconds < 0f ? throw new ArgumentOutOfRangeException(nameof(seconds)) : seconds;
        return this;
    }

    public override string ToString() => $"-> {(IsExit ? "Exit" : Destination!.Name)}";
}

/// <summary>A state of a layer: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? clip, float speed)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>The clip played; a state without one only keeps time (length 0).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed of the clip (the animator's own speed multiplies it).</summary>
    public float Speed { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer)
            throw new ArgumentException($"state '{destination.Name}' is on another layer", nameof(destination));
        var t = new AnimatorStateTransition(Layer, destination, false);
        _transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state.</summary>
    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition(Layer, null, true);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>A state machine of a controller; layers play at once, a later layer overriding the properties it animates.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions checked from whichever state is playing, before that state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null)
            throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, clip, speed);
        _states.Add(s);
        DefaultState ??= s;
        Controller.MarkChanged();
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this)
            throw new ArgumentException($"state '{destination.Name}' is on another layer", nameof(destination));
        var t = new AnimatorStateTransition(this, destination, false);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in _states)
        {
            if (s.NameHash == nameHash)
                return s;
        }
        return null;
    }

    public override string ToString() => $"AnimatorControllerLayer({Name})";
}

/// <summary>
/// The state machines and parameters an <see cref="Animator"/> runs, built in code. One controller can
/// drive many animators; each keeps its own parameter values and play state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _indexByHash = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer(this, "Base Layer"));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>Layer 0, which every controller has.</summary>
    public AnimatorControllerLayer BaseLayer => _layers[0];

    /// <summary>Bumped on layer, state or parameter changes, so animators rebuild their runtime tables.</summary>
    internal int Version { get; private set; }

    internal void MarkChanged() => Version++;

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var l = new AnimatorControllerLayer(this, name);
        _layers.Add(l);
        Version++;
        return l;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_indexByName.ContainsKey(name))
            throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        var created = new AnimatorControllerParameter(name, type);
        _indexByName[name] = _parameters.Count;
        _indexByHash.TryAdd(created.NameHash, _parameters.Count);
        _parameters.Add(created);
        Version++;
        return created;
    }

    /// <summary>Index of a parameter in <see cref="Parameters"/>, or -1.</summary>
    public int IndexOfParameter(string name) => _indexByName.TryGetValue(name, out var i) ? i : -1;

    public int IndexOfParameter(int nameHash) => _indexByHash.TryGetValue(nameHash, out var i) ? i : -1;

    public AnimatorControllerParameter AddBool(string name, bool value = false)
    {
        var p = AddParameter(name, AnimatorParameterType.Bool);
        p.DefaultBool = value;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int value = 0)
    {
        var p = AddParameter(name, AnimatorParameterType.Int);
        p.DefaultInt = value;
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float value = 0f)
    {
        var p = AddParameter(name, AnimatorParameterType.Float);
        p.DefaultFloat = value;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public override string ToString() => $"AnimatorController({Name})";
}
