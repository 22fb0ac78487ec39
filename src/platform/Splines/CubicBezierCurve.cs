using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// The cubic Bézier curve from one node to the next, with control points
/// <c>N1.Position, N1.Direction, 2·N2.Position − N2.Direction, N2.Position</c>.
/// Its arc length and a distance table are rebuilt whenever either node changes, so sampling only reads
/// and may run on several threads at once while nobody edits the nodes.
/// </summary>
public sealed class CubicBezierCurve
{
    // The table splits t into equal steps; each step's length is integrated adaptively, so the total
    // length is exact to float precision and a distance lookup needs one refinement step only.
    private const int Steps = 32;
    private const int MaxDepth = 10;

    private static ReadOnlySpan<double> GaussNodes => [0.0, -0.5384693101056831, 0.5384693101056831, -0.9061798459386640, 0.9061798459386640];

    private static ReadOnlySpan<double> GaussWeights => [0.5688888888888889, 0.4786286704993665, 0.4786286704993665, 0.2369268850561891, 0.2369268850561891];

    // Cumulative length at t = i / Steps.
    private readonly float[] _distanceAtStep = new float[Steps + 1];
    private readonly Action<SplineNode> _onNodeChanged;

    private Vector3 _p0, _p1, _p2, _p3;
    // The control polygon's legs, which every derivative is made of.
    private Vector3 _d01, _d12, _d23;
    private Vector3 _up1, _up2;
    private Vector2 _scale1, _scale2;
    private float _roll1, _roll2;

    public CubicBezierCurve(SplineNode n1, SplineNode n2)
    {
        ArgumentNullException.ThrowIfNull(n1);
        ArgumentNullException.ThrowIfNull(n2);
        N1 = n1;
        N2 = n2;
        _onNodeChanged = OnNodeChanged;
        n1.Changed += _onNodeChanged;
        if (n2 != n1)
            n2.Changed += _onNodeChanged;
        Recompute();
    }

    /// <summary>Raised after a node edit has been taken in (the length is already updated).</summary>
    public event Action? Changed;

    public SplineNode N1 { get; }

    public SplineNode N2 { get; }

    /// <summary>Arc length of the curve.</summary>
    public float Length { get; private set; }

    /// <summary>Point at <paramref name="t"/> (0..1, not arc-length uniform).</summary>
    public Vector3 GetLocation(float t)
    {
        var u = 1f - t;
        return u * u * u * _p0 + 3f * u * u * t * _p1 + 3f * u * t * t * _p2 + t * t * t * _p3;
    }

    /// <summary>Unit direction of travel at <paramref name="t"/>.</summary>
    public Vector3 GetTangent(float t)
    {
        var d = Derivative(t);
        if (d.LengthSquared() > 1e-12f)
            return Vector3.Normalize(d);
        // A handle lying on its node makes the derivative vanish at that end; the inner control
        // points, then the chord, still give the way the curve goes.
        foreach (var fallback in (ReadOnlySpan<Vector3>)[_p2 - _p1, _p3 - _p0, _p1 - _p0, _p3 - _p2])
        {
            if (fallback.LengthSquared() > 1e-12f)
                return Vector3.Normalize(fallback);
        }
        return Vector3.UnitX;
    }

    /// <summary>Up vector at <paramref name="t"/>: the nodes' up vectors blended linearly.</summary>
    public Vector3 GetUp(float t) => Vector3.Lerp(_up1, _up2, t);

    public Vector2 GetScale(float t) => Vector2.Lerp(_scale1, _scale2, t);

    public float GetRoll(float t) => _roll1 + (_roll2 - _roll1) * t;

    /// <summary>Sample at curve time <paramref name="t"/> in 0..1.</summary>
    public CurveSample GetSample(float t)
    {
        if (!(t >= 0f && t <= 1f))
            throw new ArgumentOutOfRangeException(nameof(t), t, "curve time must be in 0..1");
        return SampleAt(t, DistanceAt(t));
    }

    /// <summary>Sample at arc-length distance <paramref name="d"/> in 0..<see cref="Length"/>.</summary>
    public CurveSample GetSampleAtDistance(float d)
    {
        if (!(d >= 0f && d <= Length))
            throw new ArgumentOutOfRangeException(nameof(d), d, $"distance must be in 0..{Length} (the curve length)");
        return SampleAt(TimeAt(d), d);
    }

