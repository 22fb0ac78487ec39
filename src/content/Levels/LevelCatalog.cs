namespace Kraken.Content.Levels;

/// <summary>
/// The game's levels in play order, read from the <c>levels/</c> folder beside the executable so that a
/// designer can edit or add a level without rebuilding. Every file must be valid: the catalog reads all
/// of them and reports every problem of every file at once.
/// </summary>
public sealed class LevelCatalog
{
    public const string FolderName = "levels";

    public const string Extension = ".json";

    private LevelCatalog(string folder, IReadOnlyList<LevelFile> levels)
    {
        Folder = folder;
        Levels = levels;
    }

    /// <summary>The folder the levels were read from.</summary>
    public string Folder { get; }

    /// <summary>Every level, in file-name order, which is the play order.</summary>
    public IReadOnlyList<LevelFile> Levels { get; }

    /// <summary><c>levels/</c> beside the running executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Reads <see cref="DefaultFolder"/>; see <see cref="Load"/>.</summary>
    public static LevelCatalog LoadDefault() => Load(DefaultFolder);

    /// <summary>
    /// Reads every level file directly in <paramref name="folder"/>: entries whose extension is ".json",
    /// sorted by name (ordinal, so "02-…" plays before "10-…" when numbers are zero-padded). Hidden
    /// entries (names starting with ".", as editors leave behind) and what sub-folders hold are not
    /// read, and nothing in a file can point the loader at another path. A link is followed to the
    /// file it names; only regular files of at most <see cref="LevelLimits.MaxFileBytes"/> are read,
    /// and anything else named *.json (a folder, a device, a pipe, a socket) is a problem.
    /// </summary>
    /// <exception cref="LevelLoadException">The folder is missing or empty, or any file has problems; all are listed.</exception>
    public static LevelCatalog Load(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
            throw new LevelLoadException([new LevelProblem(full, "(folder)", "the level folder does not exist")]);

        var entries = LevelFilesIn(full);
        if (entries.Count > LevelLimits.MaxLevelFiles)
        {
            throw new LevelLoadException(
                [new LevelProblem(full, "(folder)", $"holds {entries.Count} level files, over the limit of {LevelLimits.MaxLevelFiles}")]);
        }
        var problems = new List<LevelProblem>();
        var levels = new List<LevelFile>();
        foreach (var path in entries)
        {
            var name = Path.GetFileName(path);
            if (ReadFile(path, out var bytes) is { } refused)
            {
                problems.Add(new LevelProblem(name, JsonFields.FilePath, refused));
                continue;
            }
            if (LevelReader.Read(name, bytes, problems) is { } level)
                levels.Add(level);
        }
        if (levels.Count == 0 && problems.Count == 0)
            problems.Add(new LevelProblem(full, "(folder)", $"holds no level files (*{Extension})"));
        if (problems.Count > 0)
            throw new LevelLoadException(problems);
        return new LevelCatalog(full, levels);
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/> (after links), or why it is not read.
    /// Opening a pipe blocks until someone writes to it and a device such as /dev/zero never ends, so
    /// neither is opened: both report a size of 0, as does an empty file, which holds no level either.
    /// </summary>
    private static string? ReadFile(string path, out byte[] bytes)
    {
        bytes = [];
        FileSystemInfo target;
        try
        {
            var entry = new FileInfo(path);
            target = entry.LinkTarget != null ? entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry : entry;
        }
        catch (IOException)
        {
            return "is a link that cannot be followed (it loops or goes too deep)";
        }
        catch (UnauthorizedAccessException ex)
        {
            return $"cannot be read: {ex.Message}";
        }
        if (Directory.Exists(target.FullName))
            return "is a folder, not a level file";
        var file = new FileInfo(target.FullName);
        if (!file.Exists)
            return $"is a link to {target.FullName}, which does not exist";
        if (file.Length == 0)
            return NotRegular;
        if (file.Length > LevelLimits.MaxFileBytes)
            return LevelReader.TooLarge(file.Length);
        try
        {
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1,
                FileOptions.SequentialScan);
            if (!stream.CanSeek)
                return NotRegular;
            // The size was taken before opening; read no more than the limit whatever it is now.
            var buffer = new byte[Math.Min(file.Length, LevelLimits.MaxFileBytes) + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
                read += n;
            if (read > LevelLimits.MaxFileBytes)
                return LevelReader.TooLarge(stream.Length);
            bytes = buffer[..read];
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {ex.Message}";
        }
    }

    private const string NotRegular = "is empty or not a regular file (devices, pipes and sockets are not read)";

    /// <summary>Reads one level from its text; <paramref name="fileName"/> only names it in problems.</summary>
    /// <exception cref="LevelLoadException">The text has problems; all are listed.</exception>
    public static LevelFile Parse(string fileName, string json)
    {
        var problems = new List<LevelProblem>();
        return LevelReader.Read(fileName, json, problems) ?? throw new LevelLoadException(problems);
    }

    /// <summary>
    /// The entries directly in <paramref name="folder"/> named like level files (*.json, not hidden),
    /// in play order; <see cref="Load"/> reads those that are regular files and reports the rest.
    /// </summary>
    public static List<string> LevelFilesIn(string folder)
    {
        var files = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.') || !string.Equals(Path.GetExtension(name), Extension, StringComparison.OrdinalIgnoreCase))
                continue;
            files.Add(path);
        }
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return files;
    }
}
