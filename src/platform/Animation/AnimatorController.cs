/*
 * Describes an animation graph built up by calls. Parameters sit in a list that is only appended
 * to, so a position in it stays valid: two dictionaries lead from a name or its hash to that
 * position, and transitions resolve their conditions to the same indices. Adding a layer, state or
 * parameter raises a version number, which a transition compares with the one it last resolved
 * against to know when to look its parameters up again.
 */
namespace Kraken.Platform.Animation;

/// <summary>
/// The state machines and parameters an <see cref="Animator"/> runs, built in code. One controller can
/// drive many animators; each keeps its own parameter values and play state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Speed" and "speed" are two parameters.
    /// </summary>
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _indexByHash = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        // Added straight to the list, so Version stays 0 here; transitions start from -1 and still
        // resolve on first use.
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
        // The count before the append is the new parameter's index: 0 for the first, 1 for the
        // second.
        _indexByName[name] = _parameters.Count;
        // If two names share a hash, the earlier parameter keeps the entry and the later one is
        // found by name only.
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
