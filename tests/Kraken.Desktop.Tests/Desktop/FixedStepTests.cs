using System.Numerics;
using Kraken.Content;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The windowed loop's fixed simulation rate, driven by a fake clock of drawn frames.</summary>
public sealed class FixedStepTests
{
    private const double Step = HeadlessRunner.Step;

    /// <summary>Frame times of a window drawing at <paramref name="fps"/>, each off by ±<paramref name="jitter"/> seconds in turn.</summary>
    private static IEnumerable<double> Frames(double fps, double jitter = 0.0)
    {
        for (var i = 0; ; i++)
            yield return 1.0 / fps + (i % 2 == 0 ? jitter : -jitter);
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

    /// <summary>
    /// The bot plays level 10 to its end through the windowed loop's stepping, with the real time of
    /// each drawn frame taken from <paramref name="frames"/>. Returns the level line, the simulation
    /// frames and the drawn frames.
    /// </summary>
    private static (string line, int steps, int drawn) PlayLevelTen(IEnumerable<double> frames)
    {
        using var data = new TempDirectory();
        var output = new StringWriter();
        using var session = new GameSession(new LaunchOptions { AutoPlay = true, Seed = 1, Level = 10, Levels = 1, DataDirectory = data.Path }, output, 720, 1280);
        Assert.True(session.Start(HeadlessRunner.Step), session.StartupError);
        var acc = new StepAccumulator();
        var drawn = 0;
        foreach (var dt in frames)
        {
            if (session.Finished || drawn > 200_000)
                break;
            DesktopRunner.StepDrawnFrame(session, acc, dt);
            drawn++;
        }
        Assert.True(session.Finished, $"level 10 did not end in {drawn} drawn frames");
        return (output.ToString().Trim(), session.FrameCount, drawn);
    }

    /// <summary>A window that draws at 50 to 70 fps and stalls for half a second now and then.</summary>
    private static IEnumerable<double> Unsteady()
    {
        var random = new Random(7);
        for (var i = 1; ; i++)
            yield return i % 400 == 0 ? 0.5 : 1.0 / (50.0 + random.NextDouble() * 20.0);
    }

    [Fact]
    public void TheBotPlaysTheSameLevelAtEveryFrameRate()
    {
        var at60 = PlayLevelTen(Frames(60.0));
        Assert.Matches(@"^level 10 \(\w+\): (won|lost) in ", at60.line);
        foreach (var (name, frames) in new[] { ("30 fps", Frames(30.0)), ("144 fps", Frames(144.0, 0.0005)), ("unsteady", Unsteady()) })
        {
            var run = PlayLevelTen(frames);
            Assert.True(at60.line == run.line && at60.steps == run.steps,
                $"{name}: '{run.line}' in {run.steps} steps, at 60 fps '{at60.line}' in {at60.steps} steps");
            Assert.NotEqual(at60.drawn, run.drawn);
        }
    }

    [Fact]
    public void InputQueuedForADrawnFrameReachesTheNextStepOnceWhateverTheStepsPerFrame()
    {
        using var data = new TempDirectory();
        using var session = new GameSession(new LaunchOptions { DataDirectory = data.Path }, TextWriter.Null, 720, 1280,
            e => e.Scenes.Register("Empty", _ => { }));
        var engine = session.Engine;
        Assert.True(session.Start(HeadlessRunner.Step), session.StartupError);
        // Each report with the number of the engine frame that took it.
        var pointersSeen = new List<(PointerInput, int)>();
        var keysSeen = new List<((Key, bool), int)>();
        engine.FrameBegan += _ =>
        {
            var input = engine.Input;
            foreach (var p in input.PointerEvents)
                pointersSeen.Add((p, engine.Time.FrameCount));
            foreach (var k in input.KeyEvents)
                keysSeen.Add((k, engine.Time.FrameCount));
            // A tap made before a step still counts as a press at that step.
            if (input.KeyEvents.Count > 0)
                Assert.True(input.WasKeyPressed(Key.Space));
        };

        var pointersSent = new List<(PointerInput, int)>();
        var keysSent = new List<((Key, bool), int)>();
        var acc = new StepAccumulator();
        // 144 fps, then 30 fps: frames of no step and frames of two.
        var frameTimes = Frames(144.0).Take(40).Concat(Frames(30.0).Take(20)).ToList();
        var zeroStepFrames = 0;
        var twoStepFrames = 0;
        for (var i = 0; i < frameTimes.Count; i++)
        {
            // What the controls queue in a drawn frame before its steps: a drag, and Space now and then.
            var next = engine.Time.FrameCount + 1;
            var p = new PointerInput(0, i % 10 == 0 ? PointerPhase.Down : i % 10 == 9 ? PointerPhase.Up : PointerPhase.Move, new Vector2(i, 5));
            engine.Input.QueuePointer(p.PointerId, p.Phase, p.Position);
            pointersSent.Add((p, next));
            if (i % 7 == 3)
            {
                engine.Input.QueueKey(Key.Space, true);
                engine.Input.QueueKey(Key.Space, false);
                keysSent.Add(((Key.Space, true), next));
                keysSent.Add(((Key.Space, false), next));
            }
            var ran = DesktopRunner.StepDrawnFrame(session, acc, frameTimes[i]);
            if (ran == 0)
                zeroStepFrames++;
            if (ran >= 2)
                twoStepFrames++;
        }

        Assert.True(zeroStepFrames > 10 && twoStepFrames > 10, $"{zeroStepFrames} frames of no step, {twoStepFrames} of two");
        Assert.Equal(pointersSent, pointersSeen);
        Assert.Equal(keysSent, keysSeen);
    }

    [DisplayFact]
    public void APlayersWindowedRunStepsTheGameInSixtiethsOfASecond()
    {
        using var dir = new TempDirectory();
        var deltas = new List<float>();
        void Configure(Engine engine)
        {
            GameContent.Register(engine);
            engine.FrameBegan += dt =>
            {
                deltas.Add(dt);
                // A stall, as a slow machine has: the frame after it catches up with several steps.
                if (deltas.Count == 30)
                    Thread.Sleep(250);
                if (deltas.Count == 90)
                    engine.App.Quit();
            };
        }
        // No frame count, no bot: the real clock drives the run, as when a player starts the game.
        var options = new LaunchOptions { Width = 360, Height = 640, DataDirectory = dir.Path };
        Assert.False(options.FixedStep);
        Assert.Equal(0, DesktopRunner.Run(options, TextWriter.Null, TextWriter.Null, Configure));
        Assert.Equal(90, deltas.Count);
        Assert.All(deltas, dt => Assert.Equal(HeadlessRunner.Step, dt));
        // The frame after the stall caught up with as many steps as a frame takes.
        var steps = DesktopRunner.LastSteps;
        Assert.NotNull(steps);
        Assert.Equal(StepAccumulator.DefaultMaxStepsPerFrame, steps.MostSteps);
        Assert.True(steps.Dropped > 0.1, steps.ToString());
    }
}
