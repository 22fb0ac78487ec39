using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

[assembly: InternalsVisibleTo("Kraken.Game.Tests")]

namespace Kraken.Game;

/// <summary>
/// What both mesh benders share: the source record, the filling mode, the path (an interval of a
/// spline, or one curve) with its argument checks, and the three fills that lay the straight source
/// mesh (modelled along its local x axis) along that path.
/// </summary>
public abstract class MeshBenderBase : Behaviour
{
    protected bool isDirty;
    protected Mesh? result;
    protected bool useSpline;
    protected Spline? spline;
    protected float intervalStart;
    protected float intervalEnd;
    protected CubicBezierCurve? curve;

    /// <summary>Samples taken during the current fill, keyed by the vertex's distance key: one per cross-section.</summary>
    protected readonly Dictionary<float, CurveSample> sampleCache = new();

    /// <summary>Distance key and path distance of the vertex being bent.</summary>
    protected float distance;
    protected float distOnSpline;

    private readonly Action _setDirty;
    private SourceMesh? source;
    private FillingMode mode = FillingMode.StretchToInterval;

    protected MeshBenderBase() => _setDirty = SetDirty;

    /// <summary>The straight mesh and its placement. Setting a record unequal to the current one marks the result dirty.</summary>
    public SourceMesh? Source
    {
        get => source;
        set
        {
            if (value == source)
                return;
            source = value;
            isDirty = true;
        }
    }

