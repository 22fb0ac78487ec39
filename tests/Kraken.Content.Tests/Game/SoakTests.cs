using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Game;

public class SoakTests
{
    /// <summary>
    /// 200 levels in one run, every level in turn, alternating a striking player and an idle one, each
    /// ended by pressing the end panel's button (a real scene reload): nothing thrown, nothing logged as
    /// an error, no growth in live objects, memory steady.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Two_hundred_levels_in_a_row_leave_no_errors_no_leaked_objects_and_steady_memory()
    {
        var options = TestEngines.Options(3) with { RethrowHookExceptions = false };
        var catalog = LevelCatalog.LoadDefault();
        var levels = catalog.Levels.Count;
        using var host = new HeadlessHost(e => GameContent.Register(e, catalog), options);
        GameContent.StartThroughBoot(host);
        // The framework's hidden UI is built just after the first level's first frame: it is not one of the level's objects.
        QuorTemplate.BuildDeferred();
        var objectsAtStart = new List<int>();
        long memoryAfterRound = 0;
        var round = 2 * levels;
        var wins = 0;
        var losses = 0;
        for (var played = 0; played < 200; played++)
        {
            var gm = GameManager.Instance;
            objectsAtStart.Add(host.Engine.LiveObjectCount);
            var striking = played % 2 == 0;
            while (gm.CanPlay && host.Engine.Time.Time < 100000f)
            {
                host.RunSeconds(0.25f);
                if (striking && gm.CanPlay && gm.CanMoveCenterTentacle)
                    StrikeNearestSoldier(host, gm);
            }
            var gui = GUIManager.Instance;
            Assert.True(host.RunUntil(() => gui.levelCompletedPanel.ActiveSelf || gui.levelFailedPanel.ActiveSelf, 5f), $"level {played}: no end panel");
            var won = gui.levelCompletedPanel.ActiveSelf;
            if (won)
                wins++;
            else
                losses++;
            host.RunSeconds(0.5f);
            // Every level in turn, won or lost, once struck at and once left alone: a player who strikes
            // at the nearest soldier cannot get past the first saws, and the run is to cover every
            // level's content.
            host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, (played + 1) / 2 % levels);
            var button = won ? gui.continueButton : gui.replayButton;
            host.Tap(button.GetComponent<RectNode>()!.GetScreenRect().Center);
            Assert.NotSame(gm, GameManager.Instance);
            if (played == round - 1)
                memoryAfterRound = Settle();
        }
        var memoryAtEnd = Settle();

        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
        Assert.True(wins > 20 && losses > 20, $"wins {wins}, losses {losses}");
        // The same levels replay every round: a level's object count at start must not creep up.
        for (var i = round; i < objectsAtStart.Count; i++)
            Assert.True(objectsAtStart[i] <= objectsAtStart[i % round] + 2, $"level {i} started with {objectsAtStart[i]} objects, {objectsAtStart[i % round]} the first time");
        Assert.True(memoryAtEnd <= memoryAfterRound * 1.10, $"memory grew from {memoryAfterRound / 1024} KB to {memoryAtEnd / 1024} KB");
    }

    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static void StrikeNearestSoldier(HeadlessHost host, GameManager gm)
    {
        Soldier? best = null;
        foreach (var s in host.Engine.FindObjectsOfType<Soldier>())
        {
            if (!s.smashed && s.smashableCollider.ActiveSelf && (best == null || s.Node.Position.Z < best.Node.Position.Z))
                best = s;
        }
        if (best == null)
            return;
        gm.targetPoint!.Position = best.Node.Position with { Y = gm.targetPoint.Position.Y };
        gm.SetTentaclePosition();
        var centre = new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f);
        host.Tap(centre);
    }
}
