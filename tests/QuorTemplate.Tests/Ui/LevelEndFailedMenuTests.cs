/*
 * Exercises the level-failed menu of UIModule in two variants: the advert one, whose ring drains
 * and then skips the level, and the plain one, which has no countdown. The tests show the menu in
 * a LevelEndScene, move time forward with Run, and press or lock buttons on the way. Results come
 * from the scene's counters of restart and next-level calls, the recorded clicks, and
 * levelFailedAdvancedCoroutine, which is non-null while the countdown runs. The menu type is set
 * before the menu is shown, and timings count from that Show: first the appear state, then the
 * ring.
 */
using QuorTemplateNamespace;
using static QuorTemplateTests.Support.UiFixture;
using static QuorTemplateTests.Ui.LevelEndScene;

namespace QuorTemplateTests.Ui;

public sealed class LevelEndFailedMenuTests
{
    /// <summary>
    /// The callback runs before anything is shown, so remote values are in place when Show starts
    /// the countdown. Both top buttons are shown first because the advert variant switches them
    /// off, which tests then check. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static LevelEndScene ShowAdvertVariant(Action<LevelEndScene>? before = null)
    {
        var s = new LevelEndScene();
        before?.Invoke(s);
        s.Ui.Show(UIElementType.TopRestartButton);
        s.Ui.Show(UIElementType.TopSkipLevelButton);
        s.Ui.LevelFailedMenuType = UIModule.LevelFailedMenu.AllowSkip;
        s.Ui.Show(UIElementType.LevelFailedMenu);
        return s;
    }

    /// <summary>
    /// Without a remote timer the ring takes 5 seconds; a remote value replaces that, 0 included.
    /// The next interstitial is marked as skipped just in the row whose remote flag is true; false
    /// and absent both leave it unmarked.
    /// </summary>
    [Theory]
    [InlineData(null, null, 5f, false)]
    [InlineData(null, false, 5f, false)]
    [InlineData(2f, true, 2f, true)]
    [InlineData(0f, null, 0f, false)]
    public void Left_alone_the_ring_empties_in_the_remote_time_then_the_skip_fires_once(float? timer, bool? skipInterstitial, float seconds, bool skipped)
    {
        using var s = ShowAdvertVariant(s =>
        {
            if (timer is { } t)
                s.Remote[UIModule.REMOTE_FAIL_TIMER] = t;
            if (skipInterstitial is { } k)
                s.Remote[UIModule.REMOTE_FAIL_SKIP_INTERSTITIAL] = k;
        });
        var ui = s.Ui;
        Assert.NotNull(ui.levelFailedAdvancedCoroutine);
        Assert.False(ui.topRestartLevelButton!.SceneObject.ActiveSelf);
        Assert.False(ui.topSkipLevelButton!.SceneObject.ActiveSelf);

        // The ring stays full while the panel appears.
        s.Run(AppearLength - Step);
        Assert.Equal(1f, ui.levelFailedCountdown!.FillAmount);
        // For 5 seconds the runs are one step to finish the appear state, 2.5 seconds to bring the
        // fill near 0.5, then 2.4 more, which leaves 0.1 second on the ring.
        if (seconds >= 2f)
        {
            s.Run(Step + seconds / 2f);
            Assert.InRange(ui.levelFailedCountdown.FillAmount, 0.45f, 0.55f);
            Assert.Equal(ui.levelFailedCountdown.FillAmount + 0.015f, ui.levelFailedCountdownOutline!.FillAmount, 4);
            s.Run(seconds / 2f - 0.1f);
        }
        else
        {
            s.Run(Step + seconds - 0.1f);
        }
        Assert.Equal(0, s.Nexts);
        Assert.Empty(s.Fixture.TakeClicks());

        // With 0.1 second left, this passes the end by about a quarter of a second.
        s.Run(0.35f);
        Assert.Equal(1, s.Nexts);
        Assert.Null(ui.levelFailedAdvancedCoroutine);
        Assert.False(ui.levelFailedContinueButton!.Interactable);
        Assert.False(ui.levelFailedRestartButtonRewarded!.Interactable);
        Assert.Equal(skipped, s.InterstitialSkipped);
        Assert.Equal(["Neutral"], s.Fixture.TakeClicks());

        // Longer than the longest ring here, so a countdown that started over would show up as a
        // second call.
        s.Run(6f);
        Assert.Equal(1, s.Nexts);
    }

