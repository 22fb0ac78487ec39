namespace Kraken.Platform;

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
