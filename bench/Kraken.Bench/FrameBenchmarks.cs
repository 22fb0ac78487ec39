/*
 * Measures one engine frame over 1,000 Busy behaviours under a common parent. Each one turns its
 * node in Update, while its routine and its tween, both started in Start, run on without end.
 * Setup steps 120 frames first, so starting them is not measured.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Tweens;

namespace Kraken.Bench;

/// <summary>One frame of a scene with 1,000 behaviours, each updating, running a routine and an endless tween.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    private sealed class Busy : Behaviour
    {
        private float _acc;
        /// <summary>
        /// One wait per behaviour, used again on each round of Loop, so waiting creates no new
        /// object.
        /// </summary>
        private readonly RepeatingWait _wait = new();

        protected override void Start()
        {
            StartRoutine(Loop());
            Node.TweenLocalPositionY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }

        protected override void Update()
        {
            _acc += Time.DeltaTime;
            Node.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(_acc, 0, 0);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                // Each round waits one plain frame, then about three more for the 0.05 s.
                yield return null;
                _wait.Reset(0.05f);
                yield return _wait;
            }
        }
    }

    /// <summary>A reusable game-time wait, as pooled waits are.</summary>
    private sealed class RepeatingWait : IWait
    {
        private float _until;

        /// <summary>
        /// Must be called before each yield; a finished wait would otherwise let the routine
        /// straight through.
        /// </summary>
        public void Reset(float seconds) => _until = Time.GameTime + seconds;

        public bool KeepWaiting => Time.GameTime < _until;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = Path.Combine(Path.GetTempPath(), "kraken-bench") });
        var parent = new SceneObject("Holder");
        for (var i = 0; i < 1000; i++)
            new SceneObject("B" + i, parent.Node).AddComponent<Busy>();
        for (var i = 0; i < 120; i++)
            _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
