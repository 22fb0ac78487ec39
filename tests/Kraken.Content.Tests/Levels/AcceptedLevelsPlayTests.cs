using System.Diagnostics;
using System.Numerics;
using System.Text;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;
using Xunit.Abstractions;

namespace Kraken.Content.Tests.Levels;

/// <summary>
/// Whatever the reader lets through must play: levels at the edges of what it accepts, and broken
/// copies of the shipped levels that it accepted, are built into the game scene and played headless
/// with strikes, through to the end of the level where that comes quickly.
/// </summary>
public class AcceptedLevelsPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void ALevelWithEveryListAtItsLimitIsReadAndPlays()
    {
        var text = LevelFixtures.AtTheListLimits();
        var bytes = Encoding.UTF8.GetByteCount(text);
        output.WriteLine($"a level with every list at its limit is {bytes / 1024.0:0.0} KiB");
        // The file size limit is there for files that are not levels; a real one is far smaller.
        Assert.True(bytes <= LevelLimits.MaxFileBytes / 8, $"{bytes} bytes");

        var level = LevelCatalog.Parse("limits.json", text);

        Assert.Equal(
            [LevelLimits.MaxSpawnPoints, LevelLimits.MaxAttackPointsPerSide, LevelLimits.MaxSideTentacleNodes, LevelLimits.MaxCenterTentacles,
                LevelLimits.MaxTraps, LevelLimits.MaxPickupSpawnPoints, LevelLimits.MaxProps, LevelLimits.MaxExplodingBarrels,
                LevelLimits.MaxDeckPolygons, LevelLimits.MaxDeckPolygonPoints, LevelLimits.MaxDeckObstacles],
            new[]
            {
                level.SpawnPoints.Count, level.RightAttackPoints.Count, level.LeftTentacle.Nodes.Count, level.CenterTentacles.Count,
                level.Traps.Count, level.PickupSpawnPoints.Count, level.Props.Count, level.ExplodingBarrels.Count,
                level.Deck!.Polygons.Count, level.Deck.Polygons[^1].Points.Count, level.Deck.Obstacles.Count,
            });
        Play(text, seconds: 8f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelWithItsNumbersAtTheEndsOfTheirRangesIsReadAndPlays(bool fastTentacles)
    {
        var text = LevelFixtures.AtTheRangeEnds(fastTentacles);

        Assert.Empty(AcceptedLevelCheck.Violations(LevelCatalog.Parse("ends.json", text)));
        Play(text, seconds: 8f);
    }

    [Fact]
    public void BrokenCopiesOfTheShippedLevelsThatAreAcceptedPlay()
    {
        // The first accepted mutants of the fixed seed that read differently from their sources,
        // one per source file, so each is a different level bent a different way.
        var run = LevelFuzzTests.Run(LevelFuzzTests.FixedSeed, 600, LevelFuzzTests.Sources());
        var picked = run.ChangedMutants.DistinctBy(m => m.Name).Take(4).ToList();
        Assert.Equal(4, picked.Count);
        foreach (var (name, what, bytes) in picked)
        {
            output.WriteLine($"{name}: {what}");
            Play(Encoding.UTF8.GetString(bytes), seconds: 4f);
        }
    }

    private void Play(string text, float seconds)
    {
        using var folder = new TempDirectory();
        folder.Write("01-level.json", text);
        var catalog = LevelCatalog.Load(folder.Path);
        using var host = new HeadlessHost(e => GameContent.Register(e, catalog), TestEngines.Options(1));
        var clock = Stopwatch.StartNew();
        GameContent.StartThroughBoot(host);
        var built = clock.Elapsed;
        var game = GameManager.Instance;
        Assert.True(game.CanPlay, "the level did not set up");
        var centre = new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f);
        var frames = host.FramesRun;
        clock.Restart();
        for (var t = 0f; t < seconds; t += 0.5f)
        {
            host.RunSeconds(0.5f);
            if (game.CanPlay && game.CanMoveCenterTentacle)
                host.Tap(centre);
        }
        output.WriteLine($"  built in {built.TotalMilliseconds:0} ms, {host.FramesRun - frames} frames in {clock.ElapsedMilliseconds} ms, " +
            $"{host.Engine.FindObjectsOfType<Soldier>().Count()} soldiers, damage {game.TotalDamage}/{game.TotalHealth}, can play {game.CanPlay}");
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }
}
