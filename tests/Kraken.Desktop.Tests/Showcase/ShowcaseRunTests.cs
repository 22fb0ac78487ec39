using System.Text.Json;
using System.Text.RegularExpressions;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>"kraken --showcase --headless --autoplay --levels 3": the bot through the menus, and what the run leaves on disk.</summary>
public sealed partial class ShowcaseRunTests
{
    /// <summary>Simulated minutes a three-level run may take before it counts as stuck.</summary>
    private const int MinutesAllowed = 20;

    [Fact]
    public void TheBotPlaysThreeLevelsThroughTheMenusAndTheSavesHoldWhatItEarnedAndBought()
    {
        using var data = new TempDirectory();
        var output = new StringWriter();
        var error = new StringWriter();
        var options = CommandLine.Parse(["--showcase", "--headless", "--autoplay", "--levels", "3", "--seed", "1", "--data-dir", data.Path], output, error, out var parseCode);
        Assert.True(options != null, $"exit {parseCode}: {error}");
        // A frame budget only as a guard: a bot stuck on a screen fails here instead of running on.
        options = options with { Frames = MinutesAllowed * 60 * 60 };

        IReadOnlyList<string> bought;
        using (var session = GameSession.Create(options, output, error, 720, 1280))
        {
            Assert.True(session != null, error.ToString());
            Assert.True(session.StartEngine(), session.StartupError);
            var loop = session.Attach(new NoWindowBackend());
            Assert.True(session.Start(), session.StartupError);
            var exit = loop.Run();
            Assert.True(exit == HostExit.Done, $"the run ended with {exit} after {loop.StepsRun} steps: {output}{error}");
            Assert.NotNull(session.ShowcaseBot);
            bought = [.. session.ShowcaseBot.Bought];
        }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 3, output.ToString());
        foreach (var line in lines)
            Assert.Matches(LevelLine(), line);
        Assert.StartsWith("level 1 (", lines[0]);
        var won = lines.Count(l => l.Contains(": won in ", StringComparison.Ordinal));

        // Read back as a player would, the whole data folder at once.
        var (code, json, showError) = ShowFolder(data.Path);
        Assert.True(code == ExitCodes.Done, showError);
        using var doc = JsonDocument.Parse(json);
        var shop = doc.RootElement.GetProperty("configuration.dat").GetProperty("fields");
        var levels = doc.RootElement.GetProperty("levels.dat").GetProperty("fields");

        Assert.True(shop.GetProperty("coins").GetInt64() > 0, json);
        Assert.True(bought.Count >= 1, $"the bot bought nothing; {json}");
        var unlocked = Strings(shop.GetProperty("unlockedItems"));
        var equipped = Strings(shop.GetProperty("equippedItems"));
        foreach (var id in bought)
        {
            Assert.Contains(id, unlocked);
            Assert.Contains(id, equipped);
        }

        // Each won level advanced the gallery and was stored before its line ended the run.
        Assert.True(won == 3, $"the bot lost a level with seed 1: {output}");
        Assert.Equal(3, levels.GetProperty("totalPlayedLevelCount").GetInt32());
        Assert.Equal(3, levels.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(3, levels.GetProperty("passedLevels").GetArrayLength());
        Assert.Equal(3, levels.GetProperty("highscores").GetArrayLength());
    }

    private static List<string> Strings(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetString()!)];

    private static (int Code, string Output, string Error) ShowFolder(string folder)
    {
        using var output = new MemoryStream();
        var error = new StringWriter();
        var code = SaveCommand.Run(["show", folder], Stream.Null, output, error);
        return (code, System.Text.Encoding.UTF8.GetString(output.ToArray()), error.ToString());
    }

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
        Assert.Equal(ExitCodes.Done, SaveCommand.Run(["write", data.File("configuration.dat")], new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), Stream.Null, TextWriter.Null));
        (code, output, error) = ShowFolder(data.Path);
        Assert.True(code == ExitCodes.Done, error);
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(["configuration.dat"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(320, doc.RootElement.GetProperty("configuration.dat").GetProperty("fields").GetProperty("coins").GetInt64());
    }

    [GeneratedRegex(@"^level \d+ \((sloop|brig|galleon)\): (won|lost) in \d+\.\d s, damage \d+(\.\d+)?/\d+(\.\d+)?$")]
    private static partial Regex LevelLine();
}
