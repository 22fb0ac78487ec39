using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// Runs recorded by an earlier build and kept in the repository. Reworking the engine, the host loop
/// or the content's code must not change a game: each one plays back to the level lines it printed
/// when it was recorded. A change that is meant to alter play (a rule, a level file it plays) records
/// them anew; a level file it does not play only renews that file's "dep" line.
/// </summary>
public sealed class RecordedRunTests
{
    [Theory]
    [InlineData("levels-1-2-seed-2.replay", "level 1 (sloop): won in 77.6 s, damage 5/10", "level 2 (sloop): won in 44.7 s, damage 2/5")]
    public void AKeptRecordingPlaysBackToTheSameLevelLines(string file, params string[] expected)
    {
        using var data = new TempDirectory();
        var replay = Path.Combine(AppContext.BaseDirectory, "Replays", file);

        var (code, output, error) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--replay", replay,
            "--levels", expected.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.Path);

        Assert.True(code == ExitCodes.Done, error);
        Assert.Equal(expected, output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Played in a window, a replay keeps the screen it was recorded on: the window used to resize the
    /// game's screen to its own on the second frame, so every recorded press aimed somewhere else.
    /// </summary>
    [DisplayFact]
    public void InAWindowAKeptRecordingPlaysBackToTheSameLevelLines()
    {
        using var data = new TempDirectory();
        var replay = Path.Combine(AppContext.BaseDirectory, "Replays", "levels-1-2-seed-2.replay");

        // A window plays the level's 78 s in real time; the limit leaves room for a busy machine.
        var (code, output, error) = KrakenProcess.Run(["--replay", replay, "--levels", "1", "--mute", "--data-dir", data.Path], timeout: TimeSpan.FromMinutes(4));

        Assert.True(code == ExitCodes.Done, error);
        Assert.Equal(["level 1 (sloop): won in 77.6 s, damage 5/10"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
