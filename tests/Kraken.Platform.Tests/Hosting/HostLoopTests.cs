using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Hosting;

/// <summary>The host loop on a back end of the test's own: pacing, the frame budget and the ways a run ends.</summary>
public sealed class HostLoopTests
{
    private const double Step = HostLoop.DefaultStep;

    /// <summary>Frame times of a window drawing at <paramref name="fps"/>, each off by ±<paramref name="jitter"/> seconds in turn.</summary>
    private static IEnumerable<double> Frames(double fps, double jitter = 0.0)
    {
        for (var i = 0; ; i++)
            yield return 1.0 / fps + (i % 2 == 0 ? jitter : -jitter);
    }

    /// <summary>A window that takes <see cref="FrameSeconds"/> of a fake clock to draw, can be minimised, and closes after <see cref="CloseAfter"/> frames.</summary>
    private sealed class FakeWindow : IHostBackend
    {
        public double Now;

        public double FrameSeconds = 1.0 / 60.0;

        public int? CloseAfter;

        public Func<int, bool> Minimized = _ => false;

        public readonly List<float> FrameTimesSeen = new();

        public int Frames => FrameTimesSeen.Count;

        public bool CloseRequested => Frames >= CloseAfter;

        public void BeginFrame(float frameSeconds) => FrameTimesSeen.Add(frameSeconds);

        public bool EndFrame()
        {
            Now += FrameSeconds;
            return !Minimized(Frames);
        }
    }

    private sealed class StopAfter(HostLoop loop, int steps) : IStepHooks
    {
        public int Before;

        public int After;

        public void BeforeStep() => Before++;

        public void AfterStep() => After++;

        public bool Done => loop.StepsRun >= steps;
    }

    [Theory]
    [InlineData(30.0, 0.0, 2, 2)]
    [InlineData(60.0, 0.0, 1, 1)]
    // A vsynced 60 Hz display whose frames come 3 ms early and late still takes one step a frame.
    [InlineData(60.0, 0.003, 1, 1)]
    [InlineData(144.0, 0.001, 0, 1)]
    [InlineData(45.0, 0.0, 1, 2)]
    public void StepsPerFrameFollowTheFrameRateAndAddUpToSixtyASecond(double fps, double jitter, int fewest, int most)
    {
        var acc = new StepAccumulator();
        var perFrame = Frames(fps, jitter).Take((int)(fps * 10)).Select(acc.Advance).ToList();
        Assert.Equal(fewest, perFrame.Min());
        Assert.Equal(most, perFrame.Max());
        // Ten seconds of frames are 600 steps, give or take the half step the accumulator starts with.
        Assert.InRange(perFrame.Sum(), 599, 601);
        Assert.Equal(0.0, acc.Dropped);
        Assert.InRange(acc.Pending, 0.0, Step);
    }

    [Fact]
    public void AStallTakesAFewStepsDropsTheRestAndDoesNotCatchUpLater()
    {
        var acc = new StepAccumulator();
        Assert.Equal(1, acc.Advance(Step));
        Assert.Equal(StepAccumulator.DefaultMaxStepsPerFrame, acc.Advance(2.0));
        Assert.Equal(2.0 - 5 * Step, acc.Dropped, 1e-9);
        // The frames after the stall are ordinary ones again, from the middle of a step.
        Assert.Equal(Step / 2, acc.Pending, 1e-9);
        Assert.Equal(1, acc.Advance(Step));
        Assert.Equal(1, acc.Advance(Step * 0.9));
        Assert.Equal(1, acc.Advance(Step * 1.1));
        Assert.Equal((5, 0, 1, 5), (acc.Frames, acc.FramesWithoutStep, acc.FramesWithSeveralSteps, acc.MostSteps));

        // A clock read that goes back or is broken adds no time.
        var pending = acc.Pending;
        Assert.Equal(0, acc.Advance(-0.5));
        Assert.Equal(0, acc.Advance(double.NaN));
        Assert.Equal(pending, acc.Pending);

        Assert.Equal(0, acc.Advance(Step * 0.3));
        acc.Reset();
        Assert.Equal(Step / 2, acc.Pending, 1e-9);
    }

