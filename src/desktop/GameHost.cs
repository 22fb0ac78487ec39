using System.Globalization;
using Kraken.Content.Levels;
using Kraken.Desktop.Rendering;
using Kraken.Desktop.Window;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>What a run is built with beyond its launch options: in the game, nothing; tests swap in scenes, levels or renderer settings.</summary>
public sealed record HostSettings
{
    /// <summary>Registers scenes instead of the game's content.</summary>
    public Action<Engine>? Configure { get; init; }

    /// <summary>The game's levels when <see cref="Configure"/> is not given; by default the files beside the executable.</summary>
    public LevelCatalog? Levels { get; init; }

    /// <summary>Adjusts the window's renderer once it is made (tests compare batched and unbatched drawing).</summary>
    internal Action<SceneRenderer>? ConfigureRenderer { get; init; }

    /// <summary>Adjusts the window's controls once they are made (tests pause a fixed-step run on focus loss).</summary>
    internal Action<DesktopControls>? ConfigureControls { get; init; }
}

/// <summary>What drawing cost in a windowed run.</summary>
/// <param name="Draws">Draw calls of the last frame.</param>
/// <param name="Triangles">Triangles of the last frame.</param>
/// <param name="Batched">Still renderers merged into batches in the last frame.</param>
/// <param name="AllocatedPerFrame">Bytes drawing allocated per frame after warm-up; NaN when the run was too short.</param>
public readonly record struct DrawFigures(int Draws, int Triangles, int Batched, double AllocatedPerFrame);

/// <summary>What one run came to: its exit code, why it stopped and what it measured.</summary>
public sealed record RunResult
{
    public int ExitCode { get; init; }

    /// <summary>Why the loop stopped; <see cref="HostExit.None"/> when the run was refused before it played.</summary>
    public HostExit Exit { get; init; }

    /// <summary>Simulation steps run, the first one included.</summary>
    public int Steps { get; init; }

    public IReadOnlyList<LevelResult> Levels { get; init; } = [];

    /// <summary>The host's work per drawn frame; null when the run did not get to play.</summary>
    public FrameStats? FrameTimes { get; init; }

    /// <summary>How the frames took their steps; null when the run stepped once per frame.</summary>
    public StepAccumulator? Pacing { get; init; }

    /// <summary>What drawing cost; null without a window.</summary>
    public DrawFigures? Drawing { get; init; }

    internal static RunResult Refused(int exitCode) => new() { ExitCode = exitCode };
}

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
