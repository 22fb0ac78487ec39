using System.Globalization;
using System.Text;

namespace Kraken.Platform.Services;

/// <summary>
/// The preference store: int, float and string values by key, kept in "preferences.txt" in the data
/// folder. The file is read at engine start and replaced atomically (temp file, flush, rename) on
/// <see cref="Save"/> and when the engine is disposed with unsaved changes. A key holds one type at a
/// time; reading it as another type gives the caller's default.
/// </summary>
/// <remarks>
/// File format, UTF-8, one entry per line after a header line:
/// <c>&lt;type&gt; TAB &lt;key&gt; TAB &lt;value&gt;</c>, type being <c>i</c>, <c>f</c> or <c>s</c>; numbers in
/// the invariant culture; in keys and values a backslash escapes <c>\\ \t \n \r</c> and <c>\uXXXX</c>
/// (other control characters and unpaired surrogates). A file that does not parse is reported and read
/// as empty, and it is copied aside before anything replaces it, so the player's data is never lost
/// without trace.
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "preferences.txt";

    /// <summary>First line of every preferences file; the number is the format version.</summary>
    public const string Header = "# KrakenStrike preferences 1";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DataFolder? _folder;
    private readonly Logger _log;
    private readonly IFileOps _files;
    private readonly object _lock = new();
    private bool _dirty;
    private bool _mustBackUp;

    /// <param name="folder">Where the file lives; null keeps everything in memory.</param>
    public Preferences(DataFolder? folder, Logger? log = null)
        : this(folder, log, DiskFileOps.Instance)
    {
    }

    public Preferences(DataFolder? folder, Logger? log, IFileOps files)
    {
        _folder = folder;
        _log = log ?? Logger.Fallback;
        _files = files;
        FilePath = folder?.GetFilePath(FileName);
    }

    /// <summary>Full path of the file, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether a value changed since the last load or successful save.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_lock)
                return _dirty;
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _values.Count;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Replaces the values in memory with the file's. A missing file reads as empty; an unreadable
    /// or corrupt one too, with a warning naming the file and the problem, and the file is left in
    /// place (copied aside before the next save replaces it).
    /// </summary>
    public void Load()
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty = false;
            _mustBackUp = false;
            if (FilePath == null)
                return;
            byte[] bytes;
            try
            {
                if (!_files.Exists(FilePath))
                    return;
                bytes = _files.ReadAllBytes(FilePath);
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                ReportUnusable($"cannot be read ({ex.Message})");
                return;
            }
            string text;
            try
            {
                text = StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                ReportUnusable("is not UTF-8 text");
                return;
            }
            if (!TryParse(text, _values, out var problem))
            {
                _values.Clear();
                ReportUnusable($"is corrupt ({problem})");
            }
        }
    }

    /// <summary>
    /// Writes the values if they changed: to a temp file in the same folder, flushed to disk, then
    /// renamed over the old file, so a failure at any step leaves the old file whole. Returns false
    /// when nothing could be written (the values stay in memory; the failure is logged).
    /// </summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (!_dirty)
                return true;
            if (_folder == null || FilePath == null)
                return false;
            // The folder reports its own trouble, once.
            if (!_folder.EnsureCreated())
                return false;
            if (_mustBackUp && !BackUpUnusableFile())
                return false;

            var temp = FilePath + ".tmp";
            try
            {
                _files.WriteDurably(temp, StrictUtf8.GetBytes(Serialize()));
                _files.Replace(temp, FilePath);
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                TryDelete(temp);
                _log.Error($"Could not save preferences to '{FilePath}' ({ex.Message}); the previous file is unchanged and the values stay in memory.");
                return false;
            }
            _dirty = false;
            return true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(entry))
                return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    private void ReportUnusable(string problem)
    {
        _mustBackUp = true;
        _log.Warning($"Preferences file '{FilePath}' {problem}; starting with empty preferences. The file is kept and copied aside before it is replaced.");
    }

    /// <summary>Copies the file that failed to load to a free "preferences.txt.corrupt[.n]" name; without that copy the save is refused.</summary>
    private bool BackUpUnusableFile()
    {
        var path = FilePath!;
        try
        {
            if (!_files.Exists(path))
            {
                _mustBackUp = false;
                return true;
            }
            for (var n = 1; n <= 100; n++)
            {
                var backup = n == 1 ? path + ".corrupt" : $"{path}.corrupt.{n}";
                if (_files.Exists(backup))
                    continue;
                _files.Copy(path, backup);
                _mustBackUp = false;
                _log.Warning($"Kept the unreadable preferences file as '{backup}'.");
                return true;
            }
            _log.Error($"Could not save preferences to '{path}': no free name to keep the unreadable file under; the values stay in memory.");
            return false;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            _log.Error($"Could not save preferences to '{path}': the unreadable file could not be copied aside ({ex.Message}), so it is not replaced; the values stay in memory.");
            return false;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path))
                _files.Delete(path);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // A stray temp file is harmless; the next save truncates it.
        }
    }

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    // ---- format ----

    private string Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder(Header.Length + 1 + keys.Count * 32);
        sb.Append(Header).Append('\n');
        foreach (var key in keys)
        {
            var e = _values[key];
            sb.Append(e.Kind switch { Kind.Int => 'i', Kind.Float => 'f', _ => 's' }).Append('\t');
            Escape(sb, key);
            sb.Append('\t');
            switch (e.Kind)
            {
                case Kind.Int:
                    sb.Append(e.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.Float:
                    // Shortest text that reads back to the same float.
                    sb.Append(e.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    Escape(sb, e.String!);
                    break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    internal static bool TryParse(string text, Dictionary<string, Entry> into, out string problem)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..]; // an editor may have added a byte-order mark
        var lines = text.Split('\n');
        if (TrimCr(lines[0]) != Header)
        {
            problem = "line 1: not a preferences file header";
            return false;
        }
        var sb = new StringBuilder();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = TrimCr(lines[i]);
            if (line.Length == 0 || line[0] == '#')
                continue;
            var lineNo = i + 1;
            var firstTab = line.IndexOf('\t');
            var secondTab = firstTab < 0 ? -1 : line.IndexOf('\t', firstTab + 1);
            if (firstTab != 1 || secondTab < 0 || line.IndexOf('\t', secondTab + 1) >= 0)
            {
                problem = $"line {lineNo}: expected '<type> TAB <key> TAB <value>'";
                return false;
            }
            if (!TryUnescape(line.AsSpan(2, secondTab - 2), sb, out var key) || key.Length == 0)
            {
                problem = $"line {lineNo}: bad key";
                return false;
            }
            var raw = line.AsSpan(secondTab + 1);
            Entry entry;
            switch (line[0])
            {
                case 'i' when int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var iv):
                    entry = new Entry(Kind.Int, iv, 0f, null);
                    break;
                case 'f' when float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var fv):
                    entry = new Entry(Kind.Float, 0, fv, null);
                    break;
                case 's' when TryUnescape(raw, sb, out var sv):
                    entry = new Entry(Kind.String, 0, 0f, sv);
                    break;
                case 'i' or 'f' or 's':
                    problem = $"line {lineNo}: bad value for key '{key}'";
                    return false;
                default:
                    problem = $"line {lineNo}: unknown type '{line[0]}'";
                    return false;
            }
            into[key] = entry;
        }
        problem = "";
        return true;
    }

    private static string TrimCr(string line) => line.EndsWith('\r') ? line[..^1] : line;

    private static void Escape(StringBuilder sb, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < ' ' || c == '\u007F' || char.IsSurrogate(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    private static bool TryUnescape(ReadOnlySpan<char> s, StringBuilder sb, out string value)
    {
        sb.Clear();
        value = "";
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length)
                return false;
            switch (s[i])
            {
                case '\\':
                    sb.Append('\\');
                    break;
                case 't':
                    sb.Append('\t');
                    break;
                case 'n':
                    sb.Append('\n');
                    break;
                case 'r':
                    sb.Append('\r');
                    break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        value = sb.ToString();
        return true;
    }

    internal enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? String)
    {
        // Bitwise on the float, so storing -0 over 0 counts as a change like any other.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}
