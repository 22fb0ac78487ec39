namespace Kraken.Platform;

/// <summary>Settings an engine is created with.</summary>
public sealed record class EngineOptions
{
    /// <summary>Seed of the engine's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Data folder override (the --data-dir option); null resolves the platform's per-user folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Write the log to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Write the log to a rolling file in the data folder.</summary>
    public bool FileLog { get; init; } = true;

    /// <summary>Rethrow exceptions from lifecycle hooks and routines instead of logging them (tests).</summary>
    public bool RethrowHookExceptions { get; init; }

    /// <summary>Screen size in pixels until a host reports another.</summary>
    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>The app's version string; null reads the entry assembly's informational version.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Sinks attached before any service starts, so start-up messages reach them too.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
