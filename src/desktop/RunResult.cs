using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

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
