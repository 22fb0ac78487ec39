/*
 * Checks how the data folder's path is chosen, which file names it accepts, and how it is created.
 * Path choice goes through the static Resolve, which is handed a lookup function in place of the
 * real environment, so the cases for each platform run on any machine. The other tests build a
 * DataFolder inside a temporary directory that is removed when the test ends. Creation is a
 * separate step from construction, and its failure is reported by a return value and a log warning
 * instead of an exception.
 */
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Services;

public class DataFolderTests
{
    // env is "NAME=value;NAME=value"; expected is built with Path.Combine so separators match the machine.
    public static TheoryData<string?, string, DataPlatform, string> ResolveCases() => new()
    {
        { "/override", "KRAKEN_DATA_DIR=/env;HOME=/home/u", DataPlatform.Linux, "/override" },
        { null, "KRAKEN_DATA_DIR=/env;HOME=/home/u;XDG_DATA_HOME=/xdg", DataPlatform.Linux, "/env" },
        { "   ", "KRAKEN_DATA_DIR=/env", DataPlatform.MacOS, "/env" },
        { null, "KRAKEN_DATA_DIR= ;HOME=/home/u", DataPlatform.Linux, Path.Combine("/home/u", ".local", "share", "KrakenStrike") },
        { null, "HOME=/home/u;XDG_DATA_HOME=/xdg", DataPlatform.Linux, Path.Combine("/xdg", "KrakenStrike") },
        { null, "HOME=/home/u;XDG_DATA_HOME=relative/dir", DataPlatform.Linux, Path.Combine("/home/u", ".local", "share", "KrakenStrike") },
        { null, "HOME=/home/u", DataPlatform.Linux, Path.Combine("/home/u", ".local", "share", "KrakenStrike") },
        { null, @"APPDATA=C:\Users\u\AppData\Roaming;HOME=/home/u", DataPlatform.Windows, Path.Combine(@"C:\Users\u\AppData\Roaming", "KrakenStrike") },
        { null, "HOME=/Users/u;XDG_DATA_HOME=/xdg", DataPlatform.MacOS, Path.Combine("/Users/u", "Library", "Application Support", "KrakenStrike") },
    };

    /// <summary>
    /// A blank value counts as unset at each level: an override of three spaces falls through to
    /// /env, and a KRAKEN_DATA_DIR of one space falls through to HOME. A relative XDG_DATA_HOME is
    /// passed over for HOME's .local/share, and macOS does not look at XDG_DATA_HOME.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResolveCases))]
    public void Resolve_TakesOverrideThenEnvironmentThenPlatformDefault(string? overrideDir, string env, DataPlatform platform, string expected)
    {
        // Splitting into at most two parts keeps any later equals sign in the value. A name
        // missing from the dictionary looks up as null, which stands for an unset variable.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, name => vars.GetValueOrDefault(name), platform));
    }

    [Fact]
    public void Resolve_MakesRelativeOverridesAbsoluteAndRejectsInvalidOnes()
    {
        // The lookup returns null for each name, so only the override can decide, and it is
        // resolved against the current directory.
        Assert.Equal(Path.GetFullPath("my-data"), DataFolder.Resolve("my-data", _ => null));
        Assert.Equal(Path.GetFullPath("env-data"), DataFolder.Resolve(null, n => n == DataFolder.EnvironmentVariable ? "env-data" : null));
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.Resolve("bad\0dir", _ => null));
        Assert.Contains("--data-dir", ex.Message);
    }

    /// <summary>
    /// Both slash kinds and the drive prefix are refused whatever system runs the test, as are
    /// blank names, names made only of dots, and control characters.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("...")]
    [InlineData("sub/file.txt")]
    [InlineData(@"sub\file.txt")]
    [InlineData("/etc/passwd")]
    [InlineData(@"C:file.txt")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("nul\0byte")]
    [InlineData("line\nbreak")]
    public void GetFilePath_RejectsAnythingButAPlainFileName(string name)
    {
        using var dir = new TempDirectory();
        var folder = new DataFolder(dir.Path);
        Assert.Throws<ArgumentException>(() => folder.GetFilePath(name));
    }

    /// <summary>
    /// Dots are refused only when they make up the whole name: "a..b.dat" and ".hidden" pass.
    /// </summary>
    [Theory]
    [InlineData("events.log")]
    [InlineData("Screenshot 1.png")]
    [InlineData("a..b.dat")]
    [InlineData(".hidden")]
    public void GetFilePath_PutsPlainNamesDirectlyInTheFolder(string name)
    {
        using var dir = new TempDirectory();
        var folder = new DataFolder(dir.Path);
        var path = folder.GetFilePath(name);
        Assert.Equal(folder.Path, Path.GetDirectoryName(path));
        Assert.Equal(name, Path.GetFileName(path));
    }

    [Fact]
    public void EnsureCreated_MakesMissingFoldersAndReportsThemWritable()
    {
        using var dir = new TempDirectory();
        var folder = new DataFolder(Path.Combine(dir.Path, "a", "b"));
        // Constructing the folder object touches nothing on disk; EnsureCreated makes both missing
        // levels, "a" and "b".
        Assert.False(Directory.Exists(folder.Path));
        Assert.True(folder.EnsureCreated());
        Assert.True(Directory.Exists(folder.Path));
        Assert.True(folder.IsWritable);
        Assert.Empty(Directory.GetFiles(folder.Path)); // the write check leaves nothing behind
    }

    [Fact]
    public void EnsureCreated_FolderThatCannotBeCreated_FalseWithOneWarning()
    {
        using var dir = new TempDirectory();
        // A file where a parent folder should be: fails for every user, root included.
        File.WriteAllText(dir.File("blocker"), "x");
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var folder = new DataFolder(Path.Combine(dir.Path, "blocker", "data"), log);

        // The second call fails again but must not log again, which the single captured entry
        // below proves for both calls and the IsWritable read.
        Assert.False(folder.EnsureCreated());
        Assert.False(folder.EnsureCreated());
        Assert.False(folder.IsWritable);

        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(folder.Path, warning.Message);
    }
}
