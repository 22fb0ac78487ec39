using System.Diagnostics;

namespace Kraken.Platform.Hosting;

/// <summary>
/// The one frame loop of every host, whatever it runs on. A frame is: the back end polls its
/// devices, the simulation takes its steps, the back end draws. The loop owns what does not depend on
/// the back end: the step length and pacing (one fixed step per frame, or whole fixed steps for the
/// real time that passed, see <see cref="Accumulator"/>), the frame budget, when the run is over, a
/// replay's input and steps, and keeping a recording whole when a step fails. Headless tests, bots,
/// benchmarks and the windowed game all step through it.
/// </summary>
public sealed class HostLoop
{
    /// <summary>The simulation's fixed step: 60 a second.</summary>
    public const float DefaultStep = 1f / 60f;

    private static readonly Func<double> s_realClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public HostLoop(Engine engine, IHostBackend backend)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(backend);
        Engine = engine;
        Backend = backend;
    }

    public Engine Engine { get; }

    public IHostBackend Backend { get; }

    /// <summary>Length of a step in seconds when no script or replay says otherwise.</summary>
    public float Step { get; set; } = DefaultStep;

    /// <summary>Optional step length per step: step index (from 0) to seconds.</summary>
    public Func<int, float>? ScriptedDelta { get; set; }

    /// <summary>
    /// Turns each frame's real time into whole steps (a player's run: the game plays at 60 steps a
    /// second whatever the display draws at). Null: exactly one step per frame, as fast as the
    /// machine goes (headless runs, runs of a number of frames, replays), so a run is the same every time.
    /// </summary>
    public StepAccumulator? Accumulator { get; set; }

    /// <summary>The run stops once this many steps have run.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>A replay being played: each step takes its recorded input and step length, and the run stops at its end.</summary>
    public ReplayPlayer? Player { get; set; }

    /// <summary>A recording of this run: written out up to the step that failed when one does.</summary>
    public ReplayRecorder? Recorder { get; set; }

    public IStepHooks? Hooks { get; set; }

    /// <summary>Seconds of real time, read once at the start of each frame of <see cref="Run"/> and after it.</summary>
    public Func<double> Clock { get; set; } = s_realClock;

    /// <summary>Steps run so far (engine frames).</summary>
    public int StepsRun { get; private set; }

    /// <summary>Frames run so far, drawn or not.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames the back end drew.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The host's work per drawn frame during <see cref="Run"/> (polling, steps, drawing; not the first frame).</summary>
    public FrameStats? FrameTimes { get; private set; }

    /// <summary>A step threw: the run died there.</summary>
    public bool Faulted { get; private set; }

    /// <summary>Why the run is over, or <see cref="HostExit.None"/> while it is not.</summary>
    public HostExit Exit =>
        FrameLimit is { } limit && StepsRun >= limit ? HostExit.FrameLimit
        : Hooks is { Done: true } ? HostExit.Done
        : Engine.App.QuitRequested ? HostExit.Quit
        : Player is { IsFinished: true } ? HostExit.ReplayFinished
        : Backend.CloseRequested ? HostExit.WindowClosed
        : HostExit.None;

    public bool Finished => Exit != HostExit.None;

    /// <summary>
    /// The first frame up to its drawing: the devices polled (no time has passed), the engine started
    /// (its start-up hooks and first scene), then its first step. <see cref="Draw"/> shows it, so a
    /// host can tell how long each part took.
    /// </summary>
    public void Start(int firstScene = 0)
    {
        Engine.MakeCurrent();
        FramesRun++;
        Backend.BeginFrame(0f);
        Engine.Start(firstScene);
        RunStep();
    }

    /// <summary>Draws the frame stepped last (the first one, after <see cref="Start"/>); false when nothing was drawn.</summary>
    public bool Draw()
    {
        if (!Backend.EndFrame())
            return false;
        FramesDrawn++;
        return true;
    }

    /// <summary>
    /// One frame: the back end polls, the steps <paramref name="realSeconds"/> of real time add up to
    /// (exactly one without an <see cref="Accumulator"/>), the back end draws. Input queued before this
    /// call reaches the frame's first step; a frame of no step leaves it queued for the next one. The
    /// first step always runs (the caller decides whether a frame runs at all); further ones stop when
    /// the run is over. Returns the steps run.
    /// </summary>
    public int RunFrame(double realSeconds = 0.0)
    {
        Engine.MakeCurrent();
        FramesRun++;
        var steps = Accumulator?.Advance(realSeconds) ?? 1;
        Backend.BeginFrame(Accumulator != null ? (float)realSeconds : Step);
        var ran = 0;
        while (ran < steps && (ran == 0 || !Finished))
        {
            RunStep();
            ran++;
        }
        Draw();
        return ran;
    }

    /// <summary>Runs frames until the run is over, each frame given the real time since the last one began. Returns why it stopped.</summary>
    public HostExit Run()
    {
        FrameTimes ??= new FrameStats();
        // Loading is not play time: the first frame of the run counts from here.
        var last = Clock();
        while (!Finished)
        {
            var start = Clock();
            var drawn = FramesDrawn;
            RunFrame(start - last);
            last = start;
            if (FramesDrawn > drawn)
                FrameTimes.Add((Clock() - start) * 1000.0);
        }
        return Exit;
    }

    private void RunStep()
    {
        Hooks?.BeforeStep();
        var delta = ScriptedDelta?.Invoke(StepsRun) ?? Step;
        // A replay supplies each step's input and length as they were recorded.
        if (Player != null && Player.TryQueueNext(Engine, out var recorded))
            delta = recorded;
        try
        {
            Engine.Frame(delta);
            StepsRun++;
            Hooks?.AfterStep();
        }
        catch
        {
            // The run dies here: keep every recorded frame, this one too.
            Faulted = true;
            Recorder?.Flush();
            throw;
        }
    }
}
