namespace Kraken.Platform.Animation;

/// <summary>
/// A value over time through keyframes, cubic Hermite between neighbouring keys. Standalone: the
/// clips use it per animated property, and the framework reads it directly (a coin's scale over its flight).
/// Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[keys.Length];
        foreach (var k in keys)
            AddKey(k);
    }

    /// <summary>Read before the first key.</summary>
    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>Read after the last key.</summary>
    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public int Length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys in time order.</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            _keys = new Keyframe[value.Length];
            _count = 0;
            foreach (var k in value)
                AddKey(k);
        }
    }

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => _count == 0 ? 0f : _keys[0].time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => _count == 0 ? 0f : _keys[_count - 1].time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueEnd));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends (a smooth step).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueEnd));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>One value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A curve that jumps between values and holds each one (for on/off properties).</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points)
            c.AddKey(Keyframe.Step(t, v));
        return c;
    }

    /// <summary>Adds a key in time order; returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsInfinity(key.time))
            throw new ArgumentException("key time must be finite", nameof(key));
        var i = FindInsertIndex(key.time);
        if (i < _count && _keys[i].time == key.time)
            return -1;
        if (_count == _keys.Length)
            Array.Resize(ref _keys, Math.Max(4, _keys.Length * 2));
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces key <paramref name="index"/>, keeping time order; returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        var i = AddKey(key);
        if (i < 0)
            throw new ArgumentException($"a key already sits at time {key.time}", nameof(key));
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>The curve's value at <paramref name="time"/> (0 without keys).</summary>
    public float Evaluate(float time)
    {
        if (_count == 0)
            return 0f;
        if (_count == 1 || float.IsNaN(time))
            return _keys[0].value;
        var start = _keys[0].time;
        var end = _keys[_count - 1].time;
        if (time < start)
            time = Wrap(time, start, end, PreWrapMode);
        else if (time > end)
            time = Wrap(time, start, end, PostWrapMode);
        if (time <= start)
            return _keys[0].value;
        if (time >= end)
            return _keys[_count - 1].value;

        // Largest key with key.time <= time.
        var lo = 0;
        var hi = _count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return Hermite(in _keys[lo], in _keys[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        var range = end - start;
        if (range <= 0f)
            return start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
            {
                var r = (time - start) % range;
                if (r < 0f)
                    r += range;
                return start + r;
            }
            case CurveWrapMode.PingPong:
            {
                var r = (time - start) % (2f * range);
                if (r < 0f)
                    r += 2f * range;
                return start + (r <= range ? r : 2f * range - r);
            }
            default:
                return time < start ? start : end;
        }
    }

    private int FindInsertIndex(float time)
    {
        var lo = 0;
        var hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time < time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
