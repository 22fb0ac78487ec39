namespace Kraken.Platform.Animation;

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
