/*
 * Plays three showcase levels once, headless, with the bot at the controls and a fixed seed, then
 * checks what the run printed, pressed, bought and saved. The fixture's constructor does the work:
 * it parses the options, runs the session to its end, then reads the temporary data folder back as
 * text. The two tests that use the run only read its properties, so they can execute in either
 * order. The third test builds a folder of its own and shares just the ShowFolder helper with the
 * fixture.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>"kraken --showcase --headless --autoplay --levels 3": the bot through the menus, and what the run leaves on disk.</summary>
public sealed partial class ShowcaseRunTests(ShowcaseRunTests.ThreeLevelRun run) : IClassFixture<ShowcaseRunTests.ThreeLevelRun>
{
    /// <summary>Simulated minutes a three-level run may take before it counts as stuck.</summary>
    private const int MinutesAllowed = 20;

    /// <summary>The run, once for the class: its level lines, what the bot pressed and bought, and the data folder as "kraken save show" prints it.</summary>
    public sealed class ThreeLevelRun : IDisposable
    {
        private readonly TempDirectory _data = new();

        public ThreeLevelRun()
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // Parse gives null when it refuses the arguments; throwing here fails the tests of the
            // class with the parser's own message.
            var options = CommandLine.Parse(["--showcase", "--headless", "--autoplay", "--levels", "3", "--seed", "1", "--data-dir", _data.Path], output, error, out var parseCode)
                ?? throw new InvalidOperationException($"exit {parseCode}: {error}");
            // A frame budget only as a guard: a bot stuck on a screen fails instead of running on.
            options = options with { Frames = MinutesAllowed * 60 * 60 };
            // The session is disposed at the end of this block, before ShowFolder reads the
            // folder, so the saves are seen as they stand once the session has closed.
            using (var session = GameSession.Create(options, output, error, 720, 1280) ?? throw new InvalidOperationException(error.ToString()))
            {
                // Subscribed before anything starts, because the first test compares the very
                // first three presses.
                session.ShowcaseBot!.Pressed += Presses.Add;
                if (!session.StartEngine())
                    throw new InvalidOperationException(session.StartupError);
                var loop = session.Attach(new NoWindowBackend());
                if (!session.Start())
                    throw new InvalidOperationException(session.StartupError);
                // The budget set above is 20 * 60 * 60 = 72,000 frames, or 20 minutes at 60 frames
                // a second. The exit value is kept, not checked, so that the first test can report
                // it along with the presses and the output.
                Exit = loop.Run();
                Steps = loop.StepsRun;
                // Copied into a list of the fixture's own, since the tests read it after the
                // session is gone.
                Bought = [.. session.ShowcaseBot.Bought];
                Spent = session.ShowcaseBot.Spent;
            }
            Output = output.ToString();
            // Trimming drops a carriage return left by the split, and removing empty entries drops
            // the piece after the last newline, so the array length is the number of lines
            // printed.
            Lines = Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            (ShowCode, Shown, ShowError) = ShowFolder(_data.Path);
        }

        public HostExit Exit { get; }

        public int Steps { get; }

        public string Output { get; }

        public string[] Lines { get; }

        public List<string> Presses { get; } = new();

        public IReadOnlyList<string> Bought { get; }

        public long Spent { get; }

        public int ShowCode { get; }

        public string Shown { get; }

        public string ShowError { get; }

        /// <summary>
        /// Takes a save's fields out of the printed JSON, and throws if the folder showed no such
        /// file. The clone is needed because an element cannot be read once its document is
        /// disposed, which happens on return.
        /// </summary>
        public JsonElement Record(string file)
        {
            using var doc = JsonDocument.Parse(Shown);
            return doc.RootElement.GetProperty(file).GetProperty("fields").Clone();
        }

        public void Dispose() => _data.Dispose();
    }

    [Fact]
    public void Three_level_lines_and_each_won_level_is_advanced_in_the_gallery_with_its_coins()
    {
        Assert.True(run.Exit == HostExit.Done, $"the run ended with {run.Exit} after {run.Steps} steps; pressed {string.Join(", ", run.Presses)}; {run.Output}");
        Assert.True(run.Lines.Length == 3, run.Output);
        foreach (var line in run.Lines)
            Assert.Matches(LevelLine(), line);
        Assert.StartsWith("level 1 (", run.Lines[0]);
        Assert.True(run.Lines.All(l => l.Contains(": won in ", StringComparison.Ordinal)), $"the bot lost a level with seed 1: {run.Output}");
        // From the main menu through the gallery into level 1, and through each completed menu.
        Assert.Equal(["gallery", "gallery cell", "gallery play"], run.Presses.Take(3));
        // Three levels have two steps between them, hence two presses.
        Assert.Equal(2, run.Presses.Count(p => p == "next"));
        Assert.Contains("collect", run.Presses);

        Assert.True(run.ShowCode == ExitCodes.Done, run.ShowError);
        var levels = run.Record("levels.dat");
        Assert.Equal(3, levels.GetProperty("totalPlayedLevelCount").GetInt32());
        // Counted from zero, index 3 is the fourth level, so the third win must be stored as an
        // advance even though the run ends there.
        Assert.Equal(3, levels.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(3, levels.GetProperty("passedLevels").GetArrayLength());
        Assert.Equal(3, levels.GetProperty("highscores").GetArrayLength());
        var shop = run.Record("configuration.dat");
        // At least the three levels' rewards, all kept but what the bot spent.
        Assert.True(shop.GetProperty("coins").GetInt64() + run.Spent >= 3 * Kraken.Content.Showcase.ShowcaseGame.LEVEL_WON_COINS, run.Shown);
    }

    [Fact]
    public void The_bot_buys_an_item_on_the_way_and_the_shop_keeps_it_unlocked_and_worn()
    {
        // Guards the loop below, which would check nothing and pass if the list were empty.
        Assert.True(run.Bought.Count >= 1, $"the bot bought nothing; it pressed {string.Join(", ", run.Presses)}");
        var shop = run.Record("configuration.dat");
        var unlocked = Strings(shop.GetProperty("unlockedItems"));
        var equipped = Strings(shop.GetProperty("equippedItems"));
        foreach (var id in run.Bought)
        {
            Assert.Contains(id, unlocked);
            // Checked for each purchase, so a later item that took an earlier one's place would
            // fail here.
            Assert.Contains(id, equipped);
        }
    }

    private static List<string> Strings(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetString()!)];

    /// <summary>
    /// Runs the show command in-process with an empty input. The command writes its result as
    /// bytes, decoded here as UTF-8, and its errors as text, so callers can check the two apart.
    /// </summary>
    private static (int Code, string Output, string Error) ShowFolder(string folder)
    {
        using var output = new MemoryStream();
        var error = new StringWriter();
        var code = SaveCommand.Run(["show", folder], Stream.Null, output, error);
        return (code, System.Text.Encoding.UTF8.GetString(output.ToArray()), error.ToString());
    }

    /// <summary>
    /// Takes one folder through three states in turn: empty, holding an unreadable levels.dat, and
    /// holding one good configuration.dat.
    /// </summary>
    [Fact]
    public void A_folder_shows_each_save_it_holds_by_name_and_names_the_one_that_cannot_be_read()
    {
        using var data = new TempDirectory();
        var (code, output, error) = ShowFolder(data.Path);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains("the folder holds no save file (configuration.dat or levels.dat)", error);

        File.WriteAllText(data.File("levels.dat"), "not a save");
        (code, output, error) = ShowFolder(data.Path);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains("levels.dat: not a readable save file", error);

        File.Delete(data.File("levels.dat"));
        var json = """{"type": "QuorTemplateNamespace.ShopModule+SaveData", "fields": {"coins": 320, "unlockedItems": ["Coral"], "equippedItems": ["Coral"], "nextFreeUnlock": null, "nextFreeUnlockProgress": 1}}""";
        // The write command turns JSON into a save file, so the test needs no knowledge of the
        // format on disk and the show below completes a round trip.
        Assert.Equal(ExitCodes.Done, SaveCommand.Run(["write", data.File("configuration.dat")], new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), Stream.Null, TextWriter.Null));
        (code, output, error) = ShowFolder(data.Path);
        Assert.True(code == ExitCodes.Done, error);
        using var doc = JsonDocument.Parse(output);
        // The exact list shows that a missing levels.dat is left out of the output and is no error
        // while the other save exists.
        Assert.Equal(["configuration.dat"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(320, doc.RootElement.GetProperty("configuration.dat").GetProperty("fields").GetProperty("coins").GetInt64());
    }

    /// <summary>
    /// Matches, for example, "level 2 (brig): won in 41.3 s, damage 12.5/30". Seconds need exactly
    /// one decimal, while damage may be whole. Lost levels match too, which is why the first test
    /// checks for wins separately.
    /// </summary>
    [GeneratedRegex(@"^level \d+ \((sloop|brig|galleon)\): (won|lost) in \d+\.\d s, damage \d+(\.\d+)?/\d+(\.\d+)?$")]
    private static partial Regex LevelLine();
}