    [Theory]
    [InlineData("frame limit", 25, HostExit.FrameLimit)]
    [InlineData("done", 12, HostExit.Done)]
    [InlineData("quit", 7, HostExit.Quit)]
    [InlineData("replay", 9, HostExit.ReplayFinished)]
    [InlineData("window", 5, HostExit.WindowClosed)]
    public void ARunStopsWhenItsFramesLevelsQuitReplayOrWindowSaySo(string stop, int steps, HostExit exit)
    {
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Empty", _ => { }));
        var window = new FakeWindow();
        var loop = new HostLoop(host.Engine, window) { Clock = () => window.Now };
        var hooks = new StopAfter(loop, stop == "done" ? steps : int.MaxValue);
        loop.Hooks = hooks;
        var deltas = new List<float>();
        host.Engine.FrameBegan += dt =>
        {
            deltas.Add(dt);
            if (stop == "quit" && deltas.Count == steps)
                host.Engine.App.Quit();
        };
        switch (stop)
        {
            case "frame limit":
                loop.FrameLimit = steps;
                break;
            case "replay":
                var replay = new Replay();
                for (var i = 0; i < steps; i++)
                    replay.Append(0.01f * (i + 1));
                loop.Player = new ReplayPlayer(replay);
                break;
            case "window":
                window.CloseAfter = steps;
                break;
        }
        loop.Start();
        Assert.Equal(HostExit.None, loop.Exit);
        Assert.True(loop.Draw());

        Assert.Equal(exit, loop.Run());
        Assert.Equal(exit, loop.Exit);
        Assert.Equal((steps, steps, steps), (loop.StepsRun, hooks.Before, hooks.After));
        // One fixed step per frame, the first frame (from Start) included; its poll saw no time pass.
        Assert.Equal(steps, loop.FramesRun);
        Assert.Equal(steps, window.Frames);
        Assert.Equal(0f, window.FrameTimesSeen[0]);
        Assert.All(window.FrameTimesSeen.Skip(1), s => Assert.Equal(HostLoop.DefaultStep, s));
        if (stop == "replay")
            Assert.Equal(Enumerable.Range(1, steps).Select(i => 0.01f * i), deltas);
        else
            Assert.All(deltas, dt => Assert.Equal(HostLoop.DefaultStep, dt));
        // Timed: the drawn frames of the run, not the first one.
        Assert.Equal(steps - 1, loop.FrameTimes!.Count);
    }

    [Fact]
    public void APacedRunTakesWholeStepsForTheRealTimeAndStopsMidFrameAtItsBudget()
    {
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Empty", _ => { }));
        // A display at 30 fps: two steps a frame; every fourth frame minimised (stepped, not drawn).
        var window = new FakeWindow { FrameSeconds = 1.0 / 30.0, Minimized = n => n % 4 == 0 };
        var loop = new HostLoop(host.Engine, window) { Clock = () => window.Now, Accumulator = new StepAccumulator(), FrameLimit = 40 };
        var deltas = new List<float>();
        host.Engine.FrameBegan += deltas.Add;
        loop.Start();
        loop.Draw();

        Assert.Equal(HostExit.FrameLimit, loop.Run());
        // 1 step to start, then a frame of none (loading is not play time), then two a frame: the
        // budget of 40 ends half-way through the 22nd frame.
        Assert.Equal(40, loop.StepsRun);
        Assert.Equal(22, loop.FramesRun);
        Assert.All(deltas, dt => Assert.Equal(HostLoop.DefaultStep, dt));
        // The controls see the real time of each frame; the first frame of the run followed no frame.
        Assert.Equal(0f, window.FrameTimesSeen[1]);
        Assert.All(window.FrameTimesSeen.Skip(2), s => Assert.Equal(1f / 30f, s, 1e-5f));
        // Minimised frames are not timed; the others took their 33 ms of the fake clock.
        Assert.Equal(loop.FramesDrawn - 1, loop.FrameTimes!.Count);
        Assert.Equal(22 - 22 / 4, loop.FramesDrawn);
        Assert.Equal(1000.0 / 30.0, loop.FrameTimes.Median, 1e-6);
        Assert.Equal((21, 1, 2), (loop.Accumulator!.Frames, loop.Accumulator.FramesWithoutStep, loop.Accumulator.MostSteps));
    }

    [Fact]
    public void AHeadlessHostsFramesAreItsLoopsAndItsReplayPlaysThroughIt()
    {
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Empty", _ => { }));
        var deltas = new List<float>();
        host.Engine.FrameBegan += deltas.Add;
        host.Start();
        host.ScriptedDelta = i => i == 2 ? 0.5f : 0.02f;
        host.RunFrames(4);
        var replay = new Replay();
        replay.Append(0.03f);
        replay.Append(0.04f);
        new ReplayPlayer(replay).PlayAll(host);
        // The replay's steps win over the script while it plays; the script is back after it.
        host.RunFrame();
        Assert.Equal([0.02f, 0.02f, 0.5f, 0.02f, 0.03f, 0.04f, 0.02f], deltas);
        Assert.Equal(7, host.FramesRun);
        Assert.Equal(7, host.Loop.StepsRun);
        Assert.Null(host.Loop.Player);
        // A run of its own: a frame budget on the same loop.
        host.Loop.FrameLimit = 10;
        Assert.Equal(HostExit.FrameLimit, host.Loop.Run());
        Assert.Equal(10, host.FramesRun);
        Assert.Equal(0, host.Loop.FramesDrawn);
    }
}
