/*
 * Checks how command-line arguments become LaunchOptions, or an exit code with a message. The
 * tests go through the Parse helper, which gathers the options, the code and both text streams in
 * one tuple. Null options mean that the game should not start, and the code then tells help or
 * version (0) from bad arguments. The cases cover values that are read, refused values with their
 * wording, the edges of the number ranges, and paths.
 */
namespace Kraken.Desktop.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// String writers stand in for the console, so the messages can be compared and nothing is
    /// printed by the tests.
    /// </summary>
    private static (LaunchOptions? options, int code, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = CommandLine.Parse(args, output, error, out var code);
        return (options, code, output.ToString(), error.ToString());
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // A folder that exists on any machine, so the test does not depend on a fixed path.
        var dir = Path.GetTempPath();
        var (o, code, _, error) = Parse("--headless", "--autoplay", "--level", "3", "--levels", "2", "--frames", "90", "--seed", "7",
            "--data-dir", dir, "--width", "640", "--height", "360", "--fullscreen", "--mute", "--render-scale", "0.75");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        Assert.Equal((true, true, 3, 2, 90, 7), (o.Headless, o.AutoPlay, o.Level, o.Levels, o.Frames, o.Seed));
        Assert.Equal((dir, 640, 360, true, true), (o.DataDirectory, o.Width, o.Height, o.Fullscreen, o.Mute));
        Assert.Equal(0.75f, o.RenderScale);
        // No option sets FixedStep here by name: it follows from the others, being true for this
        // headless bot run and false for the defaults below.
        Assert.True(o.FixedStep);

        // The first call gave no --bot, so this pins the default that applies with --autoplay
        // alone.
        Assert.Equal(BotKind.Perfect, o.Bot);
        Assert.Equal(BotKind.Human, Parse("--headless", "--autoplay", "--bot", "human").options!.Bot);
        Assert.Equal(BotKind.Perfect, Parse("--autoplay", "--bot", "perfect").options!.Bot);

        var (defaults, _, _, _) = Parse();
        // Compares by value, so a parser default that drifts from the property defaults of
        // LaunchOptions fails here.
        Assert.Equal(new LaunchOptions(), defaults);
        Assert.False(defaults!.FixedStep);
    }

    /// <summary>
    /// Each row gives a part of the expected message, then the arguments. Values just outside the
    /// int range, such as 2147483648, must be reported as too large or too small and not as
    /// malformed text. Where an option has its own range, as --width does, the message names that
    /// range even for a number no int can hold. NaN has a row because comparisons with it are
    /// false, so a plain below-or-above test would let it through. The comma in 0,75 must be
    /// refused whatever the machine's culture.
    /// </summary>
    [Theory]
    [InlineData("--headless needs --autoplay or --frames", "--headless")]
    [InlineData("--level 0 must be 1 or more", "--level", "0")]
    [InlineData("--levels 0 must be 1 or more", "--levels", "0")]
    [InlineData("--frames -5 must be 1 or more", "--frames", "-5")]
    [InlineData("--width 0 must be between", "--width", "0")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "3", "--screenshot", "x.png")]
    [InlineData("must name a .png file", "--screenshot", "shot.jpg")]
    [InlineData("its folder does not exist", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("no such file", "--font", "/no/such/font.ttf")]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("--level expects a whole number, not 'abc'", "--level", "abc")]
    [InlineData("--level 99999999999 is too large (at most 2147483647)", "--level", "99999999999")]
    [InlineData("--level 2147483648 is too large (at most 2147483647)", "--level", "2147483648")]
    [InlineData("--level -99999999999 must be 1 or more", "--level=-99999999999")]
    [InlineData("--levels expects a whole number, not '2.5'", "--levels", "2.5")]
    [InlineData("--frames expects a whole number, not '1e3'", "--frames", "1e3")]
    [InlineData("--frames expects a whole number, not ''", "--frames", "")]
    [InlineData("--width 99999999999 must be between 1 and 16384", "--width", "99999999999")]
    [InlineData("--height expects a whole number, not 'tall'", "--height", "tall")]
    [InlineData("--seed expects a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed 4294967296 is too large (at most 2147483647)", "--seed", "4294967296")]
    [InlineData("--bot chooses how the autoplay bot plays; it needs --autoplay", "--headless", "--frames", "3", "--bot", "human")]
    [InlineData("--bot expects 'human' or 'perfect', not 'lazy'", "--autoplay", "--bot", "lazy")]
    [InlineData("--seed -2147483649 is too small (at least -2147483648)", "--seed", "-2147483649")]
    [InlineData("--render-scale 0.2 must be from 0.25 to 1", "--render-scale", "0.2")]
    [InlineData("--render-scale 1.5 must be from 0.25 to 1", "--render-scale", "1.5")]
    [InlineData("--render-scale -0.75 must be from 0.25 to 1", "--render-scale=-0.75")]
    [InlineData("--render-scale NaN must be from 0.25 to 1", "--render-scale", "NaN")]
    [InlineData("--render-scale expects a number from 0.25 to 1 (such as 0.75), not 'half'", "--render-scale", "half")]
    [InlineData("--render-scale expects a number from 0.25 to 1 (such as 0.75), not '0,75'", "--render-scale", "0,75")]
    public void BadArgumentsExitWithTwoAndSayWhy(string expected, params string[] args)
    {
        var (options, code, _, error) = Parse(args);
        Assert.Null(options);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(expected, error);
        // Each refusal must also point the player to the help.
        Assert.Contains("kraken --help", error);
        // Said in the player's words, not as .NET type names.
        Assert.DoesNotContain("System.", error);
        Assert.DoesNotContain("expected type", error);
    }

    /// <summary>
    /// These are the accepted neighbours of the refused values above, plus a number with a leading
    /// plus sign.
    /// </summary>
    [Theory]
    [InlineData("--level", "2147483647")]
    [InlineData("--level", "+1")]
    [InlineData("--levels", "2147483647")]
    [InlineData("--width", "16384")]
    [InlineData("--seed", "-2147483648")]
    [InlineData("--seed", "2147483647")]
    public void WholeNumbersAtTheEdgesOfTheirRangeAreTaken(string option, string value)
    {
        var (o, code, _, error) = Parse(option, value);
        Assert.Equal(("", 0), (error, code));
        // Parsed with the invariant culture, so the expected number does not depend on the
        // machine's settings.
        var expected = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        // The last arm takes whatever is not named above it as --seed, so a row for another option
        // needs an arm of its own.
        Assert.Equal(expected, option switch
        {
            "--level" => o!.Level,
            "--levels" => o!.Levels,
            "--width" => o!.Width,
            _ => o!.Seed,
        });
    }

    [Fact]
    public void HelpAndVersionPrintAndExitWithZero()
    {
        var (o, code, output, _) = Parse("--help");
        // Help and version return null options just as errors do; only the zero code sets them
        // apart.
        Assert.Null(o);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--autoplay", "--level", "--levels", "--frames", "--screenshot", "--seed", "--data-dir", "--width", "--height", "--fullscreen", "--mute", "--font", "--version" })
            Assert.Contains(option, output);

        (o, code, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, code);
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Fact]
    public void ScreenshotAndFontPathsBecomeAbsolute()
    {
        // GetTempFileName creates the file, which matters because a font path that does not exist
        // is refused.
        var font = Path.GetTempFileName();
        try
        {
            // The font is given relative to the current directory, so getting the absolute path
            // back proves the conversion. The screenshot file need not exist, only its folder.
            var (o, _, _, _) = Parse("--screenshot", "shot.png", "--font", Path.GetRelativePath(Directory.GetCurrentDirectory(), font));
            Assert.Equal(Path.GetFullPath("shot.png"), o!.ScreenshotPath);
            Assert.Equal(font, o.FontPath);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary file is left behind.
            File.Delete(font);
        }
    }
}
