/*
 * Plays small made-up levels with the real in-level screen and checks the health bar, the end
 * panels and the buttons. Each test starts its own MiniLevel, calls the GUI or raises game events
 * directly, then advances the host by frames or seconds to look at tweens midway and after their
 * end. A frame lasts 1/60 s, so the frame counts and waits depend on the tween lengths and must
 * change with them.
 */
using System.Numerics;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Screens;

public class InLevelScreenTests
{
    /// <summary>
    /// Four points of health, so the replay case below loses the level with exactly four hits.
    /// </summary>
    private static readonly MiniLevelPlan Level = new() { TotalHealth = 4 };

    private static Vector2 CentreOf(Selectable button) => button.GetComponent<RectNode>()!.GetScreenRect().Center;

    [Fact]
    public void Pick_ups_at_full_health_stay_clamped_and_still_shake_the_handle()
    {
        using var game = MiniLevel.Start([Level], screen: InLevelScreen.Build);
        game.Host.RunFrame();
        var bar = game.Gui.healthBar;
        var handle = bar.healthBarHandle.Node;
        // Read before the pick-ups, as the handle's position during the shake is compared with it
        // and must return to it exactly.
        var rest = handle.LocalPosition;
        bar.IncreaseHealthBar(0.25f);
        bar.IncreaseHealthBar(0.25f);
        Assert.Equal(1f, bar.CurrentSliderValue);
        game.Host.RunFrames(5);
        Assert.NotEqual(rest, handle.LocalPosition);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(rest, handle.LocalPosition);
        Assert.Equal(1f, bar.slider.Value);
    }

    [Fact]
    public void A_second_decrease_within_the_tween_counts_from_the_stored_target_and_the_bar_may_go_below_zero()
    {
        using var game = MiniLevel.Start([Level], screen: InLevelScreen.Build);
        var bar = game.Gui.healthBar;
        bar.DecreaseHealth(0.25f);
        game.Host.RunFrames(6); // 0.1 s into the 0.4 s slider tween
        // The range leaves out both 1 and 0.75, which proves the slider is still on its way.
        Assert.InRange(bar.slider.Value, 0.76f, 0.99f);
        bar.DecreaseHealth(0.25f);
        // 1 - 0.25 - 0.25 = 0.5. Counting from the slider's value in mid-tween, say 0.9, would
        // give 0.65 instead.
        Assert.Equal(0.5f, bar.CurrentSliderValue, 5);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0.5f, bar.slider.Value, 4);

        bar.DecreaseHealth(0.75f);
        // 0.5 - 0.75 = -0.25 is stored unclamped, so the next pick-up of 0.5 has to make up the
        // shortfall first and reaches only 0.25.
        Assert.Equal(-0.25f, bar.CurrentSliderValue, 5);
        bar.IncreaseHealthBar(0.5f);
        Assert.Equal(0.25f, bar.CurrentSliderValue, 5);
        bar.SetHealthBarValue(123f);
        Assert.Equal(0f, bar.CurrentSliderValue);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0f, bar.slider.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_panel_fades_in_over_04_s_while_the_bar_fades_out_over_1_s(bool won)
    {
        using var game = MiniLevel.Start([Level], screen: InLevelScreen.Build);
        var gui = game.Gui;
        if (won)
            gui.ShowLevelCompletedPanel();
        else
            gui.ShowLevelFailedPanel();
        var panel = won ? gui.levelCompletedPanel : gui.levelFailedPanel;
        var other = won ? gui.levelFailedPanel : gui.levelCompletedPanel;
        var panelGroup = panel.GetComponent<CanvasGroup>()!;
        var barGroup = gui.healthBar.GetComponent<CanvasGroup>()!;
        Assert.True(panel.ActiveSelf);
        Assert.False(other.ActiveSelf);

        game.Host.RunFrames(12); // 0.2 s
        Assert.InRange(panelGroup.Alpha, 0.3f, 0.99f);
        // 25 frames in all, about 0.42 s: just past the panel's 0.4 s, with the bar's 1 s fade
        // still under way.
        game.Host.RunFrames(13);
        Assert.Equal(1f, panelGroup.Alpha);
        Assert.InRange(barGroup.Alpha, 0.01f, 0.9f);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(0f, barGroup.Alpha);
        // The faded bar is only transparent; its object stays active.
        Assert.True(gui.healthBar.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("continue", 1)]
    [InlineData("replay", 0)]
    [InlineData("restart", 0)]
    public void Every_panel_button_reloads_the_scene_and_the_stored_level_number_picks_the_level(string button, int expectedLevel)
    {
        using var game = MiniLevel.Start([Level, Level with { TotalHealth = 6 }], screen: InLevelScreen.Build);
        var gm = game.Game;
        Selectable target;
        switch (button)
        {
            case "continue":
                // Raised twice, once for each side tentacle, to win the level; the wait then lets
                // the completed panel appear.
                gm.onTentacleStopped!.Invoke();
                gm.onTentacleStopped.Invoke();
                game.Host.RunSeconds(3.1f);
                target = game.Gui.continueButton;
                break;
            case "replay":
                for (var i = 0; i < 4; i++)
                    gm.onKrakenDamaged!.Invoke();
                game.Host.RunSeconds(1.1f);
                target = game.Gui.replayButton;
                break;
            default:
                target = game.Gui.leftTopReplayButton;
                break;
        }
        // Outlasts the panel's 0.4 s fade, so the button is tapped with its panel fully shown.
        game.Host.RunSeconds(0.5f);
        game.Host.Tap(CentreOf(target));
        // A different manager instance proves that the scene was loaded anew and not just reset.
        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(expectedLevel, GameManager.Instance.CurrentLevelIndex);
        Assert.True(GameManager.Instance.CanPlay);
        Assert.False(game.Gui.levelCompletedPanel.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_restart_button_does_not_reach_the_aiming_area()
    {
        using var game = MiniLevel.Start([Level], screen: InLevelScreen.Build);
        game.Host.RunFrame();
        var before = game.Game.targetPoint!.Position;
        var gm = game.Game;
        // Pressed but not released: a full tap would restart the level, as the restart case above
        // shows, and leave nothing to compare.
        game.Host.PointerDown(CentreOf(game.Gui.leftTopReplayButton));
        game.Host.RunFrame();
        // Still true, so the press launched no strike; the unmoved target point shows that it did
        // not aim either.
        Assert.True(gm.CanMoveCenterTentacle);
        Assert.Equal(before, gm.targetPoint!.Position);
    }
}
