using System.Collections;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using QuorTemplateNamespace;

namespace Kraken.Bench;

/// <summary>
/// Engine frames with the framework running: 64 jobs stepping while a few finish and are replaced
/// every frame, and 64 routines waiting on pooled waits (a quarter of them on real time). Steady
/// play must allocate nothing: jobs come back to their pool, waits to their stacks.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private const int Count = 64;
    private const float FrameTime = 1f / 60f;

    private Engine _engine = null!;
    private string _dataDir = "";

    /// <summary>None: the framework root alone, for reference.</summary>
    [Params("None", "Jobs", "Waits", "Both")]
    public string Load { get; set; } = "Both";

    /// <summary>A job that runs out after its seconds and tells its feeder.</summary>
    public sealed class ChurnJob : IAnimationJob
    {
        private float _left;
        private JobFeeder? _feeder;

        public void Initialize(JobFeeder feeder, float seconds)
        {
            _feeder = feeder;
            _left = seconds;
        }

        public bool Execute(float deltaTime)
        {
            _left -= deltaTime;
            if (_left > 0f)
                return true;
            _feeder!.Running--;
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(_feeder, animatedObject);

        public bool IsValid() => _feeder is { IsAlive: true };

        public void Clear() => _feeder = null;
    }

    /// <summary>Keeps <see cref="Count"/> jobs running, handing out a new one for each that finished.</summary>
    public sealed class JobFeeder : Behaviour
    {
        public int Running;
        private int _made;

        protected override void Update()
        {
            while (Running < Count)
            {
                // Lengths from 0.05 s to 0.5 s: about four jobs end and start every frame.
                AnimationSystem<ChurnJob>.NewAnimation().Initialize(this, 0.05f + _made++ % 10 * 0.05f);
                Running++;
            }
        }
    }

    /// <summary>Routines that wait, over and over, on pooled waits of different lengths.</summary>
    public sealed class Waiters : Behaviour
    {
        public int Resumed;

        protected override void Start()
        {
            for (var i = 0; i < Count; i++)
                StartRoutine(Loop(0.02f + i % 8 * 0.03f, realtime: i % 4 == 0));
        }

        private IEnumerator Loop(float seconds, bool realtime)
        {
            while (true)
            {
                yield return realtime ? BetterWaitForSeconds.WaitRealtime(seconds) : BetterWaitForSeconds.Wait(seconds);
                Resumed++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "kraken-bench-framework-" + Guid.NewGuid().ToString("N"));
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = _dataDir });
        _engine.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
        {
            var quor = root.AddComponent<QuorTemplate>();
            quor.uiModule = new SceneObject("UI", root.Node).AddComponent<UIModule>();
        }));
        QuorTemplate.RegisterStartUp(_engine);
        _engine.Scenes.Register("Bench", _ =>
        {
            var o = new SceneObject("Load");
            if (Load is "Jobs" or "Both")
                o.AddComponent<JobFeeder>();
            if (Load is "Waits" or "Both")
                o.AddComponent<Waiters>();
        });
        _engine.Start();
        // Warm up: pools, wait stacks and lists reach the sizes steady play needs.
        for (var i = 0; i < 600; i++)
            _engine.Frame(FrameTime);
        if (Load is "Jobs" or "Both" && AnimationSystem<ChurnJob>.RunningCount != Count)
            throw new InvalidOperationException($"{AnimationSystem<ChurnJob>.RunningCount} jobs running, expected {Count}");
        // Every routine has come round many times in 10 s (the longest wait is 0.23 s).
        if (Load is "Waits" or "Both" && _engine.FindObjectsOfType<Waiters>().Single().Resumed < Count * 40)
            throw new InvalidOperationException("the routines are not coming round on their waits");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public void StepOneFrame() => _engine.Frame(FrameTime);
}
