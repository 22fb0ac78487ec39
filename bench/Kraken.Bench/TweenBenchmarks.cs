/*
 * Measures the tween system in two ways: stepping a large set of endless tweens, and making and
 * killing short-lived ones. The first class fills an engine with tweens in Setup and then times
 * single frames. The second runs its own benchmark body once in Setup, so the timed calls find a
 * filled pool. Each class owns one engine, made and started in Setup and disposed in Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Tweens;

namespace Kraken.Bench;

/// <summary>One engine frame with 1,000 live tweens; steady play must allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;

    private Engine _engine = null!;

    /// <summary>None: an empty frame, for reference. Mixed: floats, node moves, shakes and sequences, a quarter each.</summary>
    [Params("None", "Float", "NodePosition", "Mixed")]
    public string Kind { get; set; } = "Mixed";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        _engine.Start();
        // With "None" the condition fails at once, so not even the nodes are made and the frame is
        // truly empty.
        for (var i = 0; i < Count && Kind != "None"; i++)
        {
            // Mixed deals the kinds out in turn, 250 of each; Float maps to case 0 and
            // NodePosition to case 1.
            var mixedKind = Kind == "Mixed" ? i % 4 : Kind == "Float" ? 0 : 1;
            var node = new SceneObject(_engine, "n" + i).Node;
            switch (mixedKind)
            {
                case 0:
                {
                    // A box for each tween gives it a value of its own; the closures allocate
                    // here, outside the timed code.
                    var box = new float[1];
                    // Durations run from 0.5 s to 1.1 s (i % 7 = 6), so the tweens don't all turn
                    // round on the same frame. The endless loop keeps the live count constant
                    // however long the run.
                    Tween.To(() => box[0], v => box[0] = v, 10f, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                }
                case 1:
                    node.TweenPosition(new Vector3(i, 2, 3), 0.4f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    break;
                case 2:
                    node.ShakePosition(0.5f, 1f).SetLoops(-1);
                    break;
                default:
                    Sequence.Create()
                        .Append(node.TweenLocalPositionY(2f, 0.6f).SetRelative())
                        .AppendInterval(0.2f)
                        .Join(node.TweenScale(1.5f, 0.3f))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        // Two seconds of play, longer than the longest float pass of 1.1 s, so the float tweens
        // have turned round before timing starts.
        for (var i = 0; i < 120; i++)
            _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void StepOneFrame() => _engine.Frame(1f / 60f);
}

/// <summary>Making tweens once the pool holds enough: no allocation of ours.</summary>
[MemoryDiagnoser]
public class TweenCreationBenchmarks
{
    private static float s_sink;
    /// <summary>
    /// Static lambdas capture nothing and are kept in fields, so passing them to a thousand tweens
    /// makes no new delegates.
    /// </summary>
    private static readonly Func<float> s_get = static () => s_sink;
    private static readonly Action<float> s_set = static v => s_sink = v;

    private Engine _engine = null!;
    private Node _node = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        _engine.Start();
        _node = new SceneObject(_engine, "n").Node;
        // Fills the pool; without it the first measured call would pay for making the tweens.
        CreateAndKill1000();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>1,000 tweens made, one frame played, all killed and swept back into the pool.</summary>
    [Benchmark]
    public void CreateAndKill1000()
    {
        for (var i = 0; i < 500; i++)
            Tween.To(s_get, s_set, 1f, 1f).SetEase(Ease.OutBack);
        for (var i = 0; i < 500; i++)
            _node.TweenLocalPosition(new Vector3(i, 0, 0), 1f).SetLoops(2, LoopType.Yoyo);
        _engine.Frame(1f / 60f);
        _engine.Tweens.KillAll();
        // The second frame does the sweeping. Without it the killed tweens would not be back in
        // the pool when the next call starts.
        _engine.Frame(1f / 60f);
    }
}
