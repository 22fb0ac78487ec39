namespace Kraken.Platform;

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
