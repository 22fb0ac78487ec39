namespace Kraken.Platform;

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
