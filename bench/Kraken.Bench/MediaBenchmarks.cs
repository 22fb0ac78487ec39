/*
 * Measures the media side of the engine on one small scene: a tagged camera and 64 looping spatial
 * speakers. Setup builds the scene and runs a first frame, and the benchmarks then reuse the
 * objects it left in the fields. The audio benchmark steps the whole engine, while the camera,
 * texture and synthesis benchmarks call their own part of the API directly, without a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Rendering;

namespace Kraken.Bench;

/// <summary>Audio mixing per frame, camera projections, clip synthesis and data-texture writes.</summary>
[MemoryDiagnoser]
public class MediaBenchmarks
{
    private Engine _engine = null!;
    private Camera _camera = null!;
    private AudioClip _click = null!;
    private AudioSource _clicker = null!;
    private Texture2D _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        var camObj = new SceneObject(_engine, "Camera", null) { Tag = Camera.MainCameraTag };
        camObj.Node.Position = new Vector3(0f, 12f, -18f);
        camObj.Node.EulerAngles = new Vector3(35f, 0f, 0f);
        _camera = camObj.AddComponent<Camera>();
        var loop = AudioClip.CreateSilent("sea", 44100, 1, 44100);
        _click = AudioClip.CreateSilent("click", 441, 1, 44100);
        for (var i = 0; i < 64; i++)
        {
            var o = new SceneObject(_engine, "Speaker", null);
            // The index becomes an 8 by 8 grid with 3 units between speakers: i % 8 gives X from
            // -12 to 9, and the integer division i / 8 gives Z from 0 to 21. Speaker 10 stands at
            // (-6, 0, 3).
            o.Node.Position = new Vector3(i % 8 * 3f - 12f, 0f, i / 8 * 3f);
            var s = o.AddComponent<AudioSource>();
            s.Clip = loop;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Play();
            if (i == 0)
                _clicker = s;
        }
        // A half-float format, because the values written run from -31.75 in green to 127 in blue,
        // far outside 0 to 1.
        _points = new Texture2D(128, 1, TextureFormat.RGBAHalf);
        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One engine frame with 64 looping 3-D sources and a one-shot every frame.</summary>
    [Benchmark]
    public void AudioFrame64Sources()
    {
        _clicker.PlayOneShot(_click);
        _engine.Frame(1f / 60f);
    }

    [Benchmark]
    public Vector3 CameraProjectAndRay()
    {
        var acc = Vector3.Zero;
        for (var i = 0; i < 100; i++)
        {
            var s = _camera.WorldToScreenPoint(new Vector3(i * 0.1f, 0f, 5f));
            acc += _camera.ScreenPointToRay(new Vector2(s.X, s.Y)).Direction;
        }
        // Returning the sum keeps the projections from being optimised away as unused work.
        return acc;
    }

    [Benchmark]
    public void TentaclePointsTextureWrite()
    {
        for (var i = 0; i < _points.Width; i++)
            _points.SetPixel(i, 0, new Color(i * 0.5f, -i * 0.25f, i, 1f));
        _points.Apply();
    }

    /// <summary>A one-second explosion: low-passed noise and a falling sine thump.</summary>
    [Benchmark]
    public AudioClip SynthExplosion() =>
        new ClipSynth(22050)
            .Noise(1f, 1f, Envelope.Hit(0.9f), cutoff: 3000f, endCutoff: 150f)
            .Tone(Waveform.Sine, 120f, 0.6f, 0.8f, Envelope.Hit(0.5f), endFrequency: 40f)
            .ToClip("explosion");
}
