using System.Text;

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

    // Level files are UTF-8; bytes that are not get reported instead of silently replaced.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
    /// Reads every level file directly in <paramref name="folder"/>: files whose extension is ".json",
    /// sorted by name (ordinal, so "02-…" plays before "10-…" when numbers are zero-padded). Hidden files
    /// (names starting with ".", as editors leave behind) and sub-folders are not read, and nothing in a
    /// file can point the loader at another path.
    /// </summary>
    /// <exception cref="LevelLoadException">The folder is missing or empty, or any file has problems; all are listed.</exception>
    public static LevelCatalog Load(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
            throw new LevelLoadException([new LevelProblem(full, "(folder)", "the level folder does not exist")]);

        var problems = new List<LevelProblem>();
        var levels = new List<LevelFile>();
        foreach (var path in LevelFilesIn(full))
        {
            var name = Path.GetFileName(path);
            string text;
            try
            {
                text = File.ReadAllText(path, s_strictUtf8);
            }
            catch (DecoderFallbackException)
            {
                problems.Add(new LevelProblem(name, "(file)", "is not UTF-8 text"));
                continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add(new LevelProblem(name, "(file)", $"cannot be read: {ex.Message}"));
                continue;
            }
            if (LevelReader.Read(name, text, problems) is { } level)
                levels.Add(level);
        }
        if (levels.Count == 0 && problems.Count == 0)
            problems.Add(new LevelProblem(full, "(folder)", $"holds no level files (*{Extension})"));
        if (problems.Count > 0)
            throw new LevelLoadException(problems);
        return new LevelCatalog(full, levels);
    }

    /// <summary>Reads one level from its text; <paramref name="fileName"/> only names it in problems.</summary>
    /// <exception cref="LevelLoadException">The text has problems; all are listed.</exception>
    public static LevelFile Parse(string fileName, string json)
    {
        var problems = new List<LevelProblem>();
        return LevelReader.Read(fileName, json, problems) ?? throw new LevelLoadException(problems);
    }

    /// <summary>The level files directly in <paramref name="folder"/>, in play order.</summary>
    public static List<string> LevelFilesIn(string folder)
    {
        var files = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder))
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
