namespace Kraken.Platform.Services;

/// <summary>The few file-system calls the preferences make, so tests can make any of them fail.</summary>
public interface IFileOps
{
    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="content"/> and flushes it through to the disk.</summary>
    void WriteDurably(string path, byte[] content);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void Replace(string from, string to);

    /// <summary>Copies without overwriting an existing target.</summary>
    void Copy(string from, string to);

    void Delete(string path);
}
