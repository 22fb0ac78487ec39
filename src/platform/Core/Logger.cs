namespace Kraken.Platform;

/// <summary>The engine log: levels debug to error, each with an optional context object, fanned out to sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _lock = new();
    private readonly GameClock? _clock;

    public Logger(GameClock? clock = null) => _clock = clock;

    /// <summary>Used when no engine runs (tools, start-up errors).</summary>
    public static Logger Fallback { get; } = CreateFallback();

    public void AddSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Remove(sink);
    }

    public void Write(LogLevel level, string message, object? context = null)
    {
        // Jobs on worker threads log too, so the clock is read without assuming the main thread.
        var entry = new LogEntry(level, message, context, _clock?.FrameCount ?? 0, _clock?.UnscaledTime ?? 0f);
        lock (_lock)
        {
            foreach (var s in _sinks)
                s.Write(entry);
        }
    }

    public void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }
}
