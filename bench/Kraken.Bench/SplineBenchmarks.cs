/*
 * Times curve sampling, vertex bending and a tail chain on inputs built once, outside the timed
 * code. Setup makes a spline, a tube of 10,000 vertices and an engine with a chain of 20 bones;
 * the timed methods read the first two and step the third. The looping methods return a sum of
 * their results, so the work can't be dropped as unused. Their reported time is for the whole
 * loop, since no operation count is given.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.Platform.TailChain;

namespace Kraken.Bench;

/// <summary>Spline sampling, vertex bending and the tail chain step. Each sampling method makes 10,000 calls.</summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private const int Calls = 10_000;

    private Spline _spline = null!;
    private MeshVertex[] _vertices = null!;
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A side-tentacle-like path: eight nodes winding round a ship-sized loop.
        _spline = new Spline();
        var nodes = new List<SplineNode>();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var p = new Vector3(MathF.Cos(a) * 40f, MathF.Sin(i) * 3f, MathF.Sin(a) * 25f);
            // The ellipse's derivative by the angle, cut to a quarter, so the handle at p +
            // tangent lies along the path. For i = 2 the angle is 90 degrees, p is about (0, 2.7,
            // 25) and the tangent (-10, 0, 0).
            var tangent = new Vector3(-MathF.Sin(a) * 40f, 0f, MathF.Cos(a) * 25f) * 0.25f;
            nodes.Add(new SplineNode(p, p + tangent) { Roll = i * 10f, Scale = new Vector2(1f + i * 0.1f, 1f) });
        }
        _spline.SetNodes(nodes);

        var mesh = new Mesh("bench tube");
        var positions = new Vector3[Calls];
        var normals = new Vector3[Calls];
        for (var i = 0; i < Calls; i++)
        {
            var a = i % 10 * MathF.PI / 5f;
            normals[i] = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            // i / 10 is a whole-number division, so ten vertices in a row share one x. Vertex 25
            // is in ring 2 at x = 0.2, half way round, with normal (0, -1, 0).
            positions[i] = new Vector3(i / 10 * 0.1f, 0f, 0f) + normals[i];
        }
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions;
        mesh.Normals = normals;
        _vertices = SourceMesh.Build(mesh).Vertices.ToArray();

        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        var driver = new SceneObject(_engine, "Movement", null).Node;
        var root = new SceneObject(_engine, "Bone0", null).Node;
        var parent = root;
        for (var i = 1; i < 20; i++)
        {
            var bone = new SceneObject(_engine, $"Bone{i}", parent).Node;
            bone.LocalPosition = new Vector3(0f, 2f, 0f);
            parent = bone;
        }
        var tail = root.SceneObject.AddComponent<TailAnimator>();
        // Comes after the loop that parents the bones, so the chain under the root is complete by
        // now.
        tail.SetChain(root);
        tail.Driver = driver;
        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "Spline.GetSampleAtDistance x10000")]
    public float SampleAtDistance()
    {
        var step = _spline.Length / Calls;
        var sum = 0f;
        for (var i = 0; i < Calls; i++)
            sum += _spline.GetSampleAtDistance(i * step).location.X;
        return sum;
    }

    [Benchmark(Description = "Spline.GetSample(t) x10000")]
    public float SampleAtTime()
    {
        // t counts node spans: eight nodes give a step of 7 / 10,000 = 0.0007, and the last t,
        // 6.9993, stays short of the final node.
        var step = (_spline.Nodes.Count - 1f) / Calls;
        var sum = 0f;
        for (var i = 0; i < Calls; i++)
            sum += _spline.GetSample(i * step).location.X;
        return sum;
    }

    [Benchmark(Description = "MeshBending.Bend x10000, one sample per 10 vertices")]
    public float Bend()
    {
        var sum = 0f;
        var sample = default(CurveSample);
        // Relies on the vertices keeping Setup's ring order, or a vertex would be bent with
        // another ring's sample. The tube reaches x = 99.9, and the Min below holds the distance
        // to the spline's length.
        for (var i = 0; i < _vertices.Length; i++)
        {
            // A cross-section of ten vertices shares one sample, as in the mesh bender.
            if (i % 10 == 0)
                sample = _spline.GetSampleAtDistance(MathF.Min(_vertices[i].position.X, _spline.Length));
            MeshBending.Bend(_vertices[i], ref sample, out var p, out _);
            sum += p.Y;
        }
        return sum;
    }

    [Benchmark(Description = "Engine frame with a 20-bone tail chain")]
    public void TailChainFrame() => _engine.Frame(1f / 60f);
}