    /// <summary>
    /// After the appear state and 1 of 5 seconds the fill is about 0.8. Ten seconds with one button
    /// locked take nothing off it. Unlocking resumes from the same fill, so about 0.8 * 5 = 4
    /// seconds remain: no skip after 3.9, one after 4.25.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_holds_while_either_of_its_buttons_is_locked(bool lockRewarded)
    {
        using var s = ShowAdvertVariant();
        var ui = s.Ui;
        var locked = lockRewarded ? ui.levelFailedRestartButtonRewarded! : ui.levelFailedContinueButton!;
        s.Run(AppearLength + 1f);
        var fill = ui.levelFailedCountdown!.FillAmount;
        Assert.InRange(fill, 0.75f, 0.85f);

        locked.Interactable = false;
        s.Run(10f);
        Assert.Equal(fill, ui.levelFailedCountdown.FillAmount);
        Assert.Equal(0, s.Nexts);
        Assert.NotNull(ui.levelFailedAdvancedCoroutine);

        locked.Interactable = true;
        s.Run(fill * 5f - 0.1f);
        Assert.Equal(0, s.Nexts);
        s.Run(0.35f);
        Assert.Equal(1, s.Nexts);
    }

    /// <summary>
    /// The automatic skip depends on the label's alpha as well as on the ring: at 0.1 the countdown
    /// ends without calling the game and leaves the button usable.
    /// </summary>
    [Fact]
    public void An_empty_ring_with_the_skip_label_still_transparent_does_nothing_and_does_not_restart()
    {
        using var s = ShowAdvertVariant();
        var ui = s.Ui;
        var label = ui.levelFailedContinueButton!.GetComponent<Kraken.Platform.UI.UiText>()!;
        label.Color = label.Color.WithAlpha(0.1f);

        s.Run(AppearLength + 5.35f);
        Assert.Equal(0, s.Nexts);
        Assert.Null(ui.levelFailedAdvancedCoroutine);
        Assert.True(ui.levelFailedContinueButton.Interactable);
        s.Run(6f);
        Assert.Equal(0, s.Nexts);
        Assert.Equal(0f, ui.levelFailedCountdown!.FillAmount);

        // Once readable, a tap skips by hand.
        label.Color = label.Color.WithAlpha(1f);
        ui.levelFailedContinueButton.Press();
        Assert.Equal(1, s.Nexts);
    }

    /// <summary>
    /// A lock on the rewarded or the skip button would hold the ring, so the later skip also shows
    /// that neither was locked. At 1 + 4.35 seconds the 5-second ring is empty, and the game gets a
    /// next-level call on top of the restart it accepted.
    /// </summary>
    [Fact]
    public void An_accepted_plain_restart_locks_its_buttons_but_leaves_the_countdown_running()
    {
        using var s = ShowAdvertVariant();
        var ui = s.Ui;
        s.Run(AppearLength + 1f);
        ui.levelFailedRestartButton!.Press();

        Assert.Equal(1, s.Restarts);
        Assert.False(ui.levelFailedRestartButton.Interactable);
        Assert.False(ui.topRestartLevelButton!.Interactable);
        Assert.False(ui.topSkipLevelButton!.Interactable);
        Assert.Equal(["Neutral"], s.Fixture.TakeClicks());
        Assert.NotNull(ui.levelFailedAdvancedCoroutine);

        s.Run(4.35f);
        Assert.Equal(1, s.Nexts);
    }

    /// <summary>
    /// The scene counts a call before it answers, so Nexts is 1 although the skip was refused. The
    /// click and the lock follow only when the answer is true.
    /// </summary>
    [Fact]
    public void A_refused_skip_locks_nothing_and_the_countdown_is_not_stopped_by_it()
    {
        using var s = ShowAdvertVariant();
        s.Accept = false;
        s.Run(AppearLength + 1f);
        s.Ui.levelFailedContinueButton!.Press();

        Assert.Equal(1, s.Nexts);
        Assert.True(s.Ui.levelFailedContinueButton.Interactable);
        Assert.Empty(s.Fixture.TakeClicks());
        Assert.NotNull(s.Ui.levelFailedAdvancedCoroutine);
    }

