using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public class ReplayRunTests
{
    [Fact]
    public void A_recorded_win_of_level_one_replays_to_the_same_outcome_and_damage()
    {
        using var dataA = new TempDirectory();
        using var dataB = new TempDirectory();
        var file = Path.Combine(dataA.Path, "level1.replay");

        var recorded = new StringWriter();
        var code = HeadlessRunner.Run(new LaunchOptions
        {
            Headless = true, AutoPlay = true, Level = 1, Levels = 1, Seed = 7, DataDirectory = dataA.Path, RecordPath = file,
        }, recorded, TextWriter.Null);
        Assert.Equal(ExitCodes.Done, code);
        var line = recorded.ToString().Trim();
        Assert.StartsWith("level 1 (sloop): won in ", line);
        Assert.True(File.Exists(file));

        // Another process would start from the file alone: other data folder, no seed or level given.
        var replayed = new StringWriter();
        code = HeadlessRunner.Run(new LaunchOptions
        {
            Headless = true, Levels = 1, DataDirectory = dataB.Path, ReplayPath = file,
        }, replayed, TextWriter.Null);
        Assert.Equal(ExitCodes.Done, code);
        Assert.Equal(line, replayed.ToString().Trim());

        // And in a process of its own: nothing but the file carries over.
        using var dataC = new TempDirectory();
        var (exit, output, error) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--levels", "1", "--replay", file, "--data-dir", dataC.Path);
        Assert.True(exit == ExitCodes.Done, error);
        Assert.Equal(line, output.Trim());
    }

    [Fact]
    public void A_replay_file_that_is_not_one_is_refused_with_exit_code_two()
    {
        using var data = new TempDirectory();
        var file = Path.Combine(data.Path, "broken.replay");
        File.WriteAllText(file, "not a replay\n");
        var error = new StringWriter();
        var code = HeadlessRunner.Run(new LaunchOptions { Headless = true, Levels = 1, DataDirectory = data.Path, ReplayPath = file }, TextWriter.Null, error);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("line 1: not a replay", error.ToString());
    }
}
