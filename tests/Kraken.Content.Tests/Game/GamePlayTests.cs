/*
 * Plays shipped levels on a headless host and checks how they are lost, won and shown to the
 * player. Start stores the level index, boots the game and returns the host; the tests then read
 * GameManager.Instance and GUIManager.Instance, subscribe to the game's events and drive it with
 * taps, drags and simulated time. Level indexes count from 0, while the panels name levels from 1.
 * The later tests look at the damage flash, the aiming hint and the camera's jolt around a strike.
 */
using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Game;

public class GamePlayTests
{
    private static readonly LevelCatalog Catalog = LevelCatalog.LoadDefault();

    /// <summary>
    /// The caller disposes the host. The level is a zero-based index into the catalog, and the same
    /// seed is used unless a test passes another.
    /// </summary>
    private static HeadlessHost Start(int level, int seed = 1)
    {
        // With rethrowing off, an exception in a hook does not end the run by itself, so
        // LostWhenIdle looks at the error log at the end.
        var options = TestEngines.Options(seed) with { RethrowHookExceptions = false };
        var host = new HeadlessHost(e => GameContent.Register(e, Catalog), options);
        // Must be stored before the boot, which picks the level to play from this key.
        host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, level);
        GameContent.StartThroughBoot(host);
        return host;
    }

    /// <summary>
    /// Yields the indexes 0 to count - 1, so a level added to the catalog gets its own case.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Catalog.Levels.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_sets_up_and_is_lost_by_a_kraken_that_does_nothing(int level)
    {
        // Two seeds guard against a result that holds for one run of random numbers. Each gets a
        // host of its own, disposed before the next starts.
        foreach (var seed in new[] { 1, 2 })
            LostWhenIdle(level, seed);
    }

    /// <summary>The first level gives a new player time to find the controls: left alone, it holds out this long.</summary>
    private const float FirstLevelIdleSeconds = 20f;

    private static void LostWhenIdle(int level, int seed)
    {
        using var host = Start(level, seed);
        var gm = GameManager.Instance;
        Assert.True(gm.CanPlay);
        Assert.Equal(level, gm.CurrentLevelIndex);
        var failed = false;
        var won = false;
        gm.onLevelFailed += () => failed = true;
        gm.onLevelCompleted += () => won = true;
        // Waits for either outcome, so a win ends the wait and is reported as a win by the next
        // check instead of as a timeout after 400 s.
        Assert.True(host.RunUntil(() => failed || won, 400f), $"level {level + 1} neither won nor lost; damage {gm.TotalDamage}/{gm.TotalHealth}");
        Assert.True(failed, $"level {level + 1} (seed {seed}) was won by doing nothing at {host.Engine.Time.Time:0.0} s, damage {gm.TotalDamage}/{gm.TotalHealth}, soldiers alive {gm.currentSoldierCount}");
        // The time is the engine's clock, not a count from the moment play began.
        if (level == 0)
            Assert.True(host.Engine.Time.Time >= FirstLevelIdleSeconds, $"level 1 (seed {seed}) was lost by doing nothing in {host.Engine.Time.Time:0.0} s, before {FirstLevelIdleSeconds} s");
        // The failed panel names the level just played (not the stored one) and that nothing was smashed.
        Assert.True(host.RunUntil(() => GUIManager.Instance.levelFailedPanel.ActiveSelf, 3f));
        Assert.Equal($"LEVEL {level + 1}", PanelText(GUIManager.Instance.levelFailedPanel, "Heading"));
        Assert.Equal("0 pirates smashed", PanelText(GUIManager.Instance.levelFailedPanel, "Score"));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_first_level_is_won_by_striking_at_the_soldiers()
    {
        using var host = Start(0);
        var gm = GameManager.Instance;
        var won = false;
        gm.onLevelCompleted += () => won = true;
        // Middle of the width and 60% of the height: a screen 1000 high gives 600.
        var centre = new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f);
        var strikes = 0;
        // Ends on a win, on a loss through CanPlay, or at 120 s, so a level that never resolves
        // fails the check below instead of hanging.
        while (!won && gm.CanPlay && host.Engine.Time.Time < 120f)
        {
            host.RunSeconds(0.25f);
            // False while a strike is under way; tapping then would add to the strike count
            // without a launch.
            if (!gm.CanMoveCenterTentacle)
                continue;
            // Candidates are soldiers not yet smashed whose collider object is active; the one
            // with the lowest Z is taken. With none, the loop waits another quarter second.
            var target = host.Engine.FindObjectsOfType<Soldier>()
                .Where(s => !s.smashed && s.smashableCollider.ActiveSelf)
                .OrderBy(s => s.Node.Position.Z)
                .FirstOrDefault();
            if (target == null)
                continue;
            // Scripted aim: put the marker on the soldier, then a tap launches at it.
            gm.targetPoint!.Position = target.Node.Position with { Y = gm.targetPoint.Position.Y };
            gm.SetTentaclePosition();
            host.Tap(centre);
            strikes++;
        }
        Assert.True(won, $"not won after {strikes} strikes: damage {gm.TotalDamage}/{gm.TotalHealth}, soldiers alive {gm.currentSoldierCount}");
        Assert.True(host.RunUntil(() => GUIManager.Instance.levelCompletedPanel.ActiveSelf, 4f));
        // Winning index 0 stores index 1, the next level to play.
        Assert.Equal(1, host.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0));
        // The panel still names level 1 although the next level is stored, and scores the smashes.
        var panel = GUIManager.Instance.levelCompletedPanel;
        Assert.Equal("LEVEL 1", PanelText(panel, "Heading"));
        var score = PanelText(panel, "Score");
        var smashed = int.Parse(score.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Allows up to five smashes per strike: 12 strikes accept 1 to 60. It is a plausibility
        // bound, not an exact score.
        Assert.InRange(smashed, 1, strikes * 5);
        var left = gm.TotalHealth - gm.TotalDamage;
        // Remaining health over total, with at most two decimals and an invariant decimal point:
        // 7.5 left of 10 ends in "health 7.5/10".
        Assert.EndsWith($"health {left.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}/{gm.TotalHealth.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}", score);
    }

    [Fact]
    public void A_hurt_kraken_washes_the_screen_red_for_an_instant_without_blocking_the_aim()
    {
        using var host = Start(0);
        var gm = GameManager.Instance;
        var flash = host.Engine.FindObjectsOfType<Kraken.Content.Screens.DamageFlash>().Single();
        host.RunFrames(2);
        Assert.Equal(0f, flash.Alpha);
        // Raises the event directly, so the flash is tested without any real damage being dealt.
        gm.onKrakenDamaged!.Invoke();
        host.RunFrames(1);
        // One frame into the fade the alpha may have dropped already, hence a range down to half
        // the peak.
        Assert.InRange(flash.Alpha, 0.5f * Kraken.Content.Screens.DamageFlash.PeakAlpha, Kraken.Content.Screens.DamageFlash.PeakAlpha);
        host.RunSeconds(Kraken.Content.Screens.DamageFlash.FadeTime);
        Assert.Equal(0f, flash.Alpha);
        // The wash lies over the aiming area but takes no pointer: a drag still moves the aim.
        var before = gm.targetPoint!.Position;
        var from = new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f);
        // Flashes again so that the wash is up when the drag begins; otherwise the drag would
        // prove nothing about it.
        gm.onKrakenDamaged!.Invoke();
        host.Drag(from, from + new Vector2(80f, 0f), 10);
        Assert.NotEqual(before.X, gm.targetPoint.Position.X);
    }

    [Theory]
    [InlineData(0, Kraken.Content.Screens.StrikeHint.DragText)]
    [InlineData(1, Kraken.Content.Screens.StrikeHint.TapText)]
    public void The_level_says_how_to_aim_until_the_first_strike(int level, string text)
    {
        using var host = Start(level);
        var gm = GameManager.Instance;
        var hint = host.Engine.FindObjectsOfType<Kraken.Content.Screens.StrikeHint>().Single();
        host.RunSeconds(3f);
        Assert.True(hint.Showing);
        Assert.Equal(text, hint.Label!.Text);
        Assert.InRange(hint.Group!.Alpha, 0.55f, 1f);
        // The hint does not take the pointer: the tap (or drag) below it still aims and strikes.
        var centre = new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f);
        host.Tap(centre);
        host.RunFrames(2);
        // The aim is locked, which shows that the tap went through the hint and launched a strike.
        Assert.False(gm.CanMoveCenterTentacle);
        host.RunSeconds(Kraken.Content.Screens.StrikeHint.FadeTime + 0.1f);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void A_strike_jolts_the_camera_as_it_lands_and_the_camera_settles_back_on_its_framing()
    {
        using var host = Start(0);
        var framing = host.Engine.FindObjectsOfType<Kraken.Content.Assembly.CameraFraming>().Single();
        // The resting position is read after a second of play and before the tap, as the reference
        // for the last check.
        host.RunSeconds(1f);
        var framed = framing.Node.Position;
        host.Tap(new Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height * 0.6f));
        var largest = 0f;
        var landed = -1f;
        var released = host.Engine.Time.Time;
        // Steps frame by frame, since the jolt is brief and a longer run could skip both its start
        // and its peak.
        while (host.Engine.Time.Time < released + 0.5f)
        {
            host.RunFrames(1);
            var off = framing.JoltOffset.Length();
            // Records the first frame with an offset. If no jolt comes, landed stays -1 and fails
            // the range below.
            if (off > 0f && landed < 0f)
                landed = host.Engine.Time.Time - released;
            largest = MathF.Max(largest, off);
        }
        Assert.InRange(landed, Kraken.Content.Assembly.CameraFraming.ImpactDelay - 0.02f, Kraken.Content.Assembly.CameraFraming.ImpactDelay + 0.05f);
        Assert.InRange(largest, 0.05f, framing.JoltSize);
        Assert.Equal(Vector3.Zero, framing.JoltOffset);
        // Exact equality: even a small leftover from the jolt would fail.
        Assert.Equal(framed, framing.Node.Position);
    }

    /// <summary>
    /// Tries the text directly under the card, then the one in its band. A missing node, component
    /// or text falls through to the next step, and an empty text is returned as it is. If neither
    /// place has it, the throw names the text and the panel.
    /// </summary>
    private static string PanelText(SceneObject panel, string name) =>
        panel.Node.Find("Card/" + name)?.SceneObject.GetComponent<Kraken.Platform.UI.UiText>()?.Text
        ?? panel.Node.Find("Card/Band/" + name)?.SceneObject.GetComponent<Kraken.Platform.UI.UiText>()?.Text
        ?? throw new InvalidOperationException($"no text '{name}' on {panel.Name}");
}
