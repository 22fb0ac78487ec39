using System.Globalization;
using System.Text;

namespace Kraken.Platform.Services;

/// <summary>
/// Writes the log to "kraken.log" in a folder, rolling it to "kraken.1.log" (newest) up to
/// "kraken.3.log" (oldest) when it passes about a megabyte. Safe to call from any thread. It never
/// throws into the game: if the file fails, the sink says so once on standard error and goes quiet.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "kraken.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly string _directory;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private StreamWriter? _writer;
    private long _size;
    private bool _failed;
    private bool _disposed;

    /// <param name="directory">Folder of the log files (it must exist).</param>
    /// <param name="maxBytes">Size past which the file rolls.</param>
    /// <param name="keptFiles">Rolled files kept beside the current one.</param>
    public RollingFileLogSink(string directory, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        _directory = directory;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        FilePath = Path.Combine(directory, FileName);
    }

    public string FilePath { get; }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Path of rolled file <paramref name="n"/> (1 is the newest).</summary>
    public string RolledPath(int n) => Path.Combine(_directory, $"kraken.{n}.log");

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var line = Format(entry);
        lock (_lock)
        {
            if (_failed || _disposed)
                return;
            try
            {
                var bytes = Utf8.GetByteCount(line) + 1;
                if (_writer == null)
                    Open();
                else if (_size > 0 && _size + bytes > _maxBytes)
                    Roll();
                _writer!.Write(line);
                _writer.Write('\n');
                _size += bytes;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                Fail(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // Closing flushes; a full disk at exit must not end the game with an exception.
            }
            _writer = null;
        }
    }

    internal static string Format(in LogEntry entry)
    {
        var sb = new StringBuilder(64 + entry.Message.Length);
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(" [f").Append(entry.Frame.ToString(CultureInfo.InvariantCulture));
        sb.Append(' ').Append(entry.RealTime.ToString("0.000", CultureInfo.InvariantCulture)).Append("s] ");
        // One entry per line: multi-line messages (stack traces) are indented under their first line.
        sb.Append(entry.ToString().Replace("\r\n", "\n").Replace("\n", "\n    "));
        return sb.ToString();
    }

    private void Open()
    {
        var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        _size = fs.Length;
        // Flushed per line so a crash keeps the lines that led to it.
        _writer = new StreamWriter(fs, Utf8) { AutoFlush = true };
        if (_size >= _maxBytes)
            Roll();
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        if (_keptFiles == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(RolledPath(_keptFiles));
            for (var n = _keptFiles - 1; n >= 1; n--)
            {
                if (File.Exists(RolledPath(n)))
                    File.Move(RolledPath(n), RolledPath(n + 1));
            }
            File.Move(FilePath, RolledPath(1));
        }
        var fs = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(fs, Utf8) { AutoFlush = true };
        _size = 0;
    }

    private void Fail(Exception ex)
    {
        _failed = true;
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
            // Already failing; the message below is what matters.
        }
        _writer = null;
        // Not through the engine log: this sink is one of its sinks and would be called again.
        try
        {
            Console.Error.WriteLine($"WARNING: the log file '{FilePath}' cannot be written ({ex.Message}); file logging stops for this run.");
        }
        catch (IOException)
        {
            // No console either; nothing more to do.
        }
    }
}
