/*
 * Builds one state machine: its states, the one it starts in, and the transitions open from any of
 * them. States and transitions are created with a reference to their layer, which is how a
 * destination on another layer is refused. Adding a state also raises the controller's version.
 */
namespace Kraken.Platform.Animation;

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
        // Fills only an empty slot: after adding Idle and then Run, Idle remains the default, and
        // one set beforehand is kept.
        DefaultState ??= s;
        Controller.MarkChanged();
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this)
            throw new ArgumentException($"state '{destination.Name}' is on another layer", nameof(destination));
        // The controller's version need not move for this: a new transition starts unresolved and
        // looks up its parameters when first asked.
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

    /// <summary>
    /// Names are unique within a layer but hashes need not be; on a collision the state added first
    /// is returned.
    /// </summary>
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
