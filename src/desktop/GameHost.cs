using System.Globalization;
using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>
/// The game's host: one run from launch options to exit code. It picks the back end (the one switch:
/// a window, or the null window for headless runs), builds the run (<see cref="GameSession"/>), puts it
/// on the loop (<see cref="HostLoop"/>), logs the start-up and the frame figures, and returns the result.
/// </summary>
public sealed class GameHost(LaunchOptions options, HostSettings? settings = null)
{
    private readonly HostSettings _settings = settings ?? new HostSettings();

    public LaunchOptions Options { get; } = options;

    public RunResult Run(TextWriter output, TextWriter error)
    {
        var kind = BackendKind.For(Options);
        if (kind.Problem() is { } problem)
        {
            error.WriteLine(problem);
            return RunResult.Refused(ExitCodes.NoDisplay);
        }
        var startup = new StartupTimes();
        var (width, height) = kind.Screen(Options);
        if (GameSession.Create(Options, output, error, width, height, _settings.Configure, _settings.Levels) is not { } session)
            return RunResult.Refused(ExitCodes.BadArguments);
        using (session)
        {
            startup.Mark("engine and content");
            // The framework root and the boot scene come first: the app-events SDK starts on its
            // worker while the window opens, and is ready by the boot scene's first frame.
            if (!session.StartEngine())
                return ContentFailed(error, session);
            startup.Mark(session.Booting ? "framework root" : "first scene");
            using var backend = kind.Open(session.Engine, Options, _settings, startup);
            var loop = session.Attach(backend);
            if (!session.Start(startup))
                return ContentFailed(error, session);
            session.Engine.Log.Info(startup.Report(FirstFrame(loop, session, startup)));

            var exit = loop.Run();

            backend.Finish(error);
            var drawing = backend.Drawing;
            if (loop.FrameTimes is { Count: > 0 } times)
                session.Engine.Log.Info(Figures(times, drawing, loop.Accumulator));
            return new RunResult
            {
                ExitCode = ExitCodes.Done,
                Exit = exit,
                Steps = loop.StepsRun,
                Levels = session.Levels.Results,
                FrameTimes = loop.FrameTimes,
                Pacing = loop.Accumulator,
                Drawing = drawing,
            };
        }
    }

    private static RunResult ContentFailed(TextWriter error, GameSession session)
    {
        error.WriteLine("kraken: the game content failed to load: " + session.StartupError);
        return RunResult.Refused(ExitCodes.BadArguments);
    }

    /// <summary>
    /// The first frame of play after the boot scene: its step, then its drawing, each marked. Returns
    /// the last of them that happened (a run of one frame ends in the boot scene's).
    /// </summary>
    private static string FirstFrame(HostLoop loop, GameSession session, StartupTimes startup)
    {
        var reached = startup.Phases[^1].phase;
        if (loop.Finished)
            return reached;
        void OnStep()
        {
            session.Stepped -= OnStep;
            startup.Mark("first frame stepped");
            reached = "first frame stepped";
        }
        session.Stepped += OnStep;
        var drawn = loop.FramesDrawn;
        loop.RunFrame(HostLoop.DefaultStep);
        session.Stepped -= OnStep;
        if (loop.FramesDrawn > drawn)
        {
            startup.Mark("first frame drawn");
            reached = "first frame drawn";
        }
        return reached;
    }

    /// <summary>The run's log line of frame times, drawing load and step accounting.</summary>
    private static string Figures(FrameStats times, DrawFigures? drawing, StepAccumulator? pacing)
    {
        var line = times.ToString();
        if (drawing is { } d)
        {
            line += string.Create(CultureInfo.InvariantCulture, $"; last frame {d.Draws} draws, {d.Triangles} triangles");
            if (!double.IsNaN(d.AllocatedPerFrame))
                line += string.Create(CultureInfo.InvariantCulture, $"; drawing allocated {(long)d.AllocatedPerFrame} bytes a frame after warm-up");
        }
        return pacing != null ? line + "; " + pacing : line;
    }
}
