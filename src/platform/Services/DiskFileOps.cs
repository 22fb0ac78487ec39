/*
 * Passes file calls straight to System.IO through one stateless shared instance; exceptions reach
 * the caller.
 */
namespace Kraken.Platform.Services;

public sealed class DiskFileOps : IFileOps
{
    public static readonly DiskFileOps Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] content)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(content, 0, content.Length);
        // A plain Flush stops at the system's cache; a later Replace could then survive a power
        // cut while the content is lost.
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void Copy(string from, string to) => File.Copy(from, to, overwrite: false);

    public void Delete(string path) => File.Delete(path);
}
