/*
 * Checks the exit codes and messages of the game when it cannot start or starts from odd data: no
 * display, refused arguments, content that throws while it is set up, and a stored level number
 * outside the list. Some tests start the built executable through RunKraken, so they see a real
 * process's environment, output and error streams. The others run a GameHost inside the test
 * process, which lets them register a broken scene through HostSettings. Tests that need
 * preferences or a log keep them in a TempDirectory, and a second run on the same directory sees
 * what the first one saved.
 */
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class ExitCodeTests
{
    /// <summary>Runs the built executable with <paramref name="args"/> and an environment changed by <paramref name="env"/>.</summary>
    internal static (int code, string output, string error) RunKraken(Action<IDictionary<string, string?>> env, params string[] args) =>
        KrakenProcess.Run(args, env);

    [Fact]
    public void WithoutADisplayTheWindowedGameExitsWithThreeAndNamesHeadless()
    {
        using var data = new TempDirectory();
        var (code, _, error) = RunKraken(e =>
        {
            // Both variables go, so the result is the same when the tests themselves run with a
            // display.
            e.Remove("DISPLAY");
            e.Remove("WAYLAND_DISPLAY");
        }, "--frames", "5", "--data-dir", data.Path);
        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("DISPLAY is not set", error);
        Assert.Contains("--headless", error);

        (code, _, error) = RunKraken(e => e["DISPLAY"] = ":97", "--data-dir", data.Path);
        // A DISPLAY that is set but cannot be opened gives the same code with a different message.
        // Nothing may be serving :97, and with no --frames here only the failed open ends the run.
        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("cannot open the X display ':97'", error);
    }

    [Fact]
    public void CheckContentPassesTheShippedContentAndRefusesToRunAlongsideAPlay()
    {
        var (code, output, error) = RunKraken(_ => { }, "--check-content");
        // The output and error are the failure message, so a failed check shows which problems it
        // found.
        Assert.True(code == ExitCodes.Done, output + error);
        Assert.Contains("content check: ", output);
        Assert.Contains("no problems", output);

        (code, _, error) = RunKraken(_ => { }, "--check-content", "--headless", "--autoplay");
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("--check-content", error);
    }

    [Fact]
    public void ContentThatFailsToSetUpExitsWithTwo()
    {
        using var data = new TempDirectory();
        var error = new StringWriter();
        var code = new GameHost(new LaunchOptions { Headless = true, Frames = 10, DataDirectory = data.Path },
            new HostSettings { Configure = e => e.Scenes.Register("Broken", _ => new SceneObject("Thrower").AddComponent<ThrowsOnAwake>()) }).Run(TextWriter.Null, error).ExitCode;
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("the game content failed to load", error.ToString());
        Assert.Contains("the level file is broken", error.ToString());
    }

    [Fact]
    public void ContentThatThrowsWhileItsSceneIsBuiltKeepsTheStackInTheLogAndOneLineOnTheConsole()
    {
        using var data = new TempDirectory();
        var error = new StringWriter();
        var console = new StringWriter();
        var before = Console.Error;
        int code;
        // Console.Error belongs to the whole process, so it is swapped only for this run and put
        // back in the finally. The host gets a separate writer, which lets the test tell its
        // report from anything written straight to the console.
        Console.SetError(console);
        try
        {
            code = new GameHost(new LaunchOptions { Headless = true, Frames = 10, DataDirectory = data.Path },
                new HostSettings { Configure = e => e.Scenes.Register("Broken", _ => BuildBrokenScene()) }).Run(TextWriter.Null, error).ExitCode;
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(ExitCodes.BadArguments, code);
        // Equality rather than Contains: a stack trace or a second line here would fail. The full
        // exception is expected in the log alone.
        Assert.Equal("kraken: the game content failed to load: the level file is broken", error.ToString().Trim());
        Assert.Equal("", console.ToString());
        var log = File.ReadAllText(data.File("kraken.log"));
        Assert.Contains("ERROR: the game content failed to load: System.IO.InvalidDataException: the level file is broken", log);
        Assert.Contains($"at {typeof(ExitCodeTests).FullName}.{nameof(BuildBrokenScene)}()", log);
    }

    /// <summary>
    /// Inlined, this method would have no stack frame of its own, and the check for its name in the
    /// log would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void BuildBrokenScene() => throw new InvalidDataException("the level file is broken");

    /// <summary>
    /// Levels print as the stored number plus one: the largest int gives 2147483648, which no
    /// longer fits an int. Both negative numbers start at level 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 1, "level 1 (")]
    [InlineData(-1, 1, "level 1 (")]
    [InlineData(int.MaxValue, 2, "level 2147483648 (")]
    public void AStoredLevelNumberOutsideTheListStillStartsAndPlays_WithOneWarning(int stored, int levels, string firstLine)
    {
        using var data = new TempDirectory();
        var prefs = data.File("preferences.txt");
        // A header line, then one entry of type, key and value separated by tabs; the check on the
        // saved file below relies on the same layout.
        File.WriteAllText(prefs, $"# KrakenStrike preferences 1\ni\tLevel_No\t{stored}\n");

        var (code, output, error) = RunKraken(_ => { }, "--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.Path);

        Assert.Equal(ExitCodes.Done, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line is printed for each level played, so the count shows that the run went through
        // all of them.
        Assert.Equal(levels, lines.Length);
        Assert.StartsWith(firstLine, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", error);
        Assert.DoesNotContain("Exception", error);
        Assert.Single(error.Split('\n'), l => l.StartsWith("WARNING:", StringComparison.Ordinal) && l.Contains("\"Level_No\"", StringComparison.Ordinal));

        // A negative number counts the wins from 0; the largest one stays put instead of wrapping.
        var wins = lines.Count(l => l.Contains(": won in ", StringComparison.Ordinal));
        // With -3 stored and one level played, a win saves 1 and a loss saves 0. With 2147483647
        // stored, the number stays the same however many levels are won.
        var expected = stored < 0 ? wins : int.MaxValue;
        Assert.Contains($"i\tLevel_No\t{expected}\n", File.ReadAllText(prefs));

        // And the next start is a plain one.
        (code, _, error) = RunKraken(_ => { }, "--headless", "--autoplay", "--frames", "5", "--data-dir", data.Path);
        // Same data directory, so this run starts from the number just saved.
        Assert.Equal(ExitCodes.Done, code);
        Assert.DoesNotContain("\"Level_No\"", error);
    }

    /// <summary>
    /// Fails from a component's Awake, where BuildBrokenScene fails in the scene's build callback
    /// itself.
    /// </summary>
    private sealed class ThrowsOnAwake : Behaviour
    {
        protected override void Awake() => throw new InvalidDataException("the level file is broken");
    }
}
