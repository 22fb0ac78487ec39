using System.Numerics;
using Kraken.Content;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The windowed loop's fixed simulation rate, driven by a fake clock of drawn frames.</summary>
public sealed class FixedStepTests
{
    /// <summary>Frame times of a window drawing at <paramref name="fps"/>, each off by ±<paramref name="jitter"/> seconds in turn.</summary>
    private static IEnumerable<double> Frames(double fps, double jitter = 0.0)
    {
        for (var i = 0; ; i++)
            yield return 1.0 / fps + (i % 2 == 0 ? jitter : -jitter);
    }

    /// <summary>
    /// The bot plays <paramref name="level"/> to its end as a player's windowed run steps it (whole
    /// sixtieths for the real time of each drawn frame), on the null back end, with the real time of
    /// each frame taken from <paramref name="frames"/>. Returns the level line, the simulation steps
    /// and the drawn frames.
    /// </summary>
    private static (string line, int steps, int drawn) PlayLevel(int level, IEnumerable<double> frames)
    {
        using var data = new TempDirectory();
        var output = new StringWriter();
        using var session = new GameSession(new LaunchOptions { AutoPlay = true, Seed = 1, Level = level, Levels = 1, DataDirectory = data.Path }, output, 720, 1280);
        var loop = session.Attach(new HeadlessBackend());
        Assert.NotNull(loop.Accumulator);
        Assert.True(session.Start(), session.StartupError);
        var drawn = 0;
        foreach (var dt in frames)
        {
            if (loop.Finished || drawn > 200_000)
                break;
            loop.RunFrame(dt);
            drawn++;
        }
        Assert.True(loop.Exit == HostExit.Done, $"level {level} did not end in {drawn} drawn frames ({loop.Exit})");
        return (output.ToString().Trim(), loop.StepsRun, drawn);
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
        var at60 = PlayLevel(10, Frames(60.0));
        Assert.Matches(@"^level 10 \(\w+\): (won|lost) in ", at60.line);
        foreach (var (name, frames) in new[] { ("30 fps", Frames(30.0)), ("144 fps", Frames(144.0, 0.0005)), ("unsteady", Unsteady()) })
        {
            var run = PlayLevel(10, frames);
            Assert.True(at60.line == run.line && at60.steps == run.steps,
                $"{name}: '{run.line}' in {run.steps} steps, at 60 fps '{at60.line}' in {at60.steps} steps");
            Assert.NotEqual(at60.drawn, run.drawn);
        }
    }

    [Fact]
    public void APlayersRunOfLevelOneEndsAsTheHeadlessRunDoes()
    {
        var paced = PlayLevel(1, Unsteady());
        using var data = new TempDirectory();
        var output = new StringWriter();
        var headless = new GameHost(new LaunchOptions { Headless = true, AutoPlay = true, Seed = 1, Level = 1, Levels = 1, DataDirectory = data.Path })
            .Run(output, TextWriter.Null);
        Assert.Equal((ExitCodes.Done, HostExit.Done), (headless.ExitCode, headless.Exit));
        Assert.Null(headless.Pacing);
        Assert.StartsWith("level 1 (sloop): ", paced.line);
        Assert.Equal(paced.line, output.ToString().Trim());
        Assert.Equal(paced.line, Assert.Single(headless.Levels).ToString());
        Assert.Equal(paced.steps, headless.Steps);
        Assert.NotEqual(paced.drawn, paced.steps);
    }

    [Fact]
    public void InputQueuedForADrawnFrameReachesTheNextStepOnceWhateverTheStepsPerFrame()
    {
        using var data = new TempDirectory();
        using var session = new GameSession(new LaunchOptions { DataDirectory = data.Path }, TextWriter.Null, 720, 1280,
            e => e.Scenes.Register("Empty", _ => { }));
        var engine = session.Engine;
        var loop = session.Attach(new HeadlessBackend());
        Assert.True(session.Start(), session.StartupError);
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
            var ran = loop.RunFrame(frameTimes[i]);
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
        var run = new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, TextWriter.Null);
        Assert.Equal((0, HostExit.Quit, 90), (run.ExitCode, run.Exit, run.Steps));
        Assert.Equal(90, deltas.Count);
        Assert.All(deltas, dt => Assert.Equal(HostLoop.DefaultStep, dt));
        // The frame after the stall caught up with as many steps as a frame takes.
        var steps = run.Pacing;
        Assert.NotNull(steps);
        Assert.Equal(StepAccumulator.DefaultMaxStepsPerFrame, steps.MostSteps);
        Assert.True(steps.Dropped > 0.1, steps.ToString());
    }
}
