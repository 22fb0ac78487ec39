using System.Diagnostics;
using Kraken.Desktop.Audio;
using Kraken.Desktop.Rendering;
using Kraken.Desktop.Window;
using Kraken.Platform;
using Kraken.Platform.UI;
using Raylib_cs;

namespace Kraken.Desktop;

/// <summary>The game in a window: input, the engine's frame, the 3-D scene and the UI, sound, screenshots.</summary>
public static class DesktopRunner
{
    /// <summary>Adjusts the renderer of the next runs (tests compare batched and unbatched drawing).</summary>
    internal static Action<SceneRenderer>? ConfigureRenderer { get; set; }

    /// <summary>Adjusts the controls of the next runs (tests pause a fixed-step run on focus loss).</summary>
    internal static Action<DesktopControls>? ConfigureControls { get; set; }

    private const int WarmUpFrames = 120;

    /// <summary>Bytes allocated by drawing per frame after warm-up in the last windowed run (NaN when it was too short).</summary>
    public static double LastDrawAllocation { get; private set; }

    /// <summary>The frame times of the last windowed run.</summary>
    public static FrameStats? LastFrameStats { get; private set; }

    /// <summary>How the last windowed run's frames took their steps; null when it stepped once per frame.</summary>
    public static StepAccumulator? LastSteps { get; private set; }

