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
            using var backend = kind.Open(session.Engine, Options, _settings, startup);
            var loop = session.Attach(backend);
            if (!session.Start())
            {
                error.WriteLine("kraken: the game content failed to load: " + session.StartupError);
                return RunResult.Refused(ExitCodes.BadArguments);
            }
            startup.Mark("first frame stepped");
            var first = "first frame stepped";
            if (loop.Draw())
            {
                startup.Mark("first frame drawn");
                first = "first frame drawn";
            }
            session.Engine.Log.Info(startup.Report(first));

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
