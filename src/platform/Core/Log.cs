namespace Kraken.Platform;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One log line with its level, an optional context object, and when it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, int Frame, float RealTime)
{
    public override string ToString()
    {
        var ctx = Context switch
        {
            null => "",
            Component c => $" [{c.GetType().Name} on {(c.IsAlive ? c.Name : "destroyed")}]",
            SceneObject o => $" [{o.Name}]",
            _ => $" [{Context}]",
        };
        return $"{Level.ToString().ToUpperInvariant()}: {Message}{ctx}";
    }
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes info and above to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var w = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(entry.ToString());
    }
}

/// <summary>Keeps every entry in memory, for tests and for the headless host.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
                return _entries.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
            _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }

    public bool Contains(string message, LogLevel? level = null) => Count(message, level) > 0;

    /// <summary>Entries whose message equals <paramref name="message"/>, of the given level if one is given.</summary>
    public int Count(string message, LogLevel? level = null)
    {
        lock (_lock)
        {
            var n = 0;
            foreach (var e in _entries)
            {
                if (e.Message == message && (level == null || e.Level == level))
                    n++;
            }
            return n;
        }
    }

    public LogEntry[] OfLevel(LogLevel level)
    {
        lock (_lock)
            return _entries.Where(e => e.Level == level).ToArray();
    }
}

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

/// <summary>Static access to the running engine's log.</summary>
public static class Log
{
    private static Logger Current => Engine.Current?.Log ?? Logger.Fallback;

    public static void Debug(string message, object? context = null) => Current.Debug(message, context);

    public static void Info(string message, object? context = null) => Current.Info(message, context);

    public static void Warning(string message, object? context = null) => Current.Warning(message, context);

    public static void Error(string message, object? context = null) => Current.Error(message, context);

    /// <summary>Logs an exception as an error, with its type, message and stack.</summary>
    public static void Exception(Exception ex, object? context = null) => Current.Error(ex.ToString(), context);
}
