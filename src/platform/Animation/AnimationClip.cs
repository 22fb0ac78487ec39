namespace Kraken.Platform.Animation;

/// <summary>
/// A node property a clip can drive. Rotation is keyed as local Euler angles in degrees (one curve
/// per axis, composed like <see cref="MathUtil.FromEuler(System.Numerics.Vector3)"/>); an axis a clip does
/// not key keeps the angle the node had when the clip was bound. <see cref="Active"/> switches the
/// node's object on while the curve's value is above 0.5 (key it with <see cref="AnimationCurve.Steps"/>).
/// </summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    Active,
}

/// <summary>A curve that drives one property of the node at a path below the animated object.</summary>
/// <param name="Path">Slash-separated child names below the animated object; "" is the object itself.</param>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A named call at a time of a clip. The receiver is the method named <see cref="FunctionName"/> on the
/// behaviours of the animated object; it takes no argument or one of: string, float, int, object
/// (gets <see cref="ObjectParameter"/>) or <see cref="AnimationEvent"/> (gets the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), "event time must be finite and >= 0");
        Time = time;
        FunctionName = functionName;
    }

    public AnimationEvent(float time, string functionName, string stringParameter)
        : this(time, functionName) => StringParameter = stringParameter;

    public AnimationEvent(float time, string functionName, float floatParameter)
        : this(time, functionName) => FloatParameter = floatParameter;

    public AnimationEvent(float time, string functionName, int intParameter)
        : this(time, functionName) => IntParameter = intParameter;

    /// <summary>Clip time in seconds.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public string StringParameter { get; init; } = "";

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }

    public object? ObjectParameter { get; init; }

    public override string ToString() => $"AnimationEvent({Time:0.###}s, {FunctionName})";
}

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
