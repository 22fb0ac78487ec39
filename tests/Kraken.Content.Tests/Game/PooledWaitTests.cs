using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Game;

/// <summary>The game's timed routines wait on the framework's pooled waits, on game time, as before.</summary>
public class PooledWaitTests
{
    private static readonly LevelCatalog Catalog = LevelCatalog.LoadDefault();

    [Fact]
    public void The_failed_panel_of_a_shipped_level_comes_one_second_of_game_time_after_the_loss_and_holds_while_paused()
    {
        var options = TestEngines.Options(seed: 1) with { RethrowHookExceptions = false };
        using var host = new HeadlessHost(e => GameContent.Register(e, Catalog), options);
        host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, 0);
        GameContent.StartThroughBoot(host);
        var gm = GameManager.Instance;
        var failedAt = -1f;
        var waitsBefore = -1;
        gm.onLevelFailed += () =>
        {
            failedAt = host.Engine.Time.Time;
            // The controller's own handler ran first and took a wait from the pool.
            waitsBefore = BetterWaitForSeconds.IdleGameTimeWaits;
        };
        Assert.True(host.RunUntil(() => failedAt >= 0f, 400f), "level 1 was not lost by an idle kraken");

        // Paused: real time runs on, the game-time wait holds the panel back.
        host.Engine.Time.TimeScale = 0f;
        host.RunSeconds(2f);
        var panel = GUIManager.Instance.levelFailedPanel;
        Assert.False(panel.ActiveSelf);
        host.Engine.Time.TimeScale = 1f;

        Assert.True(host.RunUntil(() => panel.ActiveSelf, 2f));
        var shownAfter = host.Engine.Time.Time - failedAt;
        Assert.InRange(shownAfter, 1f, 1f + host.Engine.Time.DeltaTime + 1e-4f);
        Assert.True(BetterWaitForSeconds.IdleGameTimeWaits > waitsBefore, "the finished wait did not go back to its pool");
    }
}
