namespace Kraken.Platform.Animation;

/// <summary>What a layer of an animator plays now.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float length, float normalizedTime, bool loop)
    {
        _state = state;
        Length = length;
        NormalizedTime = normalizedTime;
        Loop = loop;
    }

    /// <summary>The state's name ("" when nothing plays).</summary>
    public string Name => _state?.Name ?? "";

    public int NameHash => _state?.NameHash ?? 0;

    /// <summary>Seconds one pass of the state takes: clip length over the state's speed (the animator's <see cref="Animator.Speed"/> is not included).</summary>
    public float Length { get; }

    /// <summary>Passes played: 0.5 is half way through the first, 2.25 a quarter into the third. Keeps growing past 1 on a clip that does not loop.</summary>
    public float NormalizedTime { get; }

    public bool Loop { get; }

    public float Speed => _state?.Speed ?? 0f;

    /// <summary>True for the state's name, or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (_state == null || name == null)
            return false;
        if (name == _state.Name)
            return true;
        var layer = _state.Layer.Name;
        return name.Length == layer.Length + 1 + _state.Name.Length && name.StartsWith(layer, StringComparison.Ordinal) &&
               name[layer.Length] == '.' && name.EndsWith(_state.Name, StringComparison.Ordinal);
    }

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###} (length {Length:0.###}s)";
}
