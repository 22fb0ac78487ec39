namespace Kraken.Platform.Animation;

/// <summary>
/// Keyframe curves on node properties of an object's tree plus named events at times. Built in code;
/// shared by any number of animators and clip players (they keep their own resolved bindings).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _curves = new();
    private AnimationEvent[] _events = [];
    private float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; set; }

    /// <summary>Whether players repeat the clip by default.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: set explicitly, or else the latest key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
                return l;
            var max = 0f;
            foreach (var b in _curves)
                max = MathF.Max(max, b.Curve.EndTime);
            foreach (var e in _events)
                max = MathF.Max(max, e.Time);
            return max;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "clip length must be finite and >= 0");
            _length = value;
            Version++;
        }
    }

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Bumped on every change, so players rebind a clip that was edited after they bound it.</summary>
    public int Version { get; private set; }

    /// <summary>Events in time order (ties keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal AnimationEvent[] EventArray => _events;

    /// <summary>Binds a curve; a second curve for the same path and property replaces the first.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        for (var i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].Path == path && _curves[i].Property == property)
            {
                _curves[i] = new CurveBinding(path, property, curve);
                Version++;
                return this;
            }
        }
        _curves.Add(new CurveBinding(path, property, curve));
        Version++;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var list = new List<AnimationEvent>(_events) { animationEvent };
        // Stable by time, so events at the same time fire in the order they were added.
        _events = list.OrderBy(e => e.Time).ToArray();
        Version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    public void ClearEvents()
    {
        _events = [];
        Version++;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###}s{(Loop ? ", loop" : "")})";
}
