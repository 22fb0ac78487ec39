/*
 * Exercises the level-end bonus menu in its two variants: a stick whose angle picks the
 * multiplier, and a multiplier fixed beforehand. ShowBonus builds the scene, applies a test's own
 * settings, picks the variant and opens the menu. The tests then call the reward handlers directly
 * or press the buttons, move time on with Run, and check coins, labels, locks and which menu is
 * visible. Once a reward or the continue button has settled the menu, a later reward pays nothing
 * until the menu is shown again.
 */
using System.Numerics;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using BonusLevelRewardMenu = QuorTemplateNamespace.UIModule.BonusLevelRewardMenu;

namespace QuorTemplateTests.Ui;

public sealed class LevelEndBonusMenuTests
{
    /// <summary>
    /// Its amount of 1 does not reach the player: the tests expect hundreds of coins, worked out
    /// from the menu's own amount and multiplier.
    /// </summary>
    private static readonly RewardedAdReward s_reward = new("coins", 1);

    /// <summary>
    /// The before callback runs once the scene exists but ahead of Show, so multipliers, amounts
    /// and remote values are in place when the menu opens. ShowButtons makes the completed menu
    /// that follows wait for a press instead of continuing by itself.
    /// </summary>
    private static LevelEndScene ShowBonus(BonusLevelRewardMenu type, Action<LevelEndScene>? before = null)
    {
        var s = new LevelEndScene();
        before?.Invoke(s);
        s.Ui.LevelCompleteMenuType = UIModule.LevelCompleteMenu.ShowButtons;
        s.Ui.BonusLevelRewardMenuType = type;
        s.Ui.Show(UIElementType.BonusLevelRewardMenu);
        // Drops the clicks recorded so far, so a test sees only those its own presses cause.
        s.Fixture.TakeClicks();
        return s;
    }

    private static Button ContinueButton(UIModule ui, BonusLevelRewardMenu type) =>
        type == BonusLevelRewardMenu.RotatingStick ? ui.bonusLevelRewardV1ContinueButton! : ui.bonusLevelRewardV2ContinueButton!;

    /// <summary>
    /// With the starting amount of 100, the rows give x5 up to at least 15 degrees, x4 at 20 and
    /// 35, x3 at 50 and x2 from 70. The side does not matter, and angles wrap round: 350 counts as
    /// -10 and pays 500, 300 counts as -60 and pays 300.
    /// </summary>
    [Theory]
    [InlineData(10f, 500)]
    [InlineData(-10f, 500)]
    [InlineData(15f, 500)]
    [InlineData(20f, 400)]
    [InlineData(-35f, 400)]
    [InlineData(50f, 300)]
    [InlineData(70f, 200)]
    [InlineData(-170f, 200)]
    [InlineData(350f, 500)]
    [InlineData(300f, 300)]
    public void The_stick_reward_is_the_band_multiplier_times_the_amount_saved_at_once(float angle, int coins)
    {
        using var s = ShowBonus(BonusLevelRewardMenu.RotatingStick);
        var ui = s.Ui;
        var stick = ui.bonusLevelRewardBarStick!;
        // As the advert press leaves it: frozen where it was.
        stick.Enabled = false;
        stick.Node.LocalEulerAngles = new Vector3(0f, 0f, angle);

        ui.OnBonusLevelRewardV1Rewarded(s_reward);

        Assert.Equal(coins, s.Fixture.Shop!.Coins);
        // No frame runs between the reward and this read, so the handler itself must have saved
        // the coins.
        Assert.Equal(coins, s.Fixture.ReadShopSave().coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.bonusLevelRewardV1Amount!.Text);
        Assert.False(ui.bonusLevelRewardV1ContinueButton!.Interactable);
        Assert.True(s.InterstitialSkipped);
    }

