namespace Kraken.Platform.Animation;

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
