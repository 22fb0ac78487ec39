/*
 * Checks how a run starts, both from outside and from inside. The first two tests launch the
 * program through ExitCodeTests.RunKraken with a temporary data folder, then read its exit code,
 * its output and the files it left there. The last one builds a GameSession directly, where the
 * wait flag, the loop's step count and the active scene can be inspected. Each test has its own
 * folder, so logs and preferences from one run cannot reach another.
 */
using Kraken.Content;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The executable's start through the boot scene: what it leaves in the data folder, and the app token setting.</summary>
public sealed class BootRunTests
{
    [Fact]
    public void AHeadlessBotRunLeavesTheSDKsStartTheLevelEventsAndTheVersionInTheDataFolder()
    {
        using var data = new TempDirectory();

        var (code, output, error) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--autoplay", "--levels", "2", "--data-dir", data.Path);

        Assert.True(code == ExitCodes.Done, error);
        // A run of two levels must print exactly two non-empty lines.
        Assert.Equal(2, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The game's events come after the SDK is ready: nothing waits in a queue.
        Assert.DoesNotContain("queued", output + error, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("WARNING", error, StringComparison.Ordinal);

        var events = AppEventsSdk.ReadLog(data.File(AppEventsSdk.LogFileName));
        var names = events.Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(AppEventsSdk.StartUpEventName, names[0]);
        Assert.Equal(AppEventsSdk.ActivateAppEventName, names[1]);
        // Together with the check above, this says that activation is logged second and never
        // again.
        Assert.Single(names, n => n == AppEventsSdk.ActivateAppEventName);
        // What remains after the two start events must be one start and one end per level: 2
        // levels give 4 events, with level i at positions 2i and 2i + 1.
        var levels = events.Skip(2).ToList();
        Assert.Equal(4, levels.Count);
        for (var i = 0; i < 2; i++)
        {
            var (started, ended) = (levels[2 * i], levels[2 * i + 1]);
            Assert.Equal("level_started", started.GetProperty("name").GetString());
            // Winning or losing are both accepted, because the test is about the events and not
            // about how well the bot plays.
            Assert.Contains(ended.GetProperty("name").GetString(), new[] { "level_complete", "level_failed" });
            var level = started.GetProperty("parameters").GetProperty("fb_level").GetInt32();
            var end = ended.GetProperty("parameters").GetProperty("fb_level").GetInt32();
            // The end event carries the stored number after the level: one more when it was won.
            Assert.Equal(ended.GetProperty("name").GetString() == "level_complete" ? level + 1 : level, end);
        }
        // The first level is set up at the end of the boot scene's only frame.
        Assert.Equal(1, levels[0].GetProperty("frame").GetInt32());

        var preferences = File.ReadAllText(data.File("preferences.txt"));
        Assert.Contains("\tQuor_GameVersion\t", preferences, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unset and empty values quietly give the default token. A well-formed one is used and shows
    /// only its last four characters. Upper-case letters, a thirteenth character or a space give
    /// the default plus a warning.
    /// </summary>
    [Theory]
    [InlineData(null, "********r4tm", false)]
    [InlineData("", "********r4tm", false)]
    [InlineData("a1b2c3d4e5f6", "********e5f6", false)]
    [InlineData("A1B2C3D4E5F6", "********r4tm", true)]
    [InlineData("a1b2c3d4e5f6x", "********r4tm", true)]
    [InlineData("secret token", "********r4tm", true)]
    public void TheAppTokenComesFromTheEnvironmentAndIsNeverWrittenInClear(string? value, string masked, bool warned)
    {
        using var data = new TempDirectory();

        var (code, output, error) = ExitCodeTests.RunKraken(e => e[GameSession.AppTokenVariable] = value, "--headless", "--frames", "5", "--data-dir", data.Path);

        Assert.True(code == ExitCodes.Done, error);
        var log = File.ReadAllText(data.File("kraken.log"));
        Assert.Contains($"Attribution SDK started: app token {masked}, environment Production", log, StringComparison.Ordinal);
        const string warning = $"{GameSession.AppTokenVariable} is not an attribution app token (12 lower-case letters and digits); the default token is used";
        Assert.Equal(warned, error.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(warned, log.Contains(warning, StringComparison.Ordinal));
        // Both tokens are searched for, so a refused value must not be echoed by its own warning
        // either.
        foreach (var token in new[] { value, AttributionSettings.DEFAULT_APP_TOKEN })
        {
            // An empty string is found in any text, so searching for it would fail the test for no
            // reason.
            if (string.IsNullOrEmpty(token))
                continue;
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            Assert.DoesNotContain(token, output + error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last column says whether the session must wait for the SDK's start-up.
    /// </summary>
    public static TheoryData<string, LaunchOptions, bool> Runs() => new()
    {
        { "headless", new LaunchOptions { Headless = true, Frames = 50 }, true },
        { "frames", new LaunchOptions { Frames = 50 }, true },
        { "bot", new LaunchOptions { AutoPlay = true, Frames = 50 }, true },
        { "bot, no frame count", new LaunchOptions { AutoPlay = true }, true },
        { "recorded", new LaunchOptions { RecordPath = "run.replay" }, true },
        // A player's windowed run never waits for the SDK.
        { "player", new LaunchOptions(), false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void RunsThatMustRepeatHandOverToTheGameSceneAtTheBootScenesFirstFrame(string name, LaunchOptions options, bool repeats)
    {
        using var data = new TempDirectory();
        // The table holds a bare file name for the recording; here it is moved into the temporary
        // folder so nothing is written to the working directory.
        options = options with { DataDirectory = data.Path, RecordPath = options.RecordPath == null ? null : data.File(options.RecordPath) };
        using var session = new GameSession(options, TextWriter.Null, 720, 1280);
        Assert.True(repeats == session.Engine.AppEvents.WaitForStartUp, name);
        // For the player's run only the flag is checked, and no loop is started.
        if (!repeats)
            return;
        var loop = session.Attach(new HeadlessBackend());

        Assert.True(session.Start(), session.StartupError);

        // Start itself must have run the boot scene's single step, with the game scene already
        // active when it returns.
        Assert.Equal(1, loop.StepsRun);
        Assert.Equal(GameContent.GameSceneName, session.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, Assert.Single(session.Engine.AppEvents.EventsNamed(AppEventsSdk.ActivateAppEventName)).Frame);
    }
}