    public FillingMode Mode
    {
        get => mode;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a filling mode");
            if (value == mode)
                return;
            mode = value;
            isDirty = true;
        }
    }

    /// <summary>The result must be recomputed.</summary>
    public bool IsDirty => isDirty;

    /// <summary>The mesh the bender writes (created on enable when the mesh holder has none).</summary>
    public Mesh? Result => result;

    public bool UseSpline => useSpline;

    public Spline? Spline => spline;

    public float IntervalStart => intervalStart;

    public float IntervalEnd => intervalEnd;

    public CubicBezierCurve? Curve => curve;

    /// <summary>Bends along one curve.</summary>
    public void SetInterval(CubicBezierCurve? curve)
    {
        if (ReferenceEquals(curve, this.curve))
            return;
        if (curve == null)
            throw new ArgumentNullException(nameof(curve));
        if (this.curve != null)
            this.curve.Changed -= _setDirty;
        this.curve = curve;
        if (spline != null)
        {
            spline.CurveChanged -= _setDirty;
            spline = null;
        }
        curve.Changed += _setDirty;
        useSpline = false;
        isDirty = true;
    }

    /// <summary>
    /// Bends along <paramref name="spline"/> from <paramref name="intervalStart"/>; <paramref name="intervalEnd"/>
    /// (0: the end of the spline) bounds the repeated and stretched fills. A bad argument throws and
    /// leaves the path, the interval and the dirty flag as they were.
    /// </summary>
    public void SetInterval(Spline? spline, float intervalStart, float intervalEnd)
    {
        if (ReferenceEquals(this.spline, spline) && this.intervalStart == intervalStart && this.intervalEnd == intervalEnd)
            return;
        if (spline == null)
            throw new ArgumentNullException(nameof(spline));
        var length = spline.Length;
        // Written as negated ranges so that NaN is refused too.
        if (!(intervalStart >= 0f && intervalStart < length))
        {
            throw new ArgumentOutOfRangeException(paramName: null,
                "interval start must be 0 or greater and lesser than spline length (was " + Format(intervalStart) + ")");
        }
        if ((intervalEnd != 0f && !(intervalEnd > intervalStart)) || !(intervalEnd <= length))
        {
            throw new ArgumentOutOfRangeException(paramName: null,
                "interval end must be 0 or greater than interval start, and lesser than spline length (was " + Format(intervalEnd) + ")");
        }

        // The side tentacles move the start every other frame along one spline; re-subscribing to the
        // same spline would change nothing but allocate a new multicast delegate each time.
        if (!ReferenceEquals(this.spline, spline))
        {
            if (this.spline != null)
                this.spline.CurveChanged -= _setDirty;
            this.spline = spline;
            spline.CurveChanged += _setDirty;
        }
        if (curve != null)
        {
            curve.Changed -= _setDirty;
            curve = null;
        }
        this.intervalStart = intervalStart;
        this.intervalEnd = intervalEnd;
        useSpline = true;
        isDirty = true;
    }

    /// <summary>Marks the result dirty; also the handler of the path's change notification.</summary>
    public void SetDirty() => isDirty = true;

    public void ComputeIfNeeded()
    {
        if (isDirty)
            Compute();
    }

    /// <summary>Clears the dirty flag and runs the fill of the current mode.</summary>
    public abstract void Compute();

    protected override void OnEnable() => EnsureResult();

    protected override void OnDestroy()
    {
        if (curve != null)
            curve.Changed -= _setDirty;
        // A destroyed bender has nothing to recompute; do not let the spline keep it alive either.
        if (spline != null)
            spline.CurveChanged -= _setDirty;
    }

    /// <summary>Everything one computation reads, taken at once so a background fill never sees later edits.</summary>
    protected readonly record struct BendInput(SourceMesh Source, FillingMode Mode, bool UseSpline, Spline? Spline,
        CubicBezierCurve? Curve, float IntervalStart, float IntervalEnd);

    /// <summary>The current inputs, or false when there is no source or no path to bend along.</summary>
    protected bool TryGetInput(out BendInput input)
    {
        var hasPath = useSpline ? spline != null : curve != null;
        if (source == null || !hasPath)
        {
            input = default;
            return false;
        }
        input = new BendInput(source, mode, useSpline, spline, curve, intervalStart, intervalEnd);
        return true;
    }

    /// <summary>Runs the fill of <paramref name="input"/>'s mode into <paramref name="output"/>; returns the number of copies laid.</summary>
    protected int Fill(in BendInput input, List<MeshVertex> output)
    {
        switch (input.Mode)
        {
            case FillingMode.Once:
                FillOnce(input, output);
                return 1;
            case FillingMode.Repeat:
                return FillRepeat(input, output);
            default:
                FillStretch(input, output);
                return 1;
        }
    }

    /// <summary>Lays the source once from the interval start at its own length.</summary>
    protected void FillOnce(in BendInput input, List<MeshVertex> output)
    {
        sampleCache.Clear();
        var src = input.Source;
        var minX = src.MinX;
        var written = 0;
        foreach (ref readonly var vertex in src.Vertices)
        {
            var key = vertex.position.X - minX;
            // On a curve the distance itself is the key.
            if (!input.UseSpline)
                key = MathF.Min(key, input.Curve!.Length);
            distance = key;
            ref var sample = ref CollectionsMarshal.GetValueRefOrAddDefault(sampleCache, key, out var exists);
            if (!exists)
                sample = OnceSample(input, key);
            Put(output, written++, vertex, ref sample);
        }
        Trim(output, written);
    }

    /// <summary>Lays as many whole copies of the source as fit in the interval; returns how many.</summary>
    protected int FillRepeat(in BendInput input, List<MeshVertex> output)
    {
        var src = input.Source;
        float intervalLength;
        if (input.UseSpline)
        {
            var end = input.IntervalEnd == 0f ? input.Spline!.Length : input.IntervalEnd;
            intervalLength = end - input.IntervalStart;
        }
        else
        {
            intervalLength = input.Curve!.Length;
        }
        var sourceLength = src.Length;
        // A flat source would fit endlessly and a spline shrunk under the interval leaves no room: no copies.
        var repetitions = sourceLength > 0f && intervalLength > 0f ? (int)MathF.Floor(intervalLength / sourceLength) : 0;

        var minX = src.MinX;
        var written = 0;
        for (var i = 0; i < repetitions; i++)
        {
            var shift = i * sourceLength;
            sampleCache.Clear();
            foreach (ref readonly var vertex in src.Vertices)
            {
                var key = shift + (vertex.position.X - minX);
                distance = key;
                ref var sample = ref CollectionsMarshal.GetValueRefOrAddDefault(sampleCache, key, out var exists);
                if (!exists)
                    sample = RepeatSample(input, key);
                Put(output, written++, vertex, ref sample);
            }
        }
        Trim(output, written);
        return repetitions;
    }

    /// <summary>Stretches the source to fill the interval (on a spline with end 0: up to the spline's end).</summary>
    protected void FillStretch(in BendInput input, List<MeshVertex> output)
    {
        sampleCache.Clear();
        var src = input.Source;
        var minX = src.MinX;
        var sourceLength = src.Length;
        var written = 0;
        foreach (ref readonly var vertex in src.Vertices)
        {
            // The vertex's place along the source as a fraction 0..1.
            var key = sourceLength == 0f ? 0f : MathF.Abs(vertex.position.X - minX) / sourceLength;
            distance = key;
            ref var sample = ref CollectionsMarshal.GetValueRefOrAddDefault(sampleCache, key, out var exists);
            if (!exists)
                sample = StretchSample(input, key);
            Put(output, written++, vertex, ref sample);
        }
        Trim(output, written);
    }

    private CurveSample OnceSample(in BendInput input, float key)
    {
        if (!input.UseSpline)
            return Take(input, distOnSpline = key);
        var length = input.Spline!.Length;
        var d = key + input.IntervalStart;
        if (d > length)
        {
            if (input.Spline.IsLoop && length > 0f)
            {
                while (d > length)
                    d -= length;
            }
            else
            {
                // What lies beyond the end is squeezed onto the end point.
                d = length;
            }
        }
        return Take(input, distOnSpline = d);
    }

    private CurveSample RepeatSample(in BendInput input, float key)
    {
        float d;
        if (input.UseSpline)
        {
            var length = input.Spline!.Length;
            d = key + input.IntervalStart;
            if (length > 0f)
            {
                while (d > length)
                    d -= length;
            }
        }
        else
        {
            // The whole copies end inside the curve; only rounding can step past its end.
            d = MathF.Min(key, input.Curve!.Length);
        }
        return Take(input, distOnSpline = d);
    }

    private CurveSample StretchSample(in BendInput input, float key)
    {
        if (!input.UseSpline)
            return Take(input, distOnSpline = key * input.Curve!.Length);
        var length = input.Spline!.Length;
        var end = input.IntervalEnd == 0f ? length : input.IntervalEnd;
        var d = input.IntervalStart + key * (end - input.IntervalStart);
        if (d > length)
        {
            Log.Info("dist " + Format(d) + " spline length " + Format(length) + " start " + Format(input.IntervalStart), this);
            d = length;
        }
        return Take(input, distOnSpline = d);
    }

    private static CurveSample Take(in BendInput input, float d)
    {
        var sample = input.UseSpline ? input.Spline!.GetSampleAtDistance(d) : input.Curve!.GetSampleAtDistance(d);
        // Work the rotation out once here; every vertex of the cross-section then reuses it from the cache.
        _ = sample.Rotation;
        return sample;
    }

    /// <summary>
    /// Writes <paramref name="repetitions"/> bent copies into <see cref="result"/>: bent positions and normals,
    /// the source's triangles and the source mesh's other streams, in its index format.
    /// </summary>
    protected void WriteResult(SourceMesh src, List<MeshVertex> bent, int repetitions, FillingMode filledWith)
    {
        var target = EnsureResult();
        MeshBending.WriteRepeated(target, src, CollectionsMarshal.AsSpan(bent), repetitions);
        if (filledWith == FillingMode.StretchToInterval)
        {
            var collider = GetComponent<MeshCollider>();
            if (collider != null)
                collider.SharedMesh = target;
        }
    }

    private Mesh EnsureResult()
    {
        if (result != null)
            return result;
        var holder = GetComponent<MeshHolder>() ?? SceneObject.AddComponent<MeshHolder>();
        if (holder.SharedMesh == null)
        {
            result = new Mesh("Generated by " + GetType().Name) { IsDynamic = true };
            holder.Mesh = result;
        }
        else
        {
            // The holder's own instance: bending must never overwrite a mesh other objects share.
            result = holder.Mesh;
        }
        return result;
    }

    private static void Put(List<MeshVertex> output, int index, in MeshVertex vertex, ref CurveSample sample)
    {
        MeshBending.Bend(vertex, ref sample, out var position, out var normal);
        var bent = new MeshVertex(position, normal, vertex.uv);
        if (index < output.Count)
            output[index] = bent;
        else
            output.Add(bent);
    }

    private static void Trim(List<MeshVertex> output, int count)
    {
        if (output.Count > count)
            output.RemoveRange(count, output.Count - count);
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
