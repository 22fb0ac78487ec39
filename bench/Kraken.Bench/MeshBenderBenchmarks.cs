using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Bench;

/// <summary>A side-tentacle-sized bend: a 5,000-vertex tube along a nine-node spline in Once mode.</summary>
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
            var a = i * MathF.PI / 4.5f;
            var p = new Vector3(MathF.Cos(a) * 40f, MathF.Sin(i) * 3f, MathF.Sin(a) * 25f);
            var tangent = new Vector3(-MathF.Sin(a) * 40f, 0f, MathF.Cos(a) * 25f) * 0.25f;
            nodes.Add(new SplineNode(p, p + tangent) { Roll = i * 10f, Scale = new Vector2(1f + i * 0.1f, 1f) });
        }
        spline.SetNodes(nodes);
        return spline;
    }

    /// <summary>A closed tube 60 units long along +x.</summary>
    public static Mesh Tube()
    {
        const float length = 60f;
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (var r = 0; r < Rings; r++)
        {
            var x = length * r / (Rings - 1);
            for (var s = 0; s < Sides; s++)
            {
                var a = 2f * MathF.PI * s / Sides;
                var n = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                positions[r * Sides + s] = new Vector3(x, 0f, 0f) + n;
                normals[r * Sides + s] = n;
                uv[r * Sides + s] = new Vector2(x / length, (float)s / Sides);
            }
        }
        var triangles = new int[(Rings - 1) * Sides * 6];
        var t = 0;
        for (var r = 0; r + 1 < Rings; r++)
        {
            for (var s = 0; s < Sides; s++)
            {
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
/// The bend itself (fill and mesh write, on the calling thread) against a plain copy of the same
/// vertex data. Vertices per second = 5,000 / mean of the bend.
/// </summary>
[MemoryDiagnoser]
public class MeshBenderBenchmarks
{
    private Engine _engine = null!;
    private Spline _spline = null!;
    private MeshBender _bender = null!;
    private MeshVertex[] _sourceVertices = null!;
    private MeshVertex[] _copy = null!;
    private readonly Mesh _writeTarget = new("write target");
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = TentacleBendRig.NewEngine();
        _spline = TentacleBendRig.Winding(_engine);
        _bender = TentacleBendRig.Bender(_engine, _spline);
        _sourceVertices = _bender.Source!.Vertices.ToArray();
        _copy = [.. _sourceVertices];
        for (var i = 0; i < 10; i++)
            _engine.Frame(1f / 60f);
        _engine.Jobs.CompleteAll();
        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "MeshBender.Compute, Once, 5,000 vertices (fill + write)")]
    public int Bend()
    {
        // A new start each time, as the side tentacles move it.
        _step = (_step + 1) & 63;
        _bender.SetInterval(_spline, 1f + _step * 0.25f, 0f);
        _bender.Compute();
        return _bender.Result!.VertexCount;
    }

    [Benchmark(Description = "MeshBending.WriteBent of 5,000 vertices (the write alone)")]
    public int WriteOnly()
    {
        MeshBending.WriteBent(_writeTarget, _bender.Source!, _copy);
        return _writeTarget.VertexCount;
    }

    [Benchmark(Baseline = true, Description = "Plain copy of the 5,000 source vertices")]
    public int PlainCopy()
    {
        _sourceVertices.AsSpan().CopyTo(_copy);
        return _copy.Length;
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
            _engine.Jobs.CompleteAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private void MoveStart()
    {
        _step = (_step + 1) & 63;
        _bender.SetInterval(_spline, 1f + _step * 0.25f, 0f);
    }

    [IterationSetup(Target = nameof(ScheduleFrame))]
    public void BeforeScheduleFrame()
    {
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
        _engine.Frame(1f / 60f);
        _engine.Jobs.CompleteAll();
    }

    [Benchmark(Description = "Frame that takes in the finished job and writes the mesh")]
    public void WriteFrame() => _engine.Frame(1f / 60f);
}
