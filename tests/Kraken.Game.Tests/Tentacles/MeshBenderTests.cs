/*
 * Checks how a source mesh is bent along a spline or a single curve in three filling modes: once,
 * repeated in whole copies, or stretched over an interval. Two benders are compared:
 * MeshBenderTest has its result as soon as its frame or Compute is over, while MeshBender, when
 * driven by frames, hands the work to a job and writes the outcome in a later frame. Tests of the
 * job therefore run a frame, wait for the jobs and run another frame. Expected shapes come from
 * ring centres on straight splines or from a vertex-by-vertex reference.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Tentacles;

public sealed class MeshBenderTests : IDisposable
{
    /// <summary>
    /// The number of vertices in one ring of the default tube. RingCentres relies on it, so it
    /// cannot be used on tubes with another ring size.
    /// </summary>
    private const int Sides = 6;

    /// <summary>
    /// The test framework creates a new instance of this class per test, so each test has its own
    /// engine and log.
    /// </summary>
    private readonly Engine _engine = TestEngines.NewEngine();
    private readonly CaptureLogSink _log = new();

    public MeshBenderTests() => _engine.Log.AddSink(_log);

    public void Dispose() => _engine.Dispose();

    private Spline MakeSpline(int nodeCount = 3, bool loop = false)
    {
        var spline = new SceneObject(_engine, "Path").AddComponent<Spline>();
        // Nodes lie 10 apart on the X axis, so two nodes give a length of 10, three give 20 and
        // four give 30.
        SplineFixtures.Straight(spline, nodeCount, 10f);
        spline.IsLoop = loop;
        return spline;
    }

    private T MakeBender<T>(SourceMesh source, FillingMode mode) where T : MeshBenderBase, new()
    {
        var obj = new SceneObject(_engine, "Bent");
        // The holder comes first, because the bender takes its result mesh from it at the moment
        // it is added.
        obj.AddComponent<MeshHolder>();
        var bender = obj.AddComponent<T>();
        bender.Source = source;
        bender.Mode = mode;
        return bender;
    }

    /// <summary>
    /// With the default numbers the rings are one unit apart, so ring r of an unstretched bend lies
    /// r units past the interval's start.
    /// </summary>
    private static SourceMesh Tube(float length = 10f, int rings = 11) =>
        SourceMesh.Build(SplineFixtures.Tube(length, rings, Sides));

    // The centre of each cross-section of the result (a tube's ring is centred on its sample).
    private static Vector3[] RingCentres(Mesh mesh)
    {
        // Vertices are stored ring by ring: with six sides, vertex 13 belongs to ring 13 / 6 = 2.
        // Adding sixths of the positions yields the mean.
        var centres = new Vector3[mesh.VertexCount / Sides];
        for (var i = 0; i < mesh.VertexCount; i++)
            centres[i / Sides] += mesh.Vertices[i] / Sides;
        return centres;
    }

    /// <summary>
    /// An end of 0 stands for the end of the spline. The length itself is accepted as an end but
    /// refused as a start, and NaN is refused although any ordering comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, null)]
    [InlineData(9.5f, 10f, null)]
    [InlineData(10f, 0f, "interval start must be 0 or greater and lesser than spline length (was 10)")]
    [InlineData(-0.5f, 0f, "interval start must be 0 or greater and lesser than spline length (was -0.5)")]
    [InlineData(float.NaN, 0f, "interval start must be 0 or greater and lesser than spline length (was NaN)")]
    [InlineData(2f, 2f, "interval end must be 0 or greater than interval start, and lesser than spline length (was 2)")]
    [InlineData(2f, 1.5f, "interval end must be 0 or greater than interval start, and lesser than spline length (was 1.5)")]
    [InlineData(2f, 10.25f, "interval end must be 0 or greater than interval start, and lesser than spline length (was 10.25)")]
    [InlineData(2f, -1f, "interval end must be 0 or greater than interval start, and lesser than spline length (was -1)")]
    public void IntervalIsCheckedAndABadOneKeepsThePreviousPath(float start, float end, string? error)
    {
        var previous = MakeSpline(nodeCount: 3);
        var spline = MakeSpline(nodeCount: 2);
        Assert.Equal(10f, spline.Length);
        var bender = MakeBender<MeshBenderTest>(Tube(), FillingMode.StretchToInterval);
        // A valid interval that has been computed gives a clean state, so a change left behind by
        // the refused call would show below.
        bender.SetInterval(previous, 1f, 3f);
        bender.Compute();

        if (error == null)
        {
            bender.SetInterval(spline, start, end);
            Assert.Same(spline, bender.Spline);
            Assert.True(bender.IsDirty);
            return;
        }
        // Both bounds have to be checked before anything is stored, or the bender would be left
        // with half of the new interval.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => bender.SetInterval(spline, start, end));
        Assert.Equal(error, ex.Message);
        Assert.Same(previous, bender.Spline);
        Assert.Equal((1f, 3f), (bender.IntervalStart, bender.IntervalEnd));
        Assert.False(bender.IsDirty);
    }

    [Fact]
    public void MissingPathsAreRefusedByName()
    {
        var spline = MakeSpline();
        var bender = MakeBender<MeshBenderTest>(Tube(), FillingMode.Once);
        bender.SetInterval(spline, 0f, 0f);
        bender.Compute();

        // The cast selects the overload. Null has to be caught before the range check, which needs
        // the spline's length.
        Assert.Equal("spline", Assert.Throws<ArgumentNullException>(() => bender.SetInterval((Spline?)null, 1f, 0f)).ParamName);
        bender.SetInterval(spline.Curves[0]);
        Assert.Equal("curve", Assert.Throws<ArgumentNullException>(() => bender.SetInterval((CubicBezierCurve?)null)).ParamName);
        // The refused null leaves the curve from the call before in place, and the bender stays in
        // curve mode.
        Assert.Same(spline.Curves[0], bender.Curve);
        Assert.False(bender.UseSpline);
    }

    [Fact]
    public void SameIntervalAgainDoesNotRecomputeButAPathEditDoes()
    {
        var spline = MakeSpline();
        var bender = MakeBender<MeshBenderTest>(Tube(), FillingMode.Once);
        bender.SetInterval(spline, 2f, 0f);
        _engine.Frame(1f / 60f);
        // The version changes when the mesh is written, so it tells a skipped bend from one that
        // produced equal data.
        var version = bender.Result!.Version;
        Assert.Equal(2f, RingCentres(bender.Result)[0].X, 1e-3f);

        bender.SetInterval(spline, 2f, 0f);
        // A source built again from the same mesh counts as unchanged, even though it was made by
        // a separate call.
        bender.Source = SourceMesh.Build(bender.Source!.Mesh);
        bender.Mode = FillingMode.Once;
        Assert.False(bender.IsDirty);
        _engine.Frame(1f / 60f);
        Assert.Equal(version, bender.Result.Version);

        // Nothing is called on the bender here: it learns of the edit from the spline it was
        // given.
        spline.Nodes[0].Position = new Vector3(0f, 5f, 0f);
        Assert.True(bender.IsDirty);
        _engine.Frame(1f / 60f);
        Assert.NotEqual(version, bender.Result.Version);
        Assert.False(bender.IsDirty);
    }

    [Theory]
    [InlineData(typeof(MeshBender), false, "Generated by MeshBender")]
    [InlineData(typeof(MeshBenderTest), false, "Generated by MeshBenderTest")]
    [InlineData(typeof(MeshBender), true, "Authored")]
    public void ResultIsCreatedWhenTheHolderHasNoMesh(Type type, bool holderHasMesh, string name)
    {
        // Built by hand instead of through MakeBender, because the holder's mesh must be in place
        // before the bender is added.
        var obj = new SceneObject(_engine, "Bent");
        var holder = obj.AddComponent<MeshHolder>();
        if (holderHasMesh)
            holder.Mesh = new Mesh("Authored");
        var bender = (MeshBenderBase)obj.AddComponent(type);

        Assert.Equal(name, bender.Result!.Name);
        // The bender works on the holder's own mesh, so what it writes is seen by others that use
        // that mesh.
        Assert.Same(holder.SharedMesh, bender.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OncePastTheEndSqueezesOntoTheEndOrWrapsOnALoop(bool loop)
    {
        var spline = MakeSpline(nodeCount: 3, loop: loop);
        var length = spline.Length;
        var bender = MakeBender<MeshBenderTest>(Tube(length: 10f, rings: 11), FillingMode.Once);
        // The tube is 10 long and starts at 15, so its last ring would lie at 25, past the 20 of
        // the open spline.
        bender.SetInterval(spline, 15f, 0f);
        bender.Compute();

        var centres = RingCentres(bender.Result!);
        Assert.Equal(11, centres.Length);
        for (var r = 0; r < centres.Length; r++)
        {
            var d = 15f + r;
            // On the open spline, ring 5 falls exactly on the end at 20, and rings 6 to 10 are
            // held at that point. On a loop, a distance past the length goes on from the start.
            var expected = d <= length ? spline.GetSampleAtDistance(d).location
                : loop ? spline.GetSampleAtDistance(d - length).location
                : new Vector3(20f, 0f, 0f);
            Approx.Near(expected, centres[r]);
        }
        if (!loop)
        {
            // Every ring beyond the end is the end point's own cross-section.
            for (var i = 6 * Sides; i < 11 * Sides; i++)
                Approx.Near(bender.Result!.Vertices[5 * Sides + i % Sides], bender.Result.Vertices[i], 1e-5f);
        }
    }

    [Fact]
    public void RepeatLaysOnlyWholeCopies()
    {
        var spline = MakeSpline(nodeCount: 4);
        var mesh = SplineFixtures.Tube(10f, 11, Sides);
        // The second channel holds doubled values, so writing the first channel in its place would
        // show.
        mesh.SetUVs(1, [.. mesh.Uv.Select(uv => uv * 2f)]);
        var source = SourceMesh.Build(mesh);
        var bender = MakeBender<MeshBenderTest>(source, FillingMode.Repeat);
        bender.SetInterval(spline, 1f, 30f);
        bender.Compute();

        // The interval is 2.9 source lengths long.
        var result = bender.Result!;
        var n = source.VertexCount;
        Assert.Equal(2 * n, result.VertexCount);
        // The second copy uses the same triangles with its indices raised by n, the number of
        // vertices in one copy.
        Assert.Equal([.. source.Triangles, .. source.Triangles.ToArray().Select(i => i + n)], result.Triangles);
        Assert.Equal([.. mesh.Uv, .. mesh.Uv], result.GetUVs(0));
        Assert.Equal([.. mesh.GetUVs(1), .. mesh.GetUVs(1)], result.GetUVs(1));
        // Copies do not share vertices: ring 10 ends the first and ring 11 begins the second, both
        // at X = 11. The remaining 0.9 of a length stays empty.
        var centres = RingCentres(result);
        Approx.Near(new Vector3(1f, 0f, 0f), centres[0]);
        Approx.Near(new Vector3(11f, 0f, 0f), centres[10]);
        Approx.Near(new Vector3(11f, 0f, 0f), centres[11]);
        Approx.Near(new Vector3(21f, 0f, 0f), centres[^1]);

        // An interval of 9 has no room for a source of 10. This bender then empties its mesh,
        // whereas the job bender keeps the last result.
        bender.SetInterval(spline, 1f, 10f);
        bender.Compute();
        Assert.Equal(0, result.VertexCount);
        Assert.Empty(result.Triangles);
    }

    [Theory]
    [InlineData(5f, 0f, 5f, 20f)]
    [InlineData(0f, 0f, 0f, 20f)]
    [InlineData(5f, 12f, 5f, 12f)]
    public void StretchFillsTheIntervalUpToTheSplineEnd(float start, float end, float first, float last)
    {
        var spline = MakeSpline(nodeCount: 3);
        var bender = MakeBender<MeshBenderTest>(Tube(length: 4f, rings: 9), FillingMode.StretchToInterval);
        bender.SetInterval(spline, start, end);
        bender.Compute();

        var centres = RingCentres(bender.Result!);
        // Ring r lies at the fraction r / 8 of the interval: stretched from 5 to 20, ring 4 is at
        // 12.5.
        for (var r = 0; r < centres.Length; r++)
            Approx.Near(new Vector3(first + (last - first) * r / 8f, 0f, 0f), centres[r]);
        // A ring past the spline's end would be logged, so an empty log shows that the last ring
        // stays within the length.
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(FillingMode.StretchToInterval, true)]
    [InlineData(FillingMode.Once, false)]
    [InlineData(FillingMode.Repeat, false)]
    public void OnlyTheStretchedResultBecomesTheCollisionMesh(FillingMode mode, bool handedOver)
    {
        var spline = MakeSpline(nodeCount: 3);
        var bender = MakeBender<MeshBender>(Tube(), mode);
        // The collider is added after the bender, so the bender cannot depend on having found it
        // when it was itself added.
        var collider = bender.SceneObject.AddComponent<MeshCollider>();
        bender.SetInterval(spline, 2f, 0f);
        bender.Compute();

        Assert.Equal(handedOver, ReferenceEquals(collider.SharedMesh, bender.Result));
    }

    [Fact]
    public void StretchBeyondAShrunkSplineIsLoggedAndClamped()
    {
        var spline = MakeSpline(nodeCount: 3);
        var bender = MakeBender<MeshBenderTest>(Tube(length: 4f, rings: 3), FillingMode.StretchToInterval);
        bender.SetInterval(spline, 15f, 0f);
        bender.Compute();
        // The start of 15 was valid when it was set. Shortening the spline to 10 goes round the
        // check in SetInterval, so the bend itself has to cope.
        spline.RemoveNode(spline.Nodes[2]);
        // Read after the removal, because the expected messages contain the new length.
        var length = spline.Length;

        _engine.Frame(1f / 60f);

        // Rings at fractions 0 and 0.5 lie past the new end (15 and 12.5); the last lands on it.
        Assert.Equal(
            [$"dist 15 spline length {length.ToString(System.Globalization.CultureInfo.InvariantCulture)} start 15",
             $"dist {(15f + 0.5f * (length - 15f)).ToString(System.Globalization.CultureInfo.InvariantCulture)} spline length {length.ToString(System.Globalization.CultureInfo.InvariantCulture)} start 15"],
            _log.Entries.Select(e => e.Message));
        Assert.All(_log.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        // Two rings are clamped to the end and the third lies on it, so the whole tube collapses
        // onto one place.
        Assert.All(RingCentres(bender.Result!), c => Approx.Near(new Vector3(10f, 0f, 0f), c));
    }

    /// <summary>
    /// An odd number of negative factors mirrors the mesh and reverses its winding, as in the
    /// second, third and last cases; two negative factors only turn it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, -1f, -1f)]
    [InlineData(-2f, -1f, -1f)]
    public void MirroringScalesKeepTheBentMeshRightSideOut(float x, float y, float z)
    {
        var spline = MakeSpline(nodeCount: 4);
        var bender = MakeBender<MeshBenderTest>(Tube().Scale(new Vector3(x, y, z)), FillingMode.Once);
        bender.SetInterval(spline, 2f, 0f);
        bender.Compute();

        var mesh = bender.Result!;
        var positions = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = positions[triangles[t]], b = positions[triangles[t + 1]], c = positions[triangles[t + 2]];
            var centroid = (a + b + c) / 3f;
            // The spline runs straight along X, so dropping X from the centroid leaves the
            // direction from the axis out to the face.
            var outward = centroid with { X = 0f };
            // The tube is wound with its faces turned towards its axis; a mirrored copy must be too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f, $"triangle {t / 3} is turned inside out");
        }
    }

    [Fact]
    public void JobResultIsWrittenOnlyAfterTheJobAndAChangeMeanwhileWaitsForTheNextOne()
    {
        var spline = MakeSpline(nodeCount: 3);
        var bender = MakeBender<MeshBender>(Tube(), FillingMode.Once);
        // Bends the same input without a job, to supply the vertices the job is expected to
        // deliver.
        var reference = MakeBender<MeshBenderTest>(Tube(), FillingMode.Once);
        bender.SetInterval(spline, 0f, 0f);
        using var gate = new ManualResetEventSlim(false);
        // The hook runs as the job starts and blocks it there, which holds the job open for as
        // long as the test needs.
        bender.jobStarting = () => gate.Wait();
        try
        {
            _engine.Frame(1f / 60f);
            var result = bender.Result!;
            var version = result.Version;
            Assert.Equal(1, bender.ThreadSituation);

            // While the job runs: a new interval is queued, nothing is written and no second job starts.
            bender.SetInterval(spline, 5f, 0f);
            // The gate opens only further down, so a frame that waited for its job would hang
            // here.
            for (var i = 0; i < 5; i++)
                _engine.Frame(1f / 60f);
            Assert.Equal(version, result.Version);
            // The result mesh has not been written yet, so it is still empty.
            Assert.Equal(0, result.VertexCount);
            Assert.Equal(1, bender.PendingJobCount);
            Assert.True(bender.IsDirty);

            bender.jobStarting = null;
            gate.Set();
            // Waits at most five seconds for the worker to finish. The output is not in the mesh
            // yet; the next frame puts it there.
            Assert.True(SpinWait.SpinUntil(() => _engine.Jobs.PendingCount == 0, 5000));
            _engine.Frame(1f / 60f);

            // The first job bent with the interval it was given, not the one set while it ran.
            reference.SetInterval(spline, 0f, 0f);
            reference.Compute();
            Assert.Equal(reference.Result!.Vertices, result.Vertices);
            Assert.Equal(reference.Result.Triangles, result.Triangles);
            Assert.Equal(0, bender.ThreadSituation);

            // The queued change is scheduled at the end of the next frame and written once that job is done.
            Assert.True(bender.IsDirty);
            _engine.Frame(1f / 60f);
            Assert.False(bender.IsDirty);
            // Waits for the second job, so that the next frame can write its output.
            _engine.Jobs.CompleteAll();
            _engine.Frame(1f / 60f);
            reference.SetInterval(spline, 5f, 0f);
            reference.Compute();
            Assert.Equal(reference.Result.Vertices, result.Vertices);
            Assert.Equal(5f, RingCentres(result)[0].X, 1e-3f);
        }
        finally
        {
            // Opens the gate even when an assertion has failed, so that the job is not left
            // blocked on it.
            gate.Set();
        }
    }

    [Fact]
    public void JobBenderWritesEveryModeAndLeavesTheResultWhenNothingFits()
    {
        var spline = MakeSpline(nodeCount: 4);
        var bender = MakeBender<MeshBender>(Tube(), FillingMode.Repeat);
        var reference = MakeBender<MeshBenderTest>(Tube(), FillingMode.Repeat);
        // The same two benders go through the modes in turn, so buffers and triangles left over
        // from one mode meet the next.
        foreach (var (mode, start, end) in new[] { (FillingMode.Repeat, 1f, 30f), (FillingMode.StretchToInterval, 3f, 17f), (FillingMode.Once, 4f, 0f) })
        {
            bender.Mode = reference.Mode = mode;
            bender.SetInterval(spline, start, end);
            reference.SetInterval(spline, start, end);
            // This frame bends the reference and schedules the job; the frame after CompleteAll
            // writes the job's output.
            _engine.Frame(1f / 60f);
            _engine.Jobs.CompleteAll();
            _engine.Frame(1f / 60f);

            Assert.Equal(reference.Result!.Vertices, bender.Result!.Vertices);
            Assert.Equal(reference.Result.Triangles, bender.Result.Triangles);
        }

        // No whole copy fits: the job's output is empty and the last result stays.
        var before = bender.Result!.Vertices;
        bender.Mode = FillingMode.Repeat;
        bender.SetInterval(spline, 1f, 10f);
        _engine.Frame(1f / 60f);
        _engine.Jobs.CompleteAll();
        _engine.Frame(1f / 60f);
        // The same array shows that the mesh was not written at all, rather than written with
        // equal values.
        Assert.Same(before, bender.Result.Vertices);
        Assert.Equal(0, bender.ThreadSituation);
    }

    // A spline that winds up and down with roll and scale changing along it, so a wrong sample, roll or
    // scale on any section shows in the bent mesh.
    private Spline MakeWindingSpline(bool loop = false)
    {
        var spline = new SceneObject(_engine, "Winding").AddComponent<Spline>();
        var nodes = new List<SplineNode>();
        for (var i = 0; i < 5; i++)
        {
            // Steps of 60 degrees carry the five nodes from 0 to 240 degrees round an ellipse of
            // 12 by 8.
            var a = i * MathF.PI / 3f;
            var p = new Vector3(MathF.Cos(a) * 12f, MathF.Sin(i * 1.3f) * 2f, MathF.Sin(a) * 8f);
            // The derivative of the ellipse with a constant rise, shortened to 0.3, so the path
            // runs smoothly through the nodes.
            var tangent = new Vector3(-MathF.Sin(a) * 12f, 1f, MathF.Cos(a) * 8f) * 0.3f;
            // From the first node to the last, the roll goes from -30 to 70 and the scale from (1,
            // 1.5) to (1.8, 0.7).
            nodes.Add(new SplineNode(p, p + tangent) { Roll = i * 25f - 30f, Scale = new Vector2(1f + i * 0.2f, 1.5f - i * 0.2f), Up = Vector3.Normalize(new Vector3(0.1f * i, 1f, 0f)) });
        }
        spline.SetNodes(nodes);
        spline.IsLoop = loop;
        return spline;
    }

    // The tube with its vertices in a scrambled order (triangles renumbered), so the sections are not
    // runs of neighbouring vertices; turned about its own axis and scaled like the controllers' sources.
    private static SourceMesh Scrambled(float yScale)
    {
        var tube = SplineFixtures.Tube(6f, 13, Sides, 0.7f);
        var n = tube.VertexCount;
        // The tube has 13 * 6 = 78 vertices, and 7919 shares no factor with 78, so the keys are
        // distinct and give a real permutation: vertex 1 gets key 41, vertex 2 key 4.
        var order = Enumerable.Range(0, n).OrderBy(i => (i * 7919) % n).ToArray();
        // The inverse of order: it maps an old vertex number to its new place, which the triangles
        // need in order to keep their corners.
        var newIndex = new int[n];
        for (var i = 0; i < n; i++)
            newIndex[order[i]] = i;
        var mesh = new Mesh("Scrambled")
        {
            Vertices = [.. order.Select(i => tube.Vertices[i])],
            Normals = [.. order.Select(i => tube.Normals[i])],
            Uv = [.. order.Select(i => tube.Uv[i])],
        };
        mesh.Triangles = [.. tube.Triangles.Select(i => newIndex[i])];
        // A negative yScale makes the source a mirrored one, so the reversed winding is tested
        // with scrambled vertices too.
        return SourceMesh.Build(mesh).Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)).Scale(new Vector3(1.2f, yScale, 0.9f));
    }

    [Theory]
    [InlineData(FillingMode.Once, "spline", 0.05f, 0f)]
    [InlineData(FillingMode.Once, "spline", 0.9f, 0f)]
    [InlineData(FillingMode.Once, "loop", 0.9f, 0f)]
    [InlineData(FillingMode.Once, "curve", 0f, 0f)]
    [InlineData(FillingMode.Repeat, "spline", 0.04f, 0f)]
    [InlineData(FillingMode.Repeat, "loop", 0.5f, 0.95f)]
    [InlineData(FillingMode.Repeat, "curve", 0f, 0f)]
    [InlineData(FillingMode.StretchToInterval, "spline", 0.1f, 0f)]
    [InlineData(FillingMode.StretchToInterval, "spline", 0.2f, 0.6f)]
    [InlineData(FillingMode.StretchToInterval, "curve", 0f, 0f)]
    public void EveryModeBendsAsTheVertexByVertexReferenceDoes(FillingMode mode, string path, float startFraction, float endFraction)
    {
        var spline = MakeWindingSpline(loop: path == "loop");
        // The curve cases bend along the second curve alone and make no use of the start and end
        // fractions.
        var curve = spline.Curves[1];
        // Near the end a Once bend squeezes onto the end point, or wraps round a loop.
        var start = startFraction * spline.Length;
        var end = endFraction * spline.Length;
        // Rings of 6 bend one vertex at a time, rings of 19 eight at a time with a rest, rings of 16
        // eight at a time to the very last vertex; scrambled ones have no two neighbours in one ring.
        var sources = new[]
        {
            Tube(), SourceMesh.Build(SplineFixtures.Tube(8f, 9, 19, 0.8f)), SourceMesh.Build(SplineFixtures.Tube(8f, 5, 16, 0.8f)),
            Scrambled(1f), Scrambled(-1f),
        };
        foreach (var source in sources)
        {
            var expected = path == "curve"
                ? ReferenceBend.Along(curve, source, mode)
                : ReferenceBend.Along(spline, start, end, source, mode);
            // Comparing two empty meshes would prove nothing, so the reference must have produced
            // vertices.
            Assert.NotEmpty(expected.Positions);

            var onMain = MakeBender<MeshBenderTest>(source, mode);
            var byJob = MakeBender<MeshBender>(source, mode);
            foreach (var bender in new MeshBenderBase[] { onMain, byJob })
            {
                if (path == "curve")
                    bender.SetInterval(curve);
                else
                    bender.SetInterval(spline, start, end);
            }
            // Twice over: the second bend reuses the buffers and the topology the first one left.
            for (var round = 0; round < 2; round++)
            {
                // Only the bender on the main thread is computed by hand; the frames below drive
                // the job bender through scheduling and writing.
                onMain.Compute();
                _engine.Frame(1f / 60f);
                _engine.Jobs.CompleteAll();
                _engine.Frame(1f / 60f);
                foreach (var bender in new MeshBenderBase[] { onMain, byJob })
                {
                    var result = bender.Result!;
                    var what = $"{bender.GetType().Name} {mode} on {path} from {start}, round {round}";
                    ReferenceBend.AssertSame(expected, result, what);
                    // One copy for Once and StretchToInterval; Repeat lays as many as fit, and the
                    // checks below expect the source's streams once per copy.
                    var copies = result.VertexCount / source.VertexCount;
                    Assert.Equal(source.Mesh.Normals.Length * copies, result.Normals.Length);
                    Assert.Equal([.. Enumerable.Range(0, copies).SelectMany(c => source.Triangles.ToArray().Select(i => i + c * source.VertexCount))], result.Triangles);
                    Assert.Equal([.. Enumerable.Range(0, copies).SelectMany(_ => source.Mesh.Uv)], result.Uv);
                    // The bender's own bounds are kept before the recalculation overwrites them,
                    // so that the two can be compared.
                    var bounds = result.Bounds;
                    result.RecalculateBounds();
                    Assert.Equal(result.Bounds, bounds);
                }
                onMain.SetDirty();
                // Nothing has changed between the rounds, so without this mark the job bender
                // would skip the second bend.
                byJob.SetDirty();
            }
        }
    }

    [Fact]
    public void StreamsChangedBetweenBendsAreWrittenAgain()
    {
        var spline = MakeSpline(nodeCount: 4);
        var mesh = SplineFixtures.Tube(10f, 11, Sides);
        mesh.Colors = [.. Enumerable.Repeat(Color.Red, mesh.VertexCount)];
        // Computed directly, the job bender also writes its result at once, so this test needs no
        // frames.
        var bender = MakeBender<MeshBender>(SourceMesh.Build(mesh), FillingMode.Once);
        bender.SetInterval(spline, 2f, 0f);
        bender.Compute();
        var result = bender.Result!;
        var triangles = result.Triangles;

        // Someone else's edit of the result, and a recolouring of the source: the next bend puts both right.
        result.Colors = [];
        result.Triangles = [0, 1, 2];
        mesh.Colors = [.. Enumerable.Repeat(Color.Blue, mesh.VertexCount)];
        // A new start for each bend makes it a real change of the path, while the source stays the
        // same object.
        bender.SetInterval(spline, 3f, 0f);
        bender.Compute();
        Assert.Equal(mesh.Colors, result.Colors);
        Assert.Equal(triangles, result.Triangles);

        // Unchanged since: the streams are left as they are (the same arrays).
        var colors = result.Colors;
        // Fetched again, because the second bend put back the triangles that had been overwritten.
        triangles = result.Triangles;
        bender.SetInterval(spline, 4f, 0f);
        bender.Compute();
        Assert.Same(colors, result.Colors);
        Assert.Same(triangles, result.Triangles);
        // The vertices did move to the new start, so the kept arrays do not come from a skipped
        // bend.
        Assert.Equal(4f, RingCentres(result)[0].X, 1e-3f);
    }
}
