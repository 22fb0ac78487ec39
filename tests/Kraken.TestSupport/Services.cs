using Kraken.Platform;

namespace Kraken.TestSupport;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kraken-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file a test left open; the temp folder is cleaned by the system eventually.
        }
    }
}

/// <summary>Engine options for tests: no console, no file log, hook exceptions rethrown, data in a test folder (never the player's).</summary>
public static class ServiceTestOptions
{
    public static EngineOptions InFolder(string dataDirectory, int seed = 1, bool fileLog = false) => new()
    {
        DataDirectory = dataDirectory,
        Seed = seed,
        ConsoleLog = false,
        FileLog = fileLog,
        RethrowHookExceptions = true,
    };
}
