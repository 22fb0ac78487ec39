namespace Kraken.Platform.Services;

/// <summary>
/// The per-user folder where the game keeps preferences, save files, the log and screenshots.
/// It is created on first use; if it cannot be created or written, the game runs on with
/// everything in memory and says so once.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "KrakenStrike";

    /// <summary>Environment variable that overrides the platform default (the --data-dir option wins over it).</summary>
    public const string EnvironmentVariable = "KRAKEN_DATA_DIR";

    private static readonly char[] InvalidNameChars = System.IO.Path.GetInvalidFileNameChars();

    private readonly Logger _log;
    private readonly object _lock = new();
    private bool? _writable;
    private bool _warned;

    public DataFolder(string path, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? Logger.Fallback;
    }

    /// <summary>Absolute path of the folder (it may not exist yet).</summary>
    public string Path { get; }

    /// <summary>Whether the folder exists and takes writes; checked (creating the folder) on first read, then as of the last <see cref="EnsureCreated"/>.</summary>
    public bool IsWritable
    {
        get
        {
            lock (_lock)
            {
                if (_writable is { } known)
                    return known;
            }
            return EnsureCreated();
        }
    }

    /// <summary>The data folder of this platform: the override, then <see cref="EnvironmentVariable"/>, then the per-user default.</summary>
    /// <param name="getEnv">Reads an environment variable; the process environment when null.</param>
    public static string Resolve(string? overrideDir, Func<string, string?>? getEnv = null) =>
        Resolve(overrideDir, getEnv ?? Environment.GetEnvironmentVariable, CurrentPlatform);

    /// <summary><see cref="Resolve(string?, Func{string, string?}?)"/> for a given platform, so every platform's rule can be checked anywhere.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, DataPlatform platform)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return FullPath(overrideDir, "--data-dir");
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return FullPath(fromEnv, EnvironmentVariable);

        switch (platform)
        {
            case DataPlatform.Windows:
            {
                var appData = NonEmpty(getEnv("APPDATA")) ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
                return System.IO.Path.Combine(appData ?? FallbackBase(), AppFolderName);
            }
            case DataPlatform.MacOS:
                return System.IO.Path.Combine(Home(getEnv), "Library", "Application Support", AppFolderName);
            default:
            {
                // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
                var xdg = NonEmpty(getEnv("XDG_DATA_HOME"));
                if (xdg != null && System.IO.Path.IsPathRooted(xdg))
                    return System.IO.Path.Combine(xdg, AppFolderName);
                return System.IO.Path.Combine(Home(getEnv), ".local", "share", AppFolderName);
            }
        }
    }

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>
    /// Creates the folder if needed and checks that a file can be written in it. False (with one
    /// warning per folder) when it cannot; callers then keep their data in memory.
    /// </summary>
    public bool EnsureCreated()
    {
        lock (_lock)
        {
            if (_writable == true && Directory.Exists(Path))
                return true;
            string? problem = null;
            try
            {
                Directory.CreateDirectory(Path);
                var probe = System.IO.Path.Combine(Path, $".write-check-{Environment.ProcessId}");
                using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                    fs.WriteByte(0);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                problem = ex.Message;
            }
            _writable = problem == null;
            if (problem != null && !_warned)
            {
                _warned = true;
                _log.Warning($"Data folder '{Path}' cannot be created or written ({problem}); preferences and saves stay in memory.");
            }
            return _writable.Value;
        }
    }

    /// <summary>
    /// Path of a file directly inside the folder. Only a plain file name is taken — no directory
    /// separators, no "." or "..", nothing rooted — so callers cannot reach outside the folder.
    /// </summary>
    public string GetFilePath(string fileName)
    {
        ValidateFileName(fileName);
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="fileName"/> is a plain file name.</summary>
    public static void ValidateFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || string.IsNullOrWhiteSpace(fileName))
            throw new ArgumentException("file name is empty", nameof(fileName));
        // Both separators on every platform: a name must mean the same file everywhere.
        if (fileName.Contains('/') || fileName.Contains('\\'))
            throw new ArgumentException($"'{fileName}' is not a plain file name: it contains a directory separator", nameof(fileName));
        if (fileName.Contains(':'))
            throw new ArgumentException($"'{fileName}' is not a plain file name: it contains ':'", nameof(fileName));
        if (fileName.Trim('.').Length == 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name: it names a directory", nameof(fileName));
        if (System.IO.Path.IsPathRooted(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name: it is rooted", nameof(fileName));
        foreach (var c in fileName)
        {
            if (c < ' ' || Array.IndexOf(InvalidNameChars, c) >= 0)
                throw new ArgumentException($"'{fileName}' contains a character not allowed in file names", nameof(fileName));
        }
    }

    private static string FullPath(string path, string source)
    {
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"data folder '{path}' from {source} is not a valid path: {ex.Message}", nameof(path), ex);
        }
    }

    private static string Home(Func<string, string?> getEnv) =>
        NonEmpty(getEnv("HOME")) ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)) ?? FallbackBase();

    // No home at all (a stripped service account): somewhere writable beats refusing to start.
    private static string FallbackBase() => System.IO.Path.GetTempPath();

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