    /// <summary>Draw calls and triangles of the last frame of the last windowed run.</summary>
    public static (int draws, int triangles, int batched) LastFrameLoad { get; private set; }

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<Engine>? configure = null)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            error.WriteLine(DisplayProbe.Message(problem));
            return ExitCodes.NoDisplay;
        }
        var startup = new StartupTimes();
        if (GameSession.Create(options, output, error, options.Width ?? 450, options.Height ?? 800, configure) is not { } session)
            return ExitCodes.BadArguments;
        using (session)
        {
            startup.Mark("engine and content");
            return Play(session, options, error, startup);
        }
    }

    private static int Play(GameSession session, LaunchOptions options, TextWriter error, StartupTimes startup)
    {
        var engine = session.Engine;
        using var window = DesktopWindow.Open(options, engine.Prefs);
        engine.Screen.SetSize(window.RenderWidth, window.RenderHeight);
        startup.Mark("window");
        // Ours to close at the end of the run: the engine keeps it but does not dispose it.
        using var audio = RaylibAudioBackend.Open(engine.Log);
        engine.Audio.SetBackend(audio);
        startup.Mark("audio");
        using var font = FontLibrary.Load(options.FontPath, engine.Log);
        var ui = engine.GetSystem<UiSystem>();
        ui.FontMetrics = font.Metrics;
        startup.Mark("font");
        using var scene = new SceneRenderer();
        ConfigureRenderer?.Invoke(scene);
        startup.Mark("shaders");
        var uiRenderer = new UiRenderer(scene.Textures, font);
        var controls = new DesktopControls(engine, window, options.Mute)
        {
            // A player who leaves the window comes back to a paused game; a bot or a replay plays on.
            PauseOnFocusLoss = !options.AutoPlay && !options.FixedStep,
        };
        ConfigureControls?.Invoke(controls);
        var clock = Stopwatch.StartNew();
        engine.Time.RealClock = () => clock.Elapsed.TotalSeconds;
        var stats = new FrameStats();
        long drawAllocated = 0;
        var drawFrames = 0;
        // A player's run steps the simulation at a fixed rate whatever the window draws at; a
        // fixed-step run takes exactly one step per drawn frame, as fast as the machine goes.
        var accumulator = options.FixedStep ? null : new StepAccumulator();

        controls.BeforeFrame(0f);
        if (!session.Start(HeadlessRunner.Step))
        {
            error.WriteLine("kraken: the game content failed to load: " + session.StartupError);
            return ExitCodes.BadArguments;
        }
        startup.Mark("first frame stepped");
        DrawFrame(engine, scene, uiRenderer, ui, controls, null);
        startup.Mark("first frame drawn");
        engine.Log.Info(startup.Report("first frame drawn"));
        // Loading is not play time.
        var last = clock.Elapsed.TotalSeconds;

        while (!session.Finished && !window.CloseRequested)
        {
            var start = clock.Elapsed.TotalSeconds;
            var realDelta = start - last;
            last = start;
            window.KeepMinimumSize();
            if (engine.Screen.Width != window.RenderWidth || engine.Screen.Height != window.RenderHeight)
            {
                if (!window.IsMinimized)
                    engine.Screen.SetSize(window.RenderWidth, window.RenderHeight);
            }
            controls.BeforeFrame(accumulator != null ? (float)realDelta : HeadlessRunner.Step);
            StepDrawnFrame(session, accumulator, realDelta);
            window.Track();
            if (window.IsMinimized)
            {
                // Nothing to show: keep the game going, but let the machine rest.
                Raylib.PollInputEvents();
                Thread.Sleep(16);
                continue;
            }
            var shot = controls.ScreenshotRequested ? NextScreenshotPath(engine) : null;
            var before = GC.GetAllocatedBytesForCurrentThread();
            DrawFrame(engine, scene, uiRenderer, ui, controls, shot);
            // Drawing should allocate nothing once caches are warm (batches rebuilt, meshes uploaded).
            if (session.FrameCount > WarmUpFrames)
            {
                drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                drawFrames++;
            }
            stats.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
        }

        if (options.ScreenshotPath is { } path)
        {
            // The last frame again, for the picture.
            DrawFrame(engine, scene, uiRenderer, ui, controls, path);
            if (!File.Exists(path))
                error.WriteLine($"kraken: could not write the screenshot '{path}'");
        }
        LastFrameStats = stats;
        LastSteps = accumulator;
        LastFrameLoad = (scene.DrawCalls, scene.Triangles, scene.BatchedRenderers);
        if (stats.Count > 0)
            engine.Log.Info(stats.ToString() + $"; last frame {scene.DrawCalls} draws, {scene.Triangles} triangles" +
                (drawFrames > 0 ? $"; drawing allocated {drawAllocated / drawFrames} bytes a frame after warm-up" : "") +
                (accumulator != null ? "; " + accumulator : ""));
        LastDrawAllocation = drawFrames > 0 ? drawAllocated / (double)drawFrames : double.NaN;
        window.Remember(engine.Prefs);
        return ExitCodes.Done;
    }

    /// <summary>
    /// The simulation's share of one drawn frame: one fixed step without <paramref name="accumulator"/>,
    /// otherwise as many as <paramref name="realDelta"/> seconds of real time add up to (none, or
    /// several). Input the host queued before this call reaches the first step that runs; with no
    /// step it stays queued for the next one. Stops early when the run is over. Returns the steps run.
    /// </summary>
    public static int StepDrawnFrame(GameSession session, StepAccumulator? accumulator, double realDelta)
    {
        var steps = accumulator?.Advance(realDelta) ?? 1;
        var ran = 0;
        while (ran < steps && !session.Finished)
        {
            session.Step(HeadlessRunner.Step);
            ran++;
        }
        return ran;
    }

    private static void DrawFrame(Engine engine, SceneRenderer scene, UiRenderer uiRenderer, UiSystem ui, DesktopControls controls, string? screenshot)
    {
        Raylib.BeginDrawing();
        scene.Render(engine);
        uiRenderer.Render(ui.BuildDrawList());
        if (screenshot != null)
        {
            if (DesktopWindow.Capture(screenshot))
                engine.Log.Info("screenshot written to " + screenshot);
            else
                engine.Log.Warning("could not write the screenshot " + screenshot);
        }
        Raylib.EndDrawing();
    }

    /// <summary>"Screenshot N.png" in the data folder, N the first number not taken; null when the folder cannot be written.</summary>
    public static string? NextScreenshotPath(Engine engine)
    {
        if (!engine.Data.EnsureCreated())
            return null;
        for (var n = 1; ; n++)
        {
            var path = engine.Data.GetFilePath($"Screenshot {n}.png");
            if (!File.Exists(path))
                return path;
        }
    }
}