    /// <summary>Arc length from the start to curve time <paramref name="t"/> (clamped to 0..1).</summary>
    public float GetDistanceAtTime(float t) => DistanceAt(Math.Clamp(t, 0f, 1f));

    /// <summary>Curve time at arc-length distance <paramref name="d"/> (clamped to 0..Length).</summary>
    public float GetTimeAtDistance(float d) => TimeAt(Math.Clamp(d, 0f, Length));

    private CurveSample SampleAt(float t, float distance) =>
        new(GetLocation(t), GetTangent(t), GetUp(t), GetScale(t), GetRoll(t), distance, t, this);

    private float DistanceAt(float t)
    {
        var step = Math.Min((int)(t * Steps), Steps - 1);
        var t0 = (float)step / Steps;
        return _distanceAtStep[step] + (float)Gauss(t0, t);
    }

    private float TimeAt(float d)
    {
        var table = _distanceAtStep;
        if (Length <= 0f)
            return 0f;
        // Last step whose start distance is <= d.
        int lo = 0, hi = Steps - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (table[mid] <= d)
                lo = mid;
            else
                hi = mid - 1;
        }
        var s0 = table[lo];
        var s1 = table[lo + 1];
        var ta = (float)lo / Steps;
        var tb = (float)(lo + 1) / Steps;
        if (s1 <= s0)
            return ta;
        var t = ta + (tb - ta) * ((d - s0) / (s1 - s0));
        // One Newton step on s(t) = d from the linear guess: within a step the speed varies little,
        // so this lands well inside float precision of the arc length.
        var speed = Derivative(t).Length();
        if (speed > 1e-6f)
        {
            var s = s0 + (float)Gauss(ta, t);
            t = Math.Clamp(t + (d - s) / speed, ta, tb);
        }
        return t;
    }

    private Vector3 Derivative(float t)
    {
        var u = 1f - t;
        return 3f * u * u * _d01 + 6f * u * t * _d12 + 3f * t * t * _d23;
    }

    private double Speed(double t) => Derivative((float)t).Length();

    // Five-point Gauss-Legendre integral of the speed over [a, b].
    private double Gauss(double a, double b)
    {
        if (b <= a)
            return 0.0;
        var half = (b - a) * 0.5;
        var mid = (a + b) * 0.5;
        var sum = 0.0;
        var nodes = GaussNodes;
        var weights = GaussWeights;
        for (var i = 0; i < nodes.Length; i++)
            sum += weights[i] * Speed(mid + half * nodes[i]);
        return sum * half;
    }

    private double Adaptive(double a, double b, double whole, int depth)
    {
        var mid = (a + b) * 0.5;
        var left = Gauss(a, mid);
        var right = Gauss(mid, b);
        var split = left + right;
        // Smooth stretches agree at once; a kink in the speed (a cusp) gets split until it does.
        if (depth >= MaxDepth || Math.Abs(split - whole) <= 1e-7 * Math.Max(split, 1e-9))
            return split;
        return Adaptive(a, mid, left, depth + 1) + Adaptive(mid, b, right, depth + 1);
    }

    private void OnNodeChanged(SplineNode node)
    {
        Recompute();
        Changed?.Invoke();
    }

    private void Recompute()
    {
        _p0 = N1.Position;
        _p1 = N1.Direction;
        _p2 = 2f * N2.Position - N2.Direction;
        _p3 = N2.Position;
        _d01 = _p1 - _p0;
        _d12 = _p2 - _p1;
        _d23 = _p3 - _p2;
        _up1 = N1.Up;
        _up2 = N2.Up;
        _scale1 = N1.Scale;
        _scale2 = N2.Scale;
        _roll1 = N1.Roll;
        _roll2 = N2.Roll;

        var total = 0.0;
        _distanceAtStep[0] = 0f;
        for (var i = 0; i < Steps; i++)
        {
            double a = (double)i / Steps, b = (double)(i + 1) / Steps;
            total += Adaptive(a, b, Gauss(a, b), 0);
            _distanceAtStep[i + 1] = (float)total;
        }
        Length = (float)total;
    }

    /// <summary>Stops following the nodes (the spline drops curves it no longer uses).</summary>
    internal void Detach()
    {
        N1.Changed -= _onNodeChanged;
        N2.Changed -= _onNodeChanged;
    }

    public override string ToString() => $"CubicBezierCurve(length {Length})";
}
