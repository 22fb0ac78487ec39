using BenchmarkDotNet.Attributes;
using Kraken.Desktop;

namespace Kraken.Bench;

/// <summary>
/// Real play: a shipped level with the perfect bot, through the game's own session and loop, at
/// 1280×720. The level is played once in the setup, headless, for its length in frames of play. A
/// fresh run with the same seed plays the same game, so what is measured is placed inside the level's
/// play exactly: no measured frame is loading, the end panel or the next level.
/// </summary>
public abstract class PlayBenchmarksBase
{
    /// <summary>Frames of play after a level begins before a stretch is measured: pools and caches fill, meshes are uploaded.</summary>
    public const int WarmUpFrames = 120;

    private PlayRun? _run;
    private int _playLength;
    private string? _fault;

    [Params(1, 4, 10)]
    public int Level { get; set; }

    protected abstract bool Drawn { get; }

    /// <summary>Frames an invocation plays; 0 for the level's whole play, from its first frame to its last.</summary>
    protected abstract int Stretch { get; }

    [GlobalSetup]
    public void Setup()
    {
        using (var first = PlayRun.Start(Level))
        {
            _playLength = first.PlayToEnd();
            if (first.Result is not { Outcome: LevelOutcome.Won } result)
                throw new InvalidOperationException($"level {Level}: the bot did not win ({first.Result})");
            Console.WriteLine($"// level {Level}: {_playLength} frames of play ({result})");
        }
        if (_playLength < WarmUpFrames + Stretch)
            throw new InvalidOperationException($"level {Level}: {_playLength} frames of play is too short for a stretch of {Stretch}");
    }

    [IterationSetup]
    public void NextStretch()
    {
        if (_fault != null)
            throw new InvalidOperationException($"level {Level}: {_fault}; the runs do not repeat, so the figures are not of play");
        if (Stretch == 0)
        {
            // Every invocation plays the whole level from a fresh run.
            _run?.Dispose();
            _run = null;
            _run = PlayRun.Start(Level, Drawn);
        }
        else if (_run == null || _run.PlayFrames + Stretch > _playLength)
        {
            _run?.Dispose();
            _run = null;
            _run = PlayRun.Start(Level, Drawn);
            for (var i = 0; i < WarmUpFrames; i++)
                _run.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        _run = null;
    }

    protected void PlayStretch()
    {
        var run = _run!;
        var outside = 0;
        for (var i = 0; i < Stretch; i++)
        {
            run.Frame();
            if (!run.Playing)
                outside++;
        }
        if (outside > 0)
            _fault = $"{outside} measured frames were not play";
    }

    protected void PlayLevel()
    {
        var run = _run!;
        while (run.Playing)
            run.Frame();
        if (run.PlayFrames != _playLength)
            _fault = $"a play of the level took {run.PlayFrames} frames, the first {_playLength}";
    }
}

/// <summary>
/// The simulation of real play, headless (the bot's input, the steps, the level report; nothing drawn):
/// time and bytes per frame over stretches of steady play, taken one after another through the level.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(30)]
[InvocationCount(1)]
public class PlayBenchmarks : PlayBenchmarksBase
{
    public const int Frames = 300;

    protected override bool Drawn => false;

    protected override int Stretch => Frames;

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlayFrame() => PlayStretch();
}

/// <summary>
/// A whole level's play, headless: time and bytes from its first frame of play to its last (the
/// frames of play are in the log: "level N: F frames of play"). No garbage in play shows here as 0 B.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1)]
public class PlayLevelBenchmarks : PlayBenchmarksBase
{
    protected override bool Drawn => false;

    protected override int Stretch => 0;

    [Benchmark]
    public void PlayWholeLevel() => PlayLevel();
}

/// <summary>
/// The same play drawn by the real renderer in a window (the software renderer under a virtual
/// display: run under <c>xvfb-run</c>), sound muted: time and bytes per frame, drawing included.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1)]
public class PlayDrawnBenchmarks : PlayBenchmarksBase
{
    public const int Frames = 60;

    protected override bool Drawn => true;

    protected override int Stretch => Frames;

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlayDrawnFrame() => PlayStretch();
}

/// <summary>A whole level's play drawn in the window (under <c>xvfb-run</c>): its bytes, drawing included.</summary>
[MemoryDiagnoser]
[WarmupCount(1)]
[IterationCount(2)]
[InvocationCount(1)]
public class PlayDrawnLevelBenchmarks : PlayBenchmarksBase
{
    protected override bool Drawn => true;

    protected override int Stretch => 0;

    [Benchmark]
    public void PlayWholeLevelDrawn() => PlayLevel();
}
