using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// A chain of cubic Bézier curves through a list of nodes, on a scene object. Node values and samples
/// are in the object's local space. Sampling allocates nothing and is safe from several threads at once
/// as long as nobody edits the spline meanwhile.
/// </summary>
public sealed class Spline : Component
{
    private readonly List<SplineNode> _nodes = new();
    private readonly List<CubicBezierCurve> _curves = new();
    private readonly Action _onCurveChanged;
    private bool _isLoop;

    public Spline() => _onCurveChanged = OnCurveChanged;

    /// <summary>
    /// Raised when a curve changed: a node was edited, added, inserted or removed, or the loop flag
    /// was switched. <see cref="Length"/> is already up to date.
    /// </summary>
    public event Action? CurveChanged;

    public IReadOnlyList<SplineNode> Nodes => _nodes;

    /// <summary>Curves in order: node i to node i + 1, and with <see cref="IsLoop"/> last node to first.</summary>
    public IReadOnlyList<CubicBezierCurve> Curves => _curves;

    /// <summary>Total arc length: the sum of the curves' lengths.</summary>
    public float Length { get; private set; }

    /// <summary>The last node joins the first through one more curve.</summary>
    public bool IsLoop
    {
        get => _isLoop;
        set
        {
            if (_isLoop == value)
                return;
            _isLoop = value;
            RebuildCurves();
        }
    }

    public void AddNode(SplineNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _nodes.Add(node);
        RebuildCurves();
    }

    public void InsertNode(int index, SplineNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if ((uint)index > (uint)_nodes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"insert index must be in 0..{_nodes.Count}");
        _nodes.Insert(index, node);
        RebuildCurves();
    }

    /// <summary>Removes a node; false if it is not on this spline.</summary>
    public bool RemoveNode(SplineNode node)
    {
        if (!_nodes.Remove(node))
            return false;
        RebuildCurves();
        return true;
    }

    /// <summary>Replaces all nodes at once (one curve rebuild and one notification).</summary>
    public void SetNodes(IEnumerable<SplineNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var list = new List<SplineNode>(nodes);
        foreach (var n in list)
            ArgumentNullException.ThrowIfNull(n, nameof(nodes));
        _nodes.Clear();
        _nodes.AddRange(list);
        RebuildCurves();
    }

    /// <summary>
    /// Sample at time <paramref name="t"/> in node units: 0..(nodes − 1), or 0..nodes on a loop. The curve
    /// is the integer part of t (the last curve at the very end) and the position inside it the rest.
    /// </summary>
    public CurveSample GetSample(float t)
    {
        var count = RequireCurves();
        if (!(t >= 0f && t <= count))
            throw new ArgumentOutOfRangeException(nameof(t), t, $"spline time must be in 0..{count}");
        var index = (int)t;
        if (index >= count)
            index = count - 1;
        return _curves[index].GetSample(Math.Min(t - index, 1f));
    }

    /// <summary>Sample at arc-length distance <paramref name="d"/> in 0..<see cref="Length"/>.</summary>
    public CurveSample GetSampleAtDistance(float d)
    {
        var count = RequireCurves();
        if (!(d >= 0f && d <= Length))
            throw new ArgumentOutOfRangeException(nameof(d), d, $"distance must be in 0..{Length} (the spline length)");
        for (var i = 0; i < count - 1; i++)
        {
            var curve = _curves[i];
            if (d <= curve.Length)
                return curve.GetSampleAtDistance(d);
            d -= curve.Length;
        }
        // Rounding in the running subtraction can leave d a hair past the last curve's end.
        var last = _curves[count - 1];
        return last.GetSampleAtDistance(Math.Min(d, last.Length));
    }

    /// <summary>The sample of the spline nearest to <paramref name="point"/> (local space).</summary>
    public CurveSample GetProjectionSample(Vector3 point)
    {
        RequireCurves();
        CubicBezierCurve best = _curves[0];
        var bestT = 0f;
        var bestDist = float.MaxValue;
        const int coarse = 32;
        foreach (var curve in _curves)
        {
            for (var i = 0; i <= coarse; i++)
            {
                var t = (float)i / coarse;
                var dist = Vector3.DistanceSquared(curve.GetLocation(t), point);
                if (dist < bestDist)
                {
                    bestDist = dist;
                    best = curve;
                    bestT = t;
                }
            }
        }
        // Golden-section search around the best coarse point.
        var lo = Math.Max(0f, bestT - 1f / coarse);
        var hi = Math.Min(1f, bestT + 1f / coarse);
        const float ratio = 0.618034f;
        for (var i = 0; i < 24; i++)
        {
            var a = hi - ratio * (hi - lo);
            var b = lo + ratio * (hi - lo);
            if (Vector3.DistanceSquared(best.GetLocation(a), point) < Vector3.DistanceSquared(best.GetLocation(b), point))
                hi = b;
            else
                lo = a;
        }
        return best.GetSample((lo + hi) * 0.5f);
    }

    private int RequireCurves()
    {
        var count = _curves.Count;
        if (count == 0)
            throw new InvalidOperationException($"spline on '{SceneObjectUnchecked?.Name ?? "no object"}' has {_nodes.Count} node(s); sampling needs at least two");
        return count;
    }

    private void RebuildCurves()
    {
        foreach (var c in _curves)
        {
            c.Changed -= _onCurveChanged;
            c.Detach();
        }
        _curves.Clear();
        for (var i = 0; i + 1 < _nodes.Count; i++)
            _curves.Add(new CubicBezierCurve(_nodes[i], _nodes[i + 1]));
        if (_isLoop && _nodes.Count >= 2)
            _curves.Add(new CubicBezierCurve(_nodes[^1], _nodes[0]));
        foreach (var c in _curves)
            c.Changed += _onCurveChanged;
        OnCurveChanged();
    }

    private void OnCurveChanged()
    {
        var total = 0f;
        foreach (var c in _curves)
            total += c.Length;
        Length = total;
        CurveChanged?.Invoke();
    }
}