    [Fact]
    public void Hiding_the_menu_stops_the_countdown_for_good()
    {
        using var s = ShowAdvertVariant();
        s.Run(AppearLength + 1f);
        s.Ui.Hide(UIElementType.LevelFailedMenu);
        Assert.Null(s.Ui.levelFailedAdvancedCoroutine);
        // Twice the default ring time, so a countdown that was merely paused or restarted would
        // have skipped by now.
        s.Run(10f);
        Assert.Equal(0, s.Nexts);
    }

    /// <summary>
    /// The scene's ads module has no advert, so no reward callback is stored. The button must stay
    /// usable, because a locked one would hold the ring and the skip would not come.
    /// </summary>
    [Fact]
    public void A_rewarded_retry_without_an_advert_does_nothing_at_all()
    {
        using var s = ShowAdvertVariant();
        var ui = s.Ui;
        s.Run(AppearLength + 1f);
        ui.levelFailedRestartButtonRewarded!.Press();

        Assert.Equal(0, s.Restarts);
        Assert.Null(s.Ads.rewardedAdCallback);
        Assert.Empty(s.Fixture.TakeClicks());
        Assert.True(ui.levelFailedRestartButtonRewarded.Interactable);
        Assert.False(s.InterstitialSkipped);
        // The countdown was not stopped: the skip still comes.
        Assert.NotNull(ui.levelFailedAdvancedCoroutine);
        s.Run(4.35f);
        Assert.Equal(1, s.Nexts);
    }

    /// <summary>
    /// Calls the reward handler directly, since no advert here can grant the reward. Accept is
    /// false to show that these locks, unlike those of a skip, do not wait for the game's consent.
    /// A second reward restarts again in spite of the locks.
    /// </summary>
    [Fact]
    public void Each_retry_reward_restarts_locks_the_way_out_and_skips_the_next_interstitial()
    {
        using var s = ShowAdvertVariant();
        var ui = s.Ui;
        s.Accept = false;
        ui.OnLevelFailedRetryRewarded(new RewardedAdReward("coins", 1));

        Assert.Equal(1, s.Restarts);
        Assert.False(ui.levelFailedContinueButton!.Interactable);
        Assert.False(ui.topRestartLevelButton!.Interactable);
        Assert.False(ui.topSkipLevelButton!.Interactable);
        Assert.True(s.InterstitialSkipped);

        ui.OnLevelFailedRetryRewarded(new RewardedAdReward("coins", 1));
        Assert.Equal(2, s.Restarts);
    }

    [Fact]
    public void The_plain_variant_unlocks_its_buttons_plays_its_clip_and_runs_no_countdown()
    {
        using var s = new LevelEndScene();
        var ui = s.Ui;
        ui.Show(UIElementType.TopRestartButton);
        ui.LevelFailedMenuType = UIModule.LevelFailedMenu.RestartOnly;
        // Locked beforehand, so that finding it usable afterwards proves that showing the menu
        // unlocks it.
        ui.levelFailedRestartButton!.Interactable = false;
        ui.Show(UIElementType.LevelFailedMenu);

        Assert.True(ui.levelFailedRestartButton.Interactable);
        Assert.True(ui.levelFailedRestartOnlyModeAnim!.IsPlaying);
        Assert.Null(ui.levelFailedAdvancedCoroutine);
        Assert.True(ui.topRestartLevelButton!.SceneObject.ActiveSelf);
        s.Run(10f);
        Assert.Equal(0, s.Nexts);
    }

    /// <summary>
    /// An element's visibility is kept apart from the active flag of its object, so the top restart
    /// still counts as visible while its object is off.
    /// </summary>
    [Fact]
    public void The_advert_variant_switches_the_top_buttons_off_without_hiding_their_elements()
    {
        using var s = new LevelEndScene();
        var ui = s.Ui;
        ui.Show(UIElementType.TopRestartButton);
        ui.LevelFailedMenuType = UIModule.LevelFailedMenu.AllowSkip;
        ui.Show(UIElementType.LevelFailedMenu);

        Assert.False(ui.topRestartLevelButton!.SceneObject.ActiveSelf);
        Assert.True(ui.IsVisible(UIElementType.TopRestartButton));
        // Showing a visible element does not switch its object back on.
        ui.Show(UIElementType.TopRestartButton);
        Assert.True(ui.topRestartLevelButton.Interactable);
        Assert.False(ui.topRestartLevelButton.SceneObject.ActiveSelf);
    }
}