    [Fact]
    public void The_fixed_bonus_claims_x3_for_300_coins_flies_30_and_hands_over_to_the_completed_menu()
    {
        using var s = ShowBonus(BonusLevelRewardMenu.PredefinedMultiplier, s => s.Ui.BonusLevelRewardV2Multiplier = 3);
        var ui = s.Ui;
        Assert.Equal("x3 CLAIM", ui.bonusLevelRewardV2ClaimText!.Text);
        Assert.Equal("100", ui.bonusLevelRewardV2Amount!.Text);

        ui.OnBonusLevelRewardV2Rewarded(s_reward);

        // The amount of 100 shown before the reward, times the multiplier of 3 set ahead of Show.
        Assert.Equal(300, s.Fixture.Shop!.Coins);
        Assert.Equal(300, s.Fixture.ReadShopSave().coins);
        Assert.Equal("300", ui.bonusLevelRewardV2Amount.Text);
        Assert.Equal(30, ui.activeSpawnedCoins.Count);
        Assert.True(ui.celebrationParticlesRoot!.ActiveSelf);
        Assert.True(s.InterstitialSkipped);
        Assert.False(ui.bonusLevelRewardV2ContinueButton!.Interactable);

        // The two checks bracket the hand-over at 1.5 seconds: two steps short of it the bonus
        // menu is still up, and a further quarter second is enough for the completed menu to have
        // replaced it.
        s.Run(1.5f - 2f * QuorTemplateTests.Support.UiFixture.Step);
        Assert.True(ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.False(ui.IsVisible(UIElementType.LevelCompletedMenu));
        s.Run(0.25f);
        Assert.False(ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.True(ui.IsVisible(UIElementType.LevelCompletedMenu));

        // A late reward is ignored.
        ui.OnBonusLevelRewardV2Rewarded(s_reward);
        Assert.Equal(300, s.Fixture.Shop.Coins);
    }

    [Fact]
    public void Without_an_advert_both_advert_buttons_only_click()
    {
        using var s = ShowBonus(BonusLevelRewardMenu.RotatingStick);
        var ui = s.Ui;
        ui.bonusLevelRewardV1AdButton!.OnPointerDown(new PointerEventData(0, Vector2.Zero));
        Assert.Equal(["Positive"], s.Fixture.TakeClicks());
        Assert.True(ui.bonusLevelRewardV1AdDummyButton!.Interactable);
        Assert.True(ui.bonusLevelRewardBarStick!.Enabled);

        // Only the variant is switched here; the menu is already up and is not shown again before
        // the other button is pressed.
        ui.BonusLevelRewardMenuType = BonusLevelRewardMenu.PredefinedMultiplier;
        ui.bonusLevelRewardV2AdButton!.Press();
        Assert.Equal(["Positive"], s.Fixture.TakeClicks());
        Assert.True(ui.bonusLevelRewardV2AdButton.Interactable);

        // No callback may be left waiting, or a reward could still arrive for an advert that was
        // not shown.
        Assert.Null(s.Ads.rewardedAdCallback);
        Assert.False(ui.bonusLevelRewardGiven);
        Assert.Equal(0, s.Fixture.Shop!.Coins);
        Assert.True(ui.IsVisible(UIElementType.BonusLevelRewardMenu));
    }

    [Fact]
    public void A_locked_stick_advert_ignores_the_press()
    {
        using var s = ShowBonus(BonusLevelRewardMenu.RotatingStick);
        // The press goes to the advert button, but its lock is the Interactable flag of the
        // separate dummy button.
        s.Ui.bonusLevelRewardV1AdDummyButton!.Interactable = false;
        s.Ui.bonusLevelRewardV1AdButton!.OnPointerDown(new PointerEventData(0, Vector2.Zero));
        Assert.Empty(s.Fixture.TakeClicks());
    }

    [Theory]
    [InlineData(BonusLevelRewardMenu.RotatingStick)]
    [InlineData(BonusLevelRewardMenu.PredefinedMultiplier)]
    public void The_continue_button_is_locked_for_the_first_one_and_a_half_seconds_then_settles_the_menu(BonusLevelRewardMenu type)
    {
        using var s = ShowBonus(type);
        var ui = s.Ui;
        var button = ContinueButton(ui, type);
        Assert.False(button.Interactable);

        // A press at 1.4 seconds must have no effect, not even a click; the next 0.15 brings the
        // total to 1.55, just past the lock.
        s.Run(1.4f);
        button.Press();
        Assert.Empty(s.Fixture.TakeClicks());
        Assert.True(ui.IsVisible(UIElementType.BonusLevelRewardMenu));

        s.Run(0.15f);
        Assert.True(button.Interactable);
        button.Press();
        Assert.Equal(["Positive"], s.Fixture.TakeClicks());
        Assert.True(ui.bonusLevelRewardGiven);
        Assert.False(ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.True(ui.IsVisible(UIElementType.LevelCompletedMenu));
        Assert.False(button.Interactable);
        // Declining the bonus leaves the next interstitial in place unless the remote value says
        // otherwise.
        Assert.False(s.InterstitialSkipped);
        // Continuing also locks the advert side of the variant on screen, and the stick stops, so
        // the bonus cannot be claimed after it was declined.
        if (type == BonusLevelRewardMenu.RotatingStick)
        {
            Assert.False(ui.bonusLevelRewardV1AdDummyButton!.Interactable);
            Assert.False(ui.bonusLevelRewardBarStick!.Enabled);
        }
        else
        {
            Assert.False(ui.bonusLevelRewardV2AdButton!.Interactable);
        }

        // Settled: a reward that arrives now grants nothing; reopening the menu starts afresh.
        ui.OnBonusLevelRewardV1Rewarded(s_reward);
        // Both handlers are called whichever variant is open, so neither may pay once
        // bonusLevelRewardGiven is set.
        ui.OnBonusLevelRewardV2Rewarded(s_reward);
        Assert.Equal(0, s.Fixture.Shop!.Coins);
        ui.Show(UIElementType.BonusLevelRewardMenu);
        Assert.False(ui.bonusLevelRewardGiven);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_reward_during_the_lock_keeps_the_continue_buttons_locked()
    {
        using var s = ShowBonus(BonusLevelRewardMenu.PredefinedMultiplier);
        // The reward lands at 0.5 seconds and the checks come at 2.0, past the moment when the
        // lock would normally end. That pending unlock must not reopen the buttons after a reward.
        s.Run(0.5f);
        s.Ui.OnBonusLevelRewardV2Rewarded(s_reward);
        s.Run(1.5f);
        Assert.False(s.Ui.bonusLevelRewardV1ContinueButton!.Interactable);
        Assert.False(s.Ui.bonusLevelRewardV2ContinueButton!.Interactable);
    }

    /// <summary>
    /// A null leaves the remote key unset: the speed is then 1 and no interstitial is skipped. An
    /// explicit false gives the same result as an absent key.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, null, false)]
    [InlineData(2.5f, 2.5f, false, false)]
    [InlineData(0.5f, 0.5f, true, true)]
    public void Remote_values_set_the_stick_speed_and_whether_a_declined_bonus_skips_the_next_interstitial(float? speed, float expectedSpeed, bool? skip, bool skipped)
    {
        using var s = ShowBonus(BonusLevelRewardMenu.RotatingStick, s =>
        {
            if (speed is { } v)
                s.Remote[UIModule.REMOTE_BONUS_STICK_SPEED] = v;
            if (skip is { } k)
                s.Remote[UIModule.REMOTE_BONUS_CONTINUE_SKIP_INTERSTITIAL] = k;
            // Switched off before the menu opens, so the check after Show proves that opening it
            // starts the stick.
            s.Ui.bonusLevelRewardBarStick!.Enabled = false;
        });
        Assert.True(s.Ui.bonusLevelRewardBarStick!.Enabled);
        Assert.Equal(expectedSpeed, s.Ui.bonusLevelRewardBarStick.Speed);

        // Waits out the lock, since an earlier press on the continue button would be ignored.
        s.Run(1.5f);
        s.Ui.bonusLevelRewardV1ContinueButton!.Press();
        Assert.True(s.Ui.bonusLevelRewardGiven);
        Assert.Equal(skipped, s.InterstitialSkipped);
    }

    [Fact]
    public void Setting_the_amount_writes_both_labels_and_the_stick_reward_follows_it()
    {
        using var s = ShowBonus(BonusLevelRewardMenu.RotatingStick, s => s.Ui.BonusLevelRewardAmount = 40);
        Assert.Equal("40", s.Ui.bonusLevelRewardV1Amount!.Text);
        Assert.Equal("40", s.Ui.bonusLevelRewardV2Amount!.Text);
        s.Ui.bonusLevelRewardBarStick!.Enabled = false;
        // 40 degrees falls in the x3 band, so the changed amount of 40 pays 120. Together with the
        // 35 degree row above, this places the edge between x4 and x3 from 35 to 40.
        s.Ui.bonusLevelRewardBarStick.Node.LocalEulerAngles = new Vector3(0f, 0f, 40f);
        s.Ui.OnBonusLevelRewardV1Rewarded(s_reward);
        Assert.Equal(120, s.Fixture.Shop!.Coins);
    }
}
