using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>
/// The save files' disk side: a write goes to a temporary file beside the target, is flushed to the
/// disk and then renamed over the target in one step, so a crash at any moment leaves either the old
/// file or the new one, never a mix.
/// </summary>
internal static class SaveFile
{
    /// <summary>Largest file read as a save; a bigger one is not a save of ours.</summary>
    public const long MAX_FILE_LENGTH = 64L * 1024 * 1024;

    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// The record in the file at <paramref name="path"/>: a fresh one when there is no file, and a fresh
    /// one with one error in the log when the file cannot be read or holds anything else. The file is
    /// left as it is; the next save replaces it.
    /// </summary>
    public static T Load<T>(string path, Logger log, Func<byte[], T> decode) where T : new()
    {
        try
        {
            var bytes = ReadIfPresent(path);
            return bytes == null ? new T() : decode(bytes);
        }
        catch (Exception ex)
        {
            log.Error($"Save file '{path}' cannot be read, so a new record is used (the file is replaced at the next save): {ex}");
            return new T();
        }
    }

    /// <summary>Writes <paramref name="encode"/>'s bytes to <paramref name="path"/> atomically; a failure is logged and reported as false.</summary>
    public static bool Save(string path, Logger log, Func<byte[]> encode)
    {
        try
        {
            WriteAtomically(path, encode());
            return true;
        }
        catch (Exception ex)
        {
            log.Error($"Save file '{path}' cannot be written; the record stays in memory and is written at the next save: {ex}");
            return false;
        }
    }

    /// <summary>Deletes the save file; a failure is logged and the file stays.</summary>
    public static void Delete(string path, Logger log)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Save file '{path}' cannot be deleted: {ex}");
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically, creating its folder if needed.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        var temp = full + TEMP_SUFFIX;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>The file's bytes, or null when there is no file; a file too large to be a save throws <see cref="InvalidDataException"/>.</summary>
    public static byte[]? ReadIfPresent(string path)
    {
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        using (fs)
        {
            if (fs.Length > MAX_FILE_LENGTH)
                throw new InvalidDataException($"the file is {fs.Length} bytes long, more than a save can be ({MAX_FILE_LENGTH})");
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
    }
}
