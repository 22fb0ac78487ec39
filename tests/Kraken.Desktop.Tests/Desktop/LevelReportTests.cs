/*
 * Checks how one level's result is worded, and how a report gathers such lines over a run of two
 * levels. The second test plays a small game by raising its events and running frames, while the
 * report listens and writes to a string. AfterFrame is called by hand, before play and again once
 * the next level has loaded.
 */
using Kraken.Content.Screens;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class LevelReportTests
{
    /// <summary>
    /// Seconds are rounded to one decimal, so 9.96 reads 10.0, while damage and health carry no
    /// trailing zeros: 2 stays 2 and 0.5 stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(LevelOutcome.Won, 41.23f, 2f, 5f, "level 3 (brig): won in 41.2 s, damage 2/5")]
    [InlineData(LevelOutcome.Lost, 9.96f, 5f, 5f, "level 3 (brig): lost in 10.0 s, damage 5/5")]
    [InlineData(LevelOutcome.Unfinished, 900f, 0.5f, 3f, "level 3 (brig): unfinished after 900.0 s, damage 0.5/3")]
    public void LinesReadAsDocumented(LevelOutcome outcome, float seconds, float damage, float health, string expected) =>
        Assert.Equal(expected, new LevelResult(3, "brig", outcome, seconds, damage, health).ToString());

    [Fact]
    public void RecordsEachLevelOnceAndIsDoneAfterTheCount()
    {
        using var game = MiniLevel.Start([new MiniLevelPlan { TotalHealth = 2f }, new MiniLevelPlan { TotalHealth = 2f }], levelNo: 4, screen: InLevelScreen.Build);
        var output = new StringWriter();
        var report = new LevelReport(game.Engine, output, levelsToPlay: 2);
        report.AfterFrame();
        game.Host.RunSeconds(1f);
        game.Game.onLevelCompleted?.Invoke();
        // Later trouble does not change a level that has ended.
        game.Game.onLevelFailed?.Invoke();
        Assert.False(report.Done);
        Assert.True(report.CurrentLevelEnded);

        game.Game.LoadScene();
        game.Host.RunFrame();
        report.AfterFrame();
        Assert.False(report.CurrentLevelEnded);
        // Two hits use up the level's health of 2 and lose it. No AfterFrame call follows, so the
        // loss itself has to complete the report.
        game.Game.onKrakenDamaged?.Invoke();
        game.Game.onKrakenDamaged?.Invoke();
        game.Host.RunFrame();
        Assert.True(report.Done);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        // The stored number 4 counts from zero and prints as 5.
        Assert.Matches(@"^level 5 \(0\): won in 1\.0 s, damage 0/2$", lines[0]);
        // Stored level 5 is the sixth; the scene has two levels, so it plays the second (index 1).
        Assert.Matches(@"^level 6 \(1\): lost in 0\.0 s, damage 2/2$", lines[1]);
    }
}
