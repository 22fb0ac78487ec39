/*
 * Measures three parts of the desktop host by calling each directly; the engine only holds the
 * scene objects and is never stepped. Setup prepares a skinned tube on a bone chain, a grid of
 * still renderers and a mixer with looping voices, and runs the deformer and the batcher
 * beforehand so that their first-time work stays out of the numbers. Each benchmark then uses its
 * own part, and only the skinning one changes the scene between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Desktop.Audio;
using Kraken.Desktop.Rendering;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Rendering;

namespace Kraken.Bench;

/// <summary>
/// The desktop host's CPU work that needs no window: skinning a soldier-sized mesh to its bones,
/// keeping 500 still renderers in their merged batches, and mixing 16 voices for one device period.
/// Each must allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class DesktopBenchmarks
{
    private Engine _engine = null!;
    private SkinnedMeshRenderer _skinned = null!;
    private SkinDeformer _deformer = null!;
    private List<Node> _bones = null!;
    private StaticBatcher _batcher = null!;
    private RaylibAudioBackend _mixer = null!;
    private float[] _output = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = Path.Combine(Path.GetTempPath(), "kraken-bench-desktop") });

        // A 2,000-vertex tube on a chain of 20 bones.
        var root = new SceneObject(_engine, "Chain");
        var tube = new SceneObject(_engine, "Tube", root.Node);
        // Tube builds along Y, while the bones below step along X; this turn lays the tube along
        // the chain.
        tube.Node.LocalRotation = MathUtil.FromEuler(0, 0, -90);
        _skinned = tube.AddComponent<SkinnedMeshRenderer>();
        _skinned.SharedMesh = Tube(100, 20, 6f);
        _skinned.SharedMaterial = new Material(ShaderKind.Lit);
        var parent = root.Node;
        for (var i = 0; i < 20; i++)
        {
            var bone = new SceneObject(_engine, $"Bone{i}", parent);
            // Bones sit 0.3 apart and each is the child of the one before, so the last is at 19 *
            // 0.3 = 5.7, just short of the tube's length of 6.
            bone.Node.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0.3f, 0, 0);
            _skinned.Bones.Add(bone.Node);
            parent = bone.Node;
        }
        _bones = _skinned.Bones;
        _deformer = new SkinDeformer();
        _deformer.Update(_skinned);

        // 500 still crates in four colours.
        var box = Tube(8, 2, 0.3f);
        var materials = Enumerable.Range(0, 4).Select(i => new Material(ShaderKind.Lit) { Color = new Color(i / 4f, 0.5f, 0.5f) }).ToArray();
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject(_engine, $"Crate{i}");
            // A grid 25 wide and 20 deep: crate 60 goes to x = 10, z = 2.
            o.Node.Position = new Vector3(i % 25, 0, i / 25);
            o.AddComponent<MeshHolder>().SharedMesh = box;
            // Materials are dealt out in turn, 125 renderers to each, and shared rather than
            // created per crate, so that there is something to merge.
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % 4];
        }
        _batcher = new StaticBatcher();
        // Runs one update more than StableFrames, so the renderers have counted as still for long
        // enough before measuring starts.
        for (var i = 0; i <= StaticBatcher.StableFrames; i++)
            _batcher.Update(_engine.Rendering.Renderers);

        _mixer = new RaylibAudioBackend();
        // Each voice loops one second of its own tone, with pan from -1 to 0.875 and pitch from
        // 0.8 to 1.25, so no two voices share the same settings.
        for (var v = 0; v < 16; v++)
        {
            var samples = new float[44100];
            for (var k = 0; k < samples.Length; k++)
                samples[k] = MathF.Sin(k * 0.05f * (v + 1)) * 0.1f;
            var voice = _mixer.CreateVoice(AudioClip.Create($"tone{v}", samples, 1, 44100));
            _mixer.SetPan(voice, v / 8f - 1f);
            _mixer.SetPitch(voice, 0.8f + v * 0.03f);
            _mixer.Play(voice, loop: true);
        }
        // Two floats for each of the 1024 frames asked for in MixInto; the two sizes must change
        // together.
        _output = new float[1024 * 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mixer.Dispose();
        _engine.Dispose();
    }

    [Benchmark]
    public bool SkinTwentyBoneTube()
    {
        // The angle changes on every call, so the deformer meets a new pose each time. Bone 0
        // stays put, and the turns add up along the chain: at 10 degrees a bone the tip has turned
        // 190.
        var angle = MathF.Sin(_frame++ * 0.1f) * 10f;
        for (var i = 1; i < _bones.Count; i++)
            _bones[i].LocalRotation = MathUtil.FromEuler(0, 0, angle);
        return _deformer.Update(_skinned);
    }

    [Benchmark]
    public int KeepFiveHundredStillRenderersBatched()
    {
        _batcher.Update(_engine.Rendering.Renderers);
        return _batcher.BatchedRenderers;
    }

    [Benchmark]
    public float MixSixteenVoicesForOnePeriod()
    {
        _mixer.MixInto(_output, 1024);
        return _output[0];
    }

    /// <summary>
    /// Makes an open tube of radius 0.3 along Y with rings + 1 circles of vertices: 100 rings and
    /// 20 sides give 2,020 vertices and 4,000 triangles. With 2 sides, as for the crates, each
    /// circle is just two opposite points, and the result is a flat strip facing both ways.
    /// </summary>
    private static Mesh Tube(int rings, int sides, float length)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var i = 0; i <= rings; i++)
        {
            for (var k = 0; k < sides; k++)
            {
                var a = k / (float)sides * MathF.Tau;
                v.Add(new Vector3(MathF.Cos(a) * 0.3f, i / (float)rings * length, MathF.Sin(a) * 0.3f));
            }
        }
        for (var i = 0; i < rings; i++)
        {
            for (var k = 0; k < sides; k++)
            {
                // The modulo joins the last side to the first: with 20 sides, k = 19 pairs with
                // vertex 0 of the same ring.
                int a = i * sides + k, b = i * sides + (k + 1) % sides;
                t.AddRange([a, a + sides, b, b, a + sides, b + sides]);
            }
        }
        var mesh = new Mesh("tube") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        // Normals are worked out from the triangles, so these must be set first.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
