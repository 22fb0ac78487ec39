/*
 * Pins down the timing of Show and Hide on the UI module: fades, delays, auto-hide, the switching
 * of canvases and the group hides. The arguments after the type are the fade time, the delay and,
 * for Show, the time until it hides again. A fade that is running gives way to a newer request,
 * whereas a request still waiting for its delay is carried out whatever was asked in between.
 * Tests step the fixture's clock with Run and RunFrame, then read alpha, active states and
 * IsVisible.
 */
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

public class UIModuleShowHideTests
{
    [Fact]
    public void A_show_during_a_hide_cancels_the_pending_switch_off_and_fades_in_again_from_zero()
    {
        using var f = new UiFixture();
        var menu = f.Handler(UIElementType.MainMenu);
        f.Ui.Show(UIElementType.MainMenu, 0.25f);
        f.Run(0.25f);
        Assert.Equal(1f, menu.Alpha);

        f.Ui.Hide(UIElementType.MainMenu, 0.5f);
        f.Run(0.25f);
        // Half of the 0.5 s fade-out has passed, so alpha is 0.5 and 0.25 s remain before the menu
        // would be switched off.
        Assert.Equal(0.5f, menu.Alpha, 3);
        Assert.True(menu.SceneObject.ActiveSelf);

        f.Ui.Show(UIElementType.MainMenu, 0.25f);
        // The new fade starts from zero, not from the 0.5 the menu had reached, so half of its
        // 0.25 s brings alpha back to 0.5.
        Assert.Equal(0f, menu.Alpha);
        f.Run(0.125f);
        Assert.Equal(0.5f, menu.Alpha, 3);
        // Past the moment the hide would have switched the menu and its canvas off.
        f.Run(0.5f);
        Assert.Equal(1f, menu.Alpha);
        Assert.True(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.True(f.MainCanvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_canvas_stays_on_while_one_of_its_elements_shows_and_goes_off_with_the_last()
    {
        using var f = new UiFixture();
        // Both elements sit on the main canvas, so hiding one of them must leave it on for the
        // other.
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);
        f.Ui.Show(UIElementType.CalloutText, 0f);
        Assert.True(f.MainCanvas.SceneObject.ActiveSelf);
        Assert.False(f.SideCanvas.SceneObject.ActiveSelf);

        f.Ui.Hide(UIElementType.CalloutText, 0.5f);
        f.Run(1f);
        Assert.False(f.Handler(UIElementType.CalloutText).SceneObject.ActiveSelf);
        Assert.True(f.MainCanvas.SceneObject.ActiveSelf);

        f.Ui.Hide(UIElementType.TotalCoinsText, 0f);
        // With a fade of zero the element and its canvas go off within the call; no frame has to
        // run.
        Assert.False(f.MainCanvas.SceneObject.ActiveSelf);

        // The last visible element hiding with a fade takes its canvas along once the fade is over.
        f.Ui.Show(UIElementType.FPSCounter, 0f);
        f.Ui.Hide(UIElementType.FPSCounter, 0.25f);
        // The canvas has to stay on during the fade, or the element would vanish at once.
        Assert.True(f.SideCanvas.SceneObject.ActiveSelf);
        f.Run(0.25f);
        Assert.False(f.SideCanvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_delayed_show_is_carried_out_after_an_immediate_hide_on_real_time_while_paused()
    {
        using var f = new UiFixture();
        f.Engine.Time.TimeScale = 0f;
        f.Ui.Show(UIElementType.MainMenu, -0.25f, 0.5f);
        // Hides at once but leaves the waiting show in place, which still comes due half a second
        // after it was asked for.
        f.Ui.Hide(UIElementType.MainMenu);

        // This stops 0.0625 s short of the 0.5 s delay, and the single frame after it reaches the
        // mark. Time scale is zero throughout, so the delay cannot be counted in game time.
        f.Run(0.4375f);
        Assert.False(f.Ui.IsVisible(UIElementType.MainMenu));
        f.RunFrame();
        Assert.True(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.True(f.Handler(UIElementType.MainMenu).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_delayed_hide_is_carried_out_after_an_immediate_show()
    {
        using var f = new UiFixture();
        f.Ui.Show(UIElementType.CalloutText, 0f);
        f.Ui.Hide(UIElementType.CalloutText, 0f, 0.5f);
        // Does not withdraw the waiting hide: the text goes when the 0.5 s are over, although the
        // show was asked for later.
        f.Ui.Show(UIElementType.CalloutText, 0f);
        f.Run(0.5f);
        Assert.False(f.Ui.IsVisible(UIElementType.CalloutText));
    }

    [Fact]
    public void Auto_hide_follows_the_show_and_the_callback_fires_on_every_immediate_show()
    {
        using var f = new UiFixture();
        var shown = new List<UIElementType>();
        f.Ui.OnUIElementShown = shown.Add;

        f.Ui.Show(UIElementType.CalloutText, 0f, 0.25f, 1f);
        // A delayed show reports when it is carried out, not when it is requested.
        Assert.Empty(shown);
        f.Run(0.25f);
        Assert.Equal([UIElementType.CalloutText], shown);
        Assert.True(f.Ui.IsVisible(UIElementType.CalloutText));
        // The auto-hide second counts from the actual show, so it ends at 0.25 + 1 = 1.25 s; this
        // stops at 1.1875 s, and the next frame completes it.
        f.Run(0.9375f);
        Assert.True(f.Ui.IsVisible(UIElementType.CalloutText));
        f.RunFrame();
        Assert.False(f.Ui.IsVisible(UIElementType.CalloutText));

        f.Ui.Show(UIElementType.CalloutText, 0f);
        // Showing what is already visible calls back again, so the delayed show and these two make
        // three entries.
        f.Ui.Show(UIElementType.CalloutText, 0f);
        Assert.Equal([UIElementType.CalloutText, UIElementType.CalloutText, UIElementType.CalloutText], shown);
    }

    [Fact]
    public void Completing_all_jobs_at_level_close_carries_pending_delayed_requests_out_at_once()
    {
        using var f = new UiFixture();
        f.Ui.Show(UIElementType.MainMenu, 0f, 3f);
        f.Ui.Show(UIElementType.CalloutText, 0f);
        f.Ui.Hide(UIElementType.CalloutText, 0f, 3f);

        // No frame has run, so both three-second delays are still pending; closing the level
        // carries them out instead of dropping them.
        SingletonBehaviour.TriggerLevelClosed();

        Assert.True(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.False(f.Ui.IsVisible(UIElementType.CalloutText));
    }

    [Theory]
    [InlineData(nameof(UIModule.HideAllHUDElements))]
    [InlineData(nameof(UIModule.HideAllTutorials))]
    [InlineData(nameof(UIModule.HideAllLoadingBars))]
    [InlineData(nameof(UIModule.HideAllMenus))]
    [InlineData(nameof(UIModule.HideAllUIElements))]
    public void A_group_hide_hides_exactly_its_members(string operation)
    {
        using var f = new UiFixture();
        UIElementType[] all = [.. UiFixture.MainCanvasTypes, UIElementType.FPSCounter, UIElementType.LoadingBar1];
        // Everything is shown first, so a group hide that reaches too far is caught as well as one
        // that misses a member.
        foreach (var type in all)
            f.Ui.Show(type, 0f);

        // The zero is the fade time, which makes the hide take effect before the check. Reflection
        // fills in no default values, so it has to be passed.
        typeof(UIModule).GetMethod(operation)!.Invoke(f.Ui, [0f]);

        var group = operation switch
        {
            nameof(UIModule.HideAllHUDElements) => UIElement.UI_HUD_ELEMENTS,
            nameof(UIModule.HideAllTutorials) => UIElement.UI_TUTORIALS,
            nameof(UIModule.HideAllLoadingBars) => UIElement.UI_LOADING_BARS,
            nameof(UIModule.HideAllMenus) => UIElement.UI_MENUS,
            _ => [.. UIElement.UI_HUD_ELEMENTS, .. UIElement.UI_TUTORIALS, .. UIElement.UI_LOADING_BARS, .. UIElement.UI_MENUS],
        };
        // The inequality holds when exactly one side is true: a member must be hidden, and a type
        // outside the group must still be visible.
        foreach (var type in all)
            Assert.True(f.Ui.IsVisible(type) != group.Contains(type), $"{type} after {operation}");
    }

    [Fact]
    public void Hiding_the_menus_runs_their_hide_side_effects_even_when_they_were_not_open()
    {
        using var f = new UiFixture();
        // The shop's closing writes its save file; its absence before each hide shows that hide's write.
        Assert.False(File.Exists(f.ShopSavePath));
        f.Ui.ShowDialog("Sure?", () => { }, () => { });
        Assert.NotNull(f.Ui.dialogYesButtonAction);
        // A routine that never ends by itself takes the countdown's place, so it can only be over
        // because the hide stopped it.
        var countdown = f.Ui.levelFailedAdvancedCoroutine = f.Ui.StartRoutine(Forever());

        f.Ui.HideAllMenus();
        Assert.True(File.Exists(f.ShopSavePath));
        Assert.Null(f.Ui.dialogYesButtonAction);
        Assert.Null(f.Ui.dialogNoButtonAction);
        Assert.True(countdown.WasStopped);
        Assert.Null(f.Ui.levelFailedAdvancedCoroutine);

        // Removed so that the second hide has to write it anew, though all menus are closed by
        // now.
        f.DeleteShopSave();
        f.Ui.HideAllMenus();
        Assert.True(File.Exists(f.ShopSavePath));
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }
}
