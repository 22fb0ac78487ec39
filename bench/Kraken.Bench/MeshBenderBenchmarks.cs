/*
 * Measures bending a tube mesh along a spline, both as a direct computation and as part of engine
 * frames. The static rig builds the shared input: an engine, a winding spline, the tube and a
 * bender that joins them. The first benchmark class calls Compute itself on a moving interval and
 * compares it with the mesh write alone and with a plain copy. The second never calls Compute: it
 * moves the interval and lets the engine's frames schedule the job and take in its result, so the
 * order of frames and CompleteAll calls decides which phase is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Bench;

/// <summary>A side-tentacle-sized bend: a 5,000-vertex tube along a nine-node spline (Once mode unless changed).</summary>
internal static class TentacleBendRig
{
    public const int Rings = 100;
    public const int Sides = 50;
    public const int VertexCount = Rings * Sides;

    public static Engine NewEngine() =>
        new(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = Path.Combine(Path.GetTempPath(), "kraken-bench") });

    /// <summary>Nine nodes winding round a ship-sized hull, with roll and scale changing along the way.</summary>
    public static Spline Winding(Engine engine)
    {
        var spline = new SceneObject(engine, "Path", null).AddComponent<Spline>();
        var nodes = new List<SplineNode>();
        for (var i = 0; i < 9; i++)
        {
            // Steps of 40 degrees, so nine nodes cover 0 to 320 degrees and the path stays open
            // instead of coming back to its first node.
            var a = i * MathF.PI / 4.5f;
            var p = new Vector3(MathF.Cos(a) * 40f, MathF.Sin(i) * 3f, MathF.Sin(a) * 25f);
            // A quarter of the derivative of the ellipse at this angle, kept level although the
            // node heights vary. At i = 0 the node is (40, 0, 0) and the tangent (0, 0, 6.25).
            var tangent = new Vector3(-MathF.Sin(a) * 40f, 0f, MathF.Cos(a) * 25f) * 0.25f;
            // The second argument is a point in the same space as the node, not an offset, hence p
            // + tangent.
            nodes.Add(new SplineNode(p, p + tangent) { Roll = i * 10f, Scale = new Vector2(1f + i * 0.1f, 1f) });
        }
        spline.SetNodes(nodes);
        return spline;
    }

    /// <summary>A closed tube 60 units long along +x.</summary>
    public const float Length = 60f;

    public static Mesh Tube()
    {
        const float length = Length;
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (var r = 0; r < Rings; r++)
        {
            // Dividing by Rings - 1 puts the first ring at 0 and the last exactly at 60, with
            // about 0.61 units between rings.
            var x = length * r / (Rings - 1);
            for (var s = 0; s < Sides; s++)
            {
                var a = 2f * MathF.PI * s / Sides;
                var n = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                // The unit normal doubles as the offset from the axis, which gives the tube a
                // radius of 1.
                positions[r * Sides + s] = new Vector3(x, 0f, 0f) + n;
                normals[r * Sides + s] = n;
                uv[r * Sides + s] = new Vector2(x / length, (float)s / Sides);
            }
        }
        // Two triangles for each quad between neighbouring rings: 99 * 50 * 6 = 29,700 indices.
        // The ends get no caps.
        var triangles = new int[(Rings - 1) * Sides * 6];
        var t = 0;
        for (var r = 0; r + 1 < Rings; r++)
        {
            for (var s = 0; s < Sides; s++)
            {
                // a and b are neighbours on this ring, c and d the same two on the next. The
                // modulo closes the tube: at s = 49, b is vertex 0 of the ring again, so the seam
                // adds no vertices and the count stays at 5,000.
                int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }
        return new Mesh("bench tentacle") { Vertices = positions, Normals = normals, Uv = uv, Triangles = triangles };
    }

    public static MeshBender Bender(Engine engine, Spline spline)
    {
        var obj = new SceneObject(engine, "Bent", null);
        obj.AddComponent<MeshHolder>();
        var bender = obj.AddComponent<MeshBender>();
        bender.Source = SourceMesh.Build(Tube()).Rotate(Quaternion.Identity).Scale(Vector3.One);
        bender.Mode = FillingMode.Once;
        bender.SetInterval(spline, 0f, 0f);
        return bender;
    }
}

/// <summary>
/// The bend itself (fill and mesh write, on the calling thread) in each filling mode, against the
/// memory floor: a plain copy of the same 5,000 positions and normals into the mesh's buffers. Every
/// mode lays 5,000 vertices (Repeat gets an interval that holds exactly one copy), so the ratios
/// to the baseline compare like with like.
/// </summary>
[MemoryDiagnoser]
public class MeshBenderBenchmarks
{
    private Engine _engine = null!;
    private Spline _spline = null!;
    private MeshBender _once = null!;
    private MeshBender _repeat = null!;
    private MeshBender _stretch = null!;
    private MeshVertex[] _bent = null!;
    private Vector3[] _positions = null!;
    private Vector3[] _normals = null!;
    private readonly Mesh _writeTarget = new("write target");
    private readonly Mesh _copyTarget = new("copy target");
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = TentacleBendRig.NewEngine();
        _spline = TentacleBendRig.Winding(_engine);
        _once = TentacleBendRig.Bender(_engine, _spline);
        _repeat = TentacleBendRig.Bender(_engine, _spline);
        _repeat.Mode = FillingMode.Repeat;
        _stretch = TentacleBendRig.Bender(_engine, _spline);
        _stretch.Mode = FillingMode.StretchToInterval;
        for (var i = 0; i < 10; i++)
            _engine.Frame(1f / 60f);
        // Finish the jobs still running, then give the engine one more frame to take their results
        // in, because Result is read just below.
        _engine.Jobs.CompleteAll();
        _engine.Frame(1f / 60f);

        var result = _once.Result!;
        // The spreads make new arrays, so later bends of the same bender cannot change the data
        // that the write and copy benchmarks use.
        _positions = [.. result.Vertices];
        _normals = [.. result.Normals];
        _bent = new MeshVertex[_positions.Length];
        // Bent vertex i takes the texture coordinate of source vertex i, which relies on Once
        // laying a single copy in source order.
        for (var i = 0; i < _bent.Length; i++)
            _bent[i] = new MeshVertex(_positions[i], _normals[i], _once.Source!.Vertices[i].uv);
        // Sized beforehand, so the baseline copies into a mesh that already holds this many
        // vertices.
        _copyTarget.Vertices = new Vector3[_positions.Length];
        _copyTarget.Normals = new Vector3[_normals.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    // A new start each time, as the side tentacles move it.
    private float NextStart()
    {
        // The mask wraps the step at 64, so the start runs from 1 to 16.75 in quarters and then
        // repeats. The first call gives 1.25.
        _step = (_step + 1) & 63;
        return 1f + _step * 0.25f;
    }

    [Benchmark(Description = "MeshBender.Compute, Once, 5,000 vertices (fill + write)")]
    public int BendOnce()
    {
        _once.SetInterval(_spline, NextStart(), 0f);
        _once.Compute();
        return _once.Result!.VertexCount;
    }

    [Benchmark(Description = "MeshBender.Compute, Repeat (one copy), 5,000 vertices")]
    public int BendRepeat()
    {
        var start = NextStart();
        // The interval is 90 units for a tube of 60: one whole copy fits, and the 30 units left
        // over are too short for a second. Changing the factor can change the number of vertices
        // laid and spoil the comparison.
        _repeat.SetInterval(_spline, start, start + 1.5f * TentacleBendRig.Length);
        _repeat.Compute();
        return _repeat.Result!.VertexCount;
    }

    [Benchmark(Description = "MeshBender.Compute, StretchToInterval, 5,000 vertices")]
    public int BendStretch()
    {
        var start = NextStart();
        // The interval is as long as the tube itself, so the stretch factor is about 1.
        _stretch.SetInterval(_spline, start, start + TentacleBendRig.Length);
        _stretch.Compute();
        return _stretch.Result!.VertexCount;
    }

    [Benchmark(Description = "MeshBending.WriteBent of 5,000 bent vertices (the write alone)")]
    public int WriteOnly()
    {
        // The vertices were bent in Setup, so no spline work is timed here.
        MeshBending.WriteBent(_writeTarget, _once.Source!, _bent);
        return _writeTarget.VertexCount;
    }

    [Benchmark(Baseline = true, Description = "Plain copy of 5,000 positions and normals into the mesh's buffers")]
    public int PlainCopy()
    {
        _copyTarget.WriteVertices(_positions, _normals);
        return _copyTarget.VertexCount;
    }
}

/// <summary>
/// What a frame costs the main thread with a bending side tentacle: the frame that schedules the
/// job (the job itself runs on a worker), and the frame that finds it finished and writes the mesh.
/// Each invocation is one frame, set up by the iteration setup.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 50, iterationCount: 400)]
public class MeshBenderFrameBenchmarks
{
    private Engine _engine = null!;
    private Spline _spline = null!;
    private MeshBender _bender = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = TentacleBendRig.NewEngine();
        _spline = TentacleBendRig.Winding(_engine);
        _bender = TentacleBendRig.Bender(_engine, _spline);
        for (var i = 0; i < 10; i++)
        {
            _engine.Frame(1f / 60f);
            // Completing the jobs after every frame lets the next frame find a finished result, so
            // the bender has settled before measuring starts.
            _engine.Jobs.CompleteAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private void MoveStart()
    {
        _step = (_step + 1) & 63;
        // The changed start is what gives the next frame a new bend to schedule; both iteration
        // setups depend on it.
        _bender.SetInterval(_spline, 1f + _step * 0.25f, 0f);
    }

    [IterationSetup(Target = nameof(ScheduleFrame))]
    public void BeforeScheduleFrame()
    {
        // Clears what the previous iteration left: its job is finished and this untimed frame
        // takes the result in. Only then is the start moved, so the timed frame has just the
        // scheduling to do.
        _engine.Jobs.CompleteAll();
        _engine.Frame(1f / 60f);
        MoveStart();
    }

    [Benchmark(Description = "Frame that schedules the bend job")]
    public void ScheduleFrame() => _engine.Frame(1f / 60f);

    [IterationSetup(Target = nameof(WriteFrame))]
    public void BeforeWriteFrame()
    {
        _engine.Jobs.CompleteAll();
        _engine.Frame(1f / 60f);
        MoveStart();
        // This untimed frame schedules the bend, and the CompleteAll after it waits for the
        // worker. Without that wait the timed frame could find the job still running and write
        // nothing.
        _engine.Frame(1f / 60f);
        _engine.Jobs.CompleteAll();
    }

    [Benchmark(Description = "Frame that takes in the finished job and writes the mesh")]
    public void WriteFrame() => _engine.Frame(1f / 60f);
}
