using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    private readonly Action _setDirty;
    // One frame per cross-section of the source, refilled for each copy a fill lays.
    private SectionFrame[] _frames = [];
    private BentMeshStamp _written;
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

    /// <summary>
    /// Runs the fill of <paramref name="input"/>'s mode into <paramref name="output"/> (a job's buffers, which
    /// <see cref="WriteResult"/> later hands to the mesh). Returns the number of copies laid.
    /// </summary>
    protected int Fill(in BendInput input, BentVertexBuffers output)
    {
        var repetitions = Repetitions(input);
        output.Resize(input.Source.VertexCount, repetitions);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        FillInto(input, repetitions, output.Positions, output.Normals, ref min, ref max);
        output.SetBounds(min, max);
        return repetitions;
    }

    /// <summary>
    /// Runs the fill of <paramref name="input"/>'s mode straight into the result mesh's own streams, on the
    /// main thread. With nothing to lay (a repeat with no whole copy) the mesh is emptied when
    /// <paramref name="writeEmpty"/>, and otherwise left as it was.
    /// </summary>
    protected void FillResult(in BendInput input, bool writeEmpty)
    {
        var repetitions = Repetitions(input);
        if (repetitions * input.Source.VertexCount == 0 && !writeEmpty)
            return;
        var target = EnsureResult();
        var current = MeshBending.BeginWrite(target, input.Source, repetitions, ref _written);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        FillInto(input, repetitions, target.Vertices, target.Normals, ref min, ref max);
        MeshBending.EndWrite(target, input.Source, repetitions, min, max, current, ref _written);
        HandOverCollider(target, input.Mode);
    }

    // One path sample per cross-section of the source (per distinct distance along it), then every vertex
    // bent through its section's frame, copy after copy.
    private void FillInto(in BendInput input, int repetitions, Vector3[] positions, Vector3[] normals, ref Vector3 min, ref Vector3 max)
    {
        var src = input.Source;
        var perCopy = src.VertexCount;
        var offsets = src.SectionOffsets;
        if (_frames.Length < offsets.Length)
            _frames = new SectionFrame[offsets.Length];
        var frames = _frames.AsSpan(0, offsets.Length);
        var sourceLength = src.Length;
        for (var copy = 0; copy < repetitions; copy++)
        {
            var shift = copy * sourceLength;
            for (var s = 0; s < offsets.Length; s++)
            {
                // The keys are those a per-vertex bend would use, so each section gets the very sample it would.
                var offset = offsets[s];
                var sample = input.Mode switch
                {
                    // On a curve the distance itself is the key.
                    FillingMode.Once => OnceSample(input, input.UseSpline ? offset : MathF.Min(offset, input.Curve!.Length)),
                    FillingMode.Repeat => RepeatSample(input, shift + offset),
                    // The vertex's place along the source as a fraction 0..1.
                    _ => StretchSample(input, sourceLength == 0f ? 0f : MathF.Abs(offset) / sourceLength),
                };
                frames[s] = new SectionFrame(sample);
            }
            MeshBending.BendSections(src, frames, positions.AsSpan(copy * perCopy, perCopy), normals.AsSpan(copy * perCopy, perCopy), ref min, ref max);
        }
    }

    /// <summary>How many copies of the source a fill lays: in Repeat mode as many whole ones as fit in the interval.</summary>
    private static int Repetitions(in BendInput input)
    {
        if (input.Mode != FillingMode.Repeat)
            return 1;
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
        var sourceLength = input.Source.Length;
        // A flat source would fit endlessly and a spline shrunk under the interval leaves no room: no copies.
        return sourceLength > 0f && intervalLength > 0f ? (int)MathF.Floor(intervalLength / sourceLength) : 0;
    }

    private CurveSample OnceSample(in BendInput input, float key)
    {
        if (!input.UseSpline)
            return Take(input, key);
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
        return Take(input, d);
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
        return Take(input, d);
    }

    private CurveSample StretchSample(in BendInput input, float key)
    {
        if (!input.UseSpline)
            return Take(input, key * input.Curve!.Length);
        var length = input.Spline!.Length;
        var end = input.IntervalEnd == 0f ? length : input.IntervalEnd;
        var d = input.IntervalStart + key * (end - input.IntervalStart);
        if (d > length)
        {
            Log.Info("dist " + Format(d) + " spline length " + Format(length) + " start " + Format(input.IntervalStart), this);
            d = length;
        }
        return Take(input, d);
    }

    private static CurveSample Take(in BendInput input, float d) =>
        input.UseSpline ? input.Spline!.GetSampleAtDistance(d) : input.Curve!.GetSampleAtDistance(d);

    /// <summary>
    /// Makes <paramref name="bent"/> the content of <see cref="result"/>: bent positions and normals as its
    /// streams, the source's triangles and the source mesh's other streams, in its index format.
    /// </summary>
    protected void WriteResult(SourceMesh src, BentVertexBuffers bent, FillingMode filledWith)
    {
        var target = EnsureResult();
        MeshBending.Write(target, src, bent, ref _written);
        HandOverCollider(target, filledWith);
    }

    private void HandOverCollider(Mesh target, FillingMode filledWith)
    {
        if (filledWith != FillingMode.StretchToInterval)
            return;
        var collider = GetComponent<MeshCollider>();
        if (collider != null)
            collider.SharedMesh = target;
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

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
