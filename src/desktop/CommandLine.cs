/*
 * Turns the program's arguments into checked launch options, or into an exit code and printed
 * reasons. Work goes in two passes. First the library parses the arguments and runs the custom
 * parsers here, each judging one value and recording errors on its result. Only when that pass is
 * free of errors are the values read into a LaunchOptions and judged together, against each other
 * and the file system. The static option objects are shared by both ends: Build registers them,
 * and Parse uses the same objects as keys to read the values back.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Kraken.Desktop;

/// <summary>
/// The command line: parses and checks the options into <see cref="LaunchOptions"/>. Help and
/// version are printed here; everything else is the caller's.
/// </summary>
public static class CommandLine
{
    private static readonly Option<bool> s_headless = new("--headless") { Description = "No window: run the game loop only (needs --autoplay or --frames)" };
    private static readonly Option<bool> s_autoplay = new("--autoplay") { Description = "A bot plays: it aims at the best group of soldiers it can reach and strikes, avoiding traps" };
    /// <summary>
    /// Nullable and without a default, so an omitted option leaves no result. Parse uses that to
    /// tell "--bot perfect" typed out from no --bot at all, though both play as Perfect.
    /// </summary>
    private static readonly Option<BotKind?> s_bot = new("--bot")
    {
        Description = "With --autoplay: how the bot plays, 'perfect' (sees everything, strikes at once; the default) or 'human' (a person's reaction time, aiming error, drag speed and pace)",
        HelpName = "human|perfect",
        CustomParser = ParseBot,
    };
    /// <summary>
    /// The whole-number options stay null when omitted, which keeps "not given" apart from every
    /// number a user can type. Check depends on this for its tests of combinations.
    /// </summary>
    private static readonly Option<int?> s_level = WholeNumber("--level", 1, int.MaxValue, "Start at level N (counted from 1); it becomes the stored level", "N");
    private static readonly Option<int?> s_levels = WholeNumber("--levels", 1, int.MaxValue, "Play K levels, print one line per level, then exit", "K");
    private static readonly Option<int?> s_frames = WholeNumber("--frames", 1, int.MaxValue, "Exit after N frames (fixed 1/60 s steps, as fast as possible)", "N");
    private static readonly Option<string?> s_screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to PATH at exit", HelpName = "PATH" };
    /// <summary>
    /// The whole int range is allowed, negative seeds included. The fallback of 1 after a refused
    /// value only satisfies the non-null type: the recorded error ends Parse before any value is
    /// read.
    /// </summary>
    private static readonly Option<int> s_seed = new("--seed")
    {
        Description = "Seed of the run's random source",
        HelpName = "S",
        DefaultValueFactory = _ => 1,
        CustomParser = r => ParseWholeNumber(r, "--seed", int.MinValue, int.MaxValue) ?? 1,
    };
    private static readonly Option<string?> s_dataDir = new("--data-dir") { Description = "Folder for preferences, saves, the log and screenshots", HelpName = "DIR" };
    /// <summary>
    /// Null when omitted, so each back end supplies its own size: 450 by 800 for a window, 720 by
    /// 1280 when headless.
    /// </summary>
    private static readonly Option<int?> s_width = WholeNumber("--width", 1, 16384, "Window width in pixels", "W");
    private static readonly Option<int?> s_height = WholeNumber("--height", 1, 16384, "Window height in pixels", "H");
    private static readonly Option<float> s_renderScale = new("--render-scale")
    {
        Description = $"Draw the 3-D scene at S times the window's size and stretch it over the window, for slow machines (the text stays sharp); S from {LaunchOptions.MinRenderScale.ToString(CultureInfo.InvariantCulture)} to 1, default 1",
        HelpName = "S",
        DefaultValueFactory = _ => 1f,
        CustomParser = ParseRenderScale,
    };
    private static readonly Option<bool> s_fullscreen = new("--fullscreen") { Description = "Start full screen" };
    private static readonly Option<bool> s_mute = new("--mute") { Description = "Start with the sound off" };
    private static readonly Option<string?> s_font = new("--font") { Description = "TrueType font for all text", HelpName = "PATH" };
    private static readonly Option<string?> s_record = new("--record") { Description = "Write the run (seed, level, level files, every input frame) to FILE as it is played", HelpName = "FILE" };
    private static readonly Option<string?> s_replay = new("--replay") { Description = "Play a recorded run back, frame for frame", HelpName = "FILE" };
    private static readonly Option<SafeAreaInsets?> s_safeArea = new("--safe-area")
    {
        Description = "Act as a phone screen with unsafe edges: pixels cut from the left, top, right and bottom (a notch, rounded corners); the HUD keeps clear of them",
        HelpName = "L,T,R,B",
        CustomParser = ParseSafeArea,
    };
    /// <summary>
    /// The height may be left out: "--fake-banner" alone is valid and gives a null height. Parse
    /// therefore records separately whether the option was present, since null alone would not tell
    /// a standard banner from none.
    /// </summary>
    private static readonly Option<int?> s_fakeBanner = new("--fake-banner")
    {
        Description = "Show a simulated banner ad at the bottom, H pixels tall (default: a standard banner on a phone as wide as the window); the HUD makes room for it",
        HelpName = "H",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => ParseWholeNumber(r, "--fake-banner", 1, 16384),
    };
    private static readonly Option<bool> s_showcase = new("--showcase") { Description = "Play the levels through the framework's menus: main menu, gallery, shop with kraken skins and flags, coins and the level-end menus" };
    private static readonly Option<bool> s_fakeAds = new("--fake-ads") { Description = "With --showcase: a local stand-in ad provider shows a 2-second advert and then grants the reward" };
    private static readonly Option<bool> s_checkContent = new("--check-content") { Description = "Check the level files and every level's scene (references, contacts, deck maps), print the problems and exit: 0 none, 2 some" };

    /// <summary>
    /// A whole-number option checked against its range as it is parsed, so that a bad value is named in
    /// plain words (the library's own message names the .NET type) and a number past the int range
    /// is refused rather than wrapped or misreported.
    /// </summary>
    private static Option<int?> WholeNumber(string name, int min, int max, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseWholeNumber(r, name, min, max),
    };

    /// <summary>
    /// Null means either that no value was given or that an error was added to the result. Callers
    /// need not tell these apart, because Parse stops on any recorded error.
    /// </summary>
    private static int? ParseWholeNumber(ArgumentResult result, string name, int min, int max)
    {
        if (result.Tokens.Count == 0)
            return null;
        var text = result.Tokens[^1].Value;
        // Parsing into a BigInteger lets a number of any length reach the range test. "--level
        // 3000000000" is thus called too large, at most 2147483647, where an int parse would fail
        // and report it as not a number. The style also accepts a sign and surrounding spaces,
        // which is why the message below trims the text.
        if (!BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{name} expects a whole number, not '{text}'");
            return null;
        }
        // Both bounds are ints, so a value between them cannot overflow in the cast.
        if (value >= min && value <= max)
            return (int)value;
        string problem;
        // The wording follows which ends are real limits. With only a lower one, "--level 0" must
        // be 1 or more. With the full int range, a seed of -3000000000 is too small, at least
        // -2147483648. With two real limits, "--width 0" must be between 1 and 16384.
        if (max == int.MaxValue && min != int.MinValue)
            problem = value < min ? $"must be {Words(min)} or more" : $"is too large (at most {Words(max)})";
        else if (max == int.MaxValue)
            problem = value < min ? $"is too small (at least {Words(min)})" : $"is too large (at most {Words(max)})";
        else
            problem = $"must be between {Words(min)} and {Words(max)}";
        result.AddError($"{name} {text.Trim()} {problem}");
        return null;
    }

    /// <summary>
    /// The words are matched exactly, case included, so "Human" is refused. A null return comes
    /// with an error on the result.
    /// </summary>
    private static BotKind? ParseBot(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            result.AddError("--bot expects 'human' or 'perfect'");
            return null;
        }
        var text = result.Tokens[^1].Value;
        switch (text)
        {
            case "human":
                return BotKind.Human;
            case "perfect":
                return BotKind.Perfect;
            default:
                result.AddError($"--bot expects 'human' or 'perfect', not '{text}'");
                return null;
        }
    }

    /// <summary>
    /// The 1 returned beside an error is never used, as Parse returns before reading values.
    /// Without an error it means full size.
    /// </summary>
    private static float ParseRenderScale(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
            return 1f;
        var text = result.Tokens[^1].Value;
        var min = LaunchOptions.MinRenderScale.ToString(CultureInfo.InvariantCulture);
        // Only a sign, digits and a decimal point are allowed, read in the invariant culture:
        // "0,75" and "1e-1" are refused whatever the machine's locale.
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"--render-scale expects a number from {min} to 1 (such as 0.75), not '{text}'");
            return 1f;
        }
        // Written as a negated "inside the range" so that NaN is refused too. The parse above
        // accepts the word "NaN", and every comparison with it is false, so testing for below the
        // minimum or above 1 would let it through.
        if (!(value >= LaunchOptions.MinRenderScale && value <= 1f))
        {
            result.AddError($"--render-scale {text.Trim()} must be from {min} to 1 (the share of the window's size the scene is drawn at)");
            return 1f;
        }
        return value;
    }

    private static string Words(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Names for the error messages, indexed by the position of the part. The order must stay that
    /// of L,T,R,B.
    /// </summary>
    private static readonly string[] s_edges = ["left", "top", "right", "bottom"];

    /// <summary>
    /// All four insets must be good or none is kept; the first bad one ends the parse with an error
    /// that names its edge.
    /// </summary>
    private static SafeAreaInsets? ParseSafeArea(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
            return null;
        var text = result.Tokens[^1].Value;
        // Split keeps empty parts. "10,20,30" fails the count with three, while "10,,0,0" has four
        // parts and fails below at the empty top inset.
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            result.AddError($"--safe-area expects four whole numbers L,T,R,B (pixels cut from the left, top, right and bottom edges), not '{text}'");
            return null;
        }
        var insets = new int[4];
        for (var i = 0; i < 4; i++)
        {
            // Trimmed here because the number style below allows no spaces; a quoted "0, 44, 0,
            // 34" is therefore accepted.
            var part = parts[i].Trim();
            // As with the whole-number options, BigInteger makes an enormous inset fail the range
            // test with a fitting message instead of being called no number.
            if (!BigInteger.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                result.AddError($"--safe-area expects four whole numbers L,T,R,B (pixels cut from the left, top, right and bottom edges), not '{text}': the {s_edges[i]} inset '{part}' is not one");
                return null;
            }
            if (value < 0 || value > 16384)
            {
                result.AddError($"--safe-area '{text}': the {s_edges[i]} inset {part} must be between 0 and 16384 pixels");
                return null;
            }
            insets[i] = (int)value;
        }
        return new SafeAreaInsets(insets[0], insets[1], insets[2], insets[3]);
    }

    /// <summary>The root command with every option (and the built-in --help and --version).</summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("KrakenStrike: you are the kraken. Drag to aim, release to strike.");
        // An option absent from this list is unknown to the parser, so typing it would be an error
        // even though its field exists.
        foreach (var o in new Option[] { s_headless, s_autoplay, s_bot, s_level, s_levels, s_frames, s_screenshot, s_seed, s_dataDir, s_width, s_height, s_renderScale, s_fullscreen, s_mute, s_font, s_record, s_replay, s_checkContent, s_safeArea, s_fakeBanner, s_showcase, s_fakeAds })
            root.Options.Add(o);
        return root;
    }

    /// <summary>
    /// Parses <paramref name="args"/>. Returns options to run with, or null with <paramref name="exitCode"/>
    /// set when the run ends here (help or version printed: 0; bad arguments: 2, with the reasons on
    /// <paramref name="error"/>).
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = ExitCodes.Done;
        var root = Build();
        var result = root.Parse(args);
        // This return must come before any value is read: the custom parsers hand back null or a
        // default beside their errors, and those would otherwise pass for real choices.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine("kraken: " + e.Message);
            error.WriteLine("Try 'kraken --help'.");
            exitCode = ExitCodes.BadArguments;
            return null;
        }
        // --help and --version carry their own actions; the root command has none.
        if (result.Action != null)
        {
            // The action prints to the caller's writers, and its own result becomes the exit code.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        var problems = new List<string>();
        // For --bot and --fake-banner the presence of a result is stored beside the value, because
        // the value alone cannot show whether the user typed the option.
        var options = new LaunchOptions
        {
            Headless = result.GetValue(s_headless),
            AutoPlay = result.GetValue(s_autoplay),
            Bot = result.GetValue(s_bot) ?? BotKind.Perfect,
            BotGiven = result.GetResult(s_bot) != null,
            Level = result.GetValue(s_level),
            Levels = result.GetValue(s_levels),
            Frames = result.GetValue(s_frames),
            ScreenshotPath = result.GetValue(s_screenshot),
            Seed = result.GetValue(s_seed),
            DataDirectory = result.GetValue(s_dataDir),
            Width = result.GetValue(s_width),
            Height = result.GetValue(s_height),
            RenderScale = result.GetValue(s_renderScale),
            Fullscreen = result.GetValue(s_fullscreen),
            Mute = result.GetValue(s_mute),
            FontPath = result.GetValue(s_font),
            RecordPath = result.GetValue(s_record),
            ReplayPath = result.GetValue(s_replay),
            CheckContent = result.GetValue(s_checkContent),
            SafeArea = result.GetValue(s_safeArea),
            FakeBanner = result.GetResult(s_fakeBanner) != null,
            FakeBannerHeight = result.GetValue(s_fakeBanner),
            Showcase = result.GetValue(s_showcase),
            FakeAds = result.GetValue(s_fakeAds),
        };
        // Conflicts are gathered and printed together. "--headless --bot human", for example,
        // reports two: nobody to play, and --bot without --autoplay.
        Check(options, problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
                error.WriteLine("kraken: " + p);
            error.WriteLine("Try 'kraken --help'.");
            exitCode = ExitCodes.BadArguments;
            return null;
        }
        // Made absolute once the checks have passed, so a later change of the working directory
        // cannot move the path. GetFullPath has already succeeded on this text in Check.
        if (options.ScreenshotPath != null)
            options = options with { ScreenshotPath = Path.GetFullPath(options.ScreenshotPath) };
        if (options.FontPath != null)
            options = options with { FontPath = Path.GetFullPath(options.FontPath) };
        return options;
    }

    /// <summary>
    /// Adds one message per broken rule and changes nothing else. It reads the file system, so the
    /// answer holds for the moment of the call and a file may still vanish before it is used.
    /// </summary>
    private static void Check(LaunchOptions o, List<string> problems)
    {
        if (o.CheckContent && (o.Headless || o.AutoPlay || o.Level != null || o.Levels != null || o.Frames != null ||
            o.ScreenshotPath != null || o.RecordPath != null || o.ReplayPath != null))
            problems.Add("--check-content checks the content and exits; it cannot be combined with a run's options");
        // A bot, a frame limit or a recording each suffices. --levels does not: "--headless
        // --levels 3" is still refused.
        if (o.Headless && !o.AutoPlay && o.Frames == null && o.ReplayPath == null)
            problems.Add("--headless needs --autoplay or --frames (nobody could play otherwise)");
        // Tests BotGiven rather than Bot, which is Perfect even when the option was omitted.
        if (o.BotGiven && !o.AutoPlay)
            problems.Add("--bot chooses how the autoplay bot plays; it needs --autoplay");
        // The chain reports at most one screenshot problem, the first that applies. A bare
        // "shot.png" resolves against the current folder and passes; a path without a parent
        // folder gives null and is refused.
        if (o.ScreenshotPath is { } shot)
        {
            if (o.Headless)
                problems.Add("--screenshot needs a window; it cannot be used with --headless");
            else if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                problems.Add($"--screenshot '{shot}' must name a .png file");
            else if (!ValidPath(shot, out var full) || Path.GetDirectoryName(full) is not { } dir || !Directory.Exists(dir))
                problems.Add($"--screenshot '{shot}': its folder does not exist");
        }
        if (o.FontPath is { } font && !(ValidPath(font, out var fullFont) && File.Exists(fullFont)))
            problems.Add($"--font '{font}': no such file");
        if (o.ReplayPath is { } replay && !(ValidPath(replay, out var fullReplay) && File.Exists(fullReplay)))
            problems.Add($"--replay '{replay}': no such file");
        // Only the folder has to exist, since the file is written by the run. For --replay above,
        // the file itself must be there.
        if (o.RecordPath is { } record && (!ValidPath(record, out var fullRecord) || Path.GetDirectoryName(fullRecord) is not { } recordDir || !Directory.Exists(recordDir)))
            problems.Add($"--record '{record}': its folder does not exist");
        if (o.FakeAds && !o.Showcase)
            problems.Add("--fake-ads needs --showcase (only the framework's menus ask for adverts)");
        // The showcase's menus, coins and saves are not part of a recording: it would not play back the same.
        if (o.Showcase && (o.RecordPath != null || o.ReplayPath != null))
            problems.Add("--showcase cannot be combined with --record or --replay (a recording keeps the level play only)");
        if (o.Showcase && o.CheckContent)
            problems.Add("--check-content checks the content and exits; it cannot be combined with --showcase");
        if (o.ReplayPath != null && o.AutoPlay)
            problems.Add("--replay plays a recorded run; it cannot be combined with --autoplay");
        // Blank text is tested separately because some platforms accept a name made of spaces as a
        // path. The folder need not exist yet.
        if (o.DataDirectory is { } data && (string.IsNullOrWhiteSpace(data) || !ValidPath(data, out _)))
            problems.Add($"--data-dir '{data}' is not a valid path");
        if (o.SafeArea is { } insets)
        {
            // Compared only with a size typed by the user, as the default size is the back end's
            // choice. At least one pixel must remain: with --width 450, insets of 225 and 225 are
            // refused, 224 and 225 pass.
            if (o.Width is { } w && insets.Left + insets.Right >= w)
                problems.Add($"--safe-area {insets} leaves no screen: the left and right insets ({insets.Left + insets.Right} pixels) take all of --width {w}");
            if (o.Height is { } h && insets.Top + insets.Bottom >= h)
                problems.Add($"--safe-area {insets} leaves no screen: the top and bottom insets ({insets.Top + insets.Bottom} pixels) take all of --height {h}");
        }
        // The layout moves with them, and a recording keeps neither: it would not play back the same.
        if ((o.SafeArea != null || o.FakeBanner) && (o.RecordPath != null || o.ReplayPath != null))
            problems.Add($"{(o.SafeArea != null ? "--safe-area" : "--fake-banner")} changes the layout, which a recording does not keep; it cannot be combined with --record or --replay");
    }

    /// <summary>
    /// Judges only whether the text can form a path, not whether anything exists there. On false,
    /// full is empty and must not be used; the callers' short-circuiting conditions test the result
    /// first.
    /// </summary>
    private static bool ValidPath(string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return false;
        }
    }

    /// <summary>Help text as --help prints it (for the README and tests).</summary>
    public static string HelpText()
    {
        // Runs the real --help action into a string, so this text cannot drift from what a user
        // sees.
        var w = new StringWriter();
        Build().Parse("--help").Invoke(new InvocationConfiguration { Output = w });
        return w.ToString();
    }
}
