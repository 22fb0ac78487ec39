/*
 * Checks the buttons of the main menu, top bar, settings panel, shop, gallery and dialog. The
 * tests show an element, run a frame, press its button and then look at three things: whether the
 * game's callback ran, which buttons are locked, and which click sounds TakeClicks returns.
 * TakeClicks also empties its record, so each call reports only the clicks since the one before.
 * The shop and gallery tests additionally follow what opening and closing a menu does to scenes,
 * overlay and save file.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Ui;

public class UIModuleMenuTests
{
    /// <summary>
    /// Tint of a toggle that is switched off. Alpha is lowered along with the colour channels; a
    /// toggle that is on is plain white.
    /// </summary>
    private static readonly Color Off = new(0.785f, 0.785f, 0.785f, 0.785f);

    [Fact]
    public void Showing_the_main_menu_again_unlocks_its_buttons_and_closes_the_settings_panel_at_once()
    {
        using var f = new UiFixture();
        var shown = 0;
        // Counts main menu events only. The expected 2 means that showing a menu which is already
        // visible reports it again.
        f.Ui.OnUIElementShown = type => shown += type == UIElementType.MainMenu ? 1 : 0;
        f.Ui.StartLevelButtonClicked = () => true;
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();

        f.Ui.settingsButton!.Press();
        Assert.True(f.Ui.settingsPanelVisible);
        Assert.True(f.Ui.settingsPanel!.IsPlayingClip(UIModule.SETTINGS_PANEL_SHOW_CLIP));
        f.Ui.startLevelButton!.Press();
        Assert.False(f.Ui.startLevelButton.Interactable);
        Assert.False(f.Ui.galleryButton!.Interactable);
        Assert.False(f.Ui.shopButton!.Interactable);
        // Sorted because only the set of clicks matters here: Neutral from the settings button and
        // Positive from the accepted start.
        Assert.Equal(["Neutral", "Positive"], f.TakeClicks().Order());

        f.Ui.Show(UIElementType.MainMenu);

        Assert.True(f.Ui.startLevelButton.Interactable);
        Assert.True(f.Ui.galleryButton.Interactable);
        Assert.True(f.Ui.shopButton.Interactable);
        Assert.False(f.Ui.settingsPanelVisible);
        var hide = f.Ui.settingsPanel[UIModule.SETTINGS_PANEL_HIDE_CLIP]!;
        Assert.True(hide.IsPlaying);
        // The hide clip is set straight to its end, so the panel is closed without its animation
        // being seen.
        Assert.Equal(1f, hide.NormalizedTime);
        Assert.Equal(2, shown);
    }

    /// <summary>
    /// The three cases are no callback, a callback that refuses and one that accepts. Without a
    /// callback the press counts as refused, so only the last case locks the menu and clicks.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_start_button_locks_the_menu_only_when_the_game_takes_the_click(bool assigned, bool answer)
    {
        using var f = new UiFixture();
        var calls = 0;
        if (assigned)
            f.Ui.StartLevelButtonClicked = () => { calls++; return answer; };
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();

        f.Ui.startLevelButton!.Press();

        Assert.Equal(assigned ? 1 : 0, calls);
        Assert.Equal(!answer, f.Ui.startLevelButton.Interactable);
        Assert.Equal(!answer, f.Ui.shopButton!.Interactable);
        Assert.Equal(answer ? ["Positive"] : [], f.TakeClicks());
    }

    [Fact]
    public void The_start_button_does_nothing_while_the_main_menu_is_hidden()
    {
        using var f = new UiFixture();
        var calls = 0;
        // Returns true when called, so a press that got through would also lock the button and
        // fail the second assert.
        f.Ui.StartLevelButtonClicked = () => ++calls > 0;
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();
        // The fade-out takes half a second and no frame runs before the press. The menu must count
        // as hidden from the call on, not from the end of its fade.
        f.Ui.Hide(UIElementType.MainMenu, 0.5f);

        f.Ui.startLevelButton!.Press();

        Assert.Equal(0, calls);
        Assert.True(f.Ui.startLevelButton.Interactable);
    }

    [Fact]
    public void A_skip_locks_both_top_buttons_for_two_seconds_and_a_restart_until_they_are_shown_again()
    {
        using var f = new UiFixture();
        f.Ui.SkipLevelButtonClicked = () => true;
        f.Ui.RestartLevelButtonClicked = () => true;
        f.Ui.Show(UIElementType.TopRestartButton, 0f);
        f.Ui.Show(UIElementType.TopSkipLevelButton, 0f);
        f.RunFrame();
        var restart = f.Ui.topRestartLevelButton!;
        var skip = f.Ui.topSkipLevelButton!;

        // The lock has to run out in real time, even while the game is paused.
        f.Engine.Time.TimeScale = 0f;
        skip.Press();
        Assert.False(skip.Interactable);
        Assert.False(restart.Interactable);
        Assert.Equal(["Positive"], f.TakeClicks());
        // Just short of two seconds; the next frame completes them and frees both buttons.
        f.Run(1.9375f);
        Assert.False(skip.Interactable);
        f.RunFrame();
        Assert.True(skip.Interactable);
        Assert.True(restart.Interactable);

        restart.Press();
        Assert.False(restart.Interactable);
        Assert.False(skip.Interactable);
        Assert.Equal(["Neutral"], f.TakeClicks());
        // Longer than the two-second lock of a skip, which shows that a restart lock does not run
        // out by itself.
        f.Run(3f);
        Assert.False(restart.Interactable);

        // Showing an element frees only its own button, so the skip button stays locked until it
        // is shown as well.
        f.Ui.Show(UIElementType.TopRestartButton);
        Assert.True(restart.Interactable);
        Assert.False(skip.Interactable);
        f.Ui.Show(UIElementType.TopSkipLevelButton);
        Assert.True(skip.Interactable);
    }

    [Fact]
    public void A_refused_restart_or_skip_locks_nothing_and_plays_nothing()
    {
        using var f = new UiFixture();
        // Only restart gets a callback that refuses. Skip has none, so the test covers both ways
        // in which a press can be turned down.
        f.Ui.RestartLevelButtonClicked = () => false;
        f.Ui.Show(UIElementType.TopRestartButton, 0f);
        f.Ui.Show(UIElementType.TopSkipLevelButton, 0f);
        f.RunFrame();

        f.Ui.topRestartLevelButton!.Press();
        f.Ui.topSkipLevelButton!.Press();

        Assert.True(f.Ui.topRestartLevelButton.Interactable);
        Assert.True(f.Ui.topSkipLevelButton.Interactable);
        Assert.Empty(f.TakeClicks());
    }

    [Fact]
    public void The_vibration_toggle_flips_the_haptics_switch_with_its_tint_and_click()
    {
        using var f = new UiFixture();
        var image = f.Ui.settingsVibrationButton!.GetComponent<Image>()!;
        Assert.True(HapticPlayer.VibrationEnabled);
        Assert.Equal(Color.White, image.Color);
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();

        f.Ui.settingsVibrationButton.Press();
        // The click follows the new state: Negative after switching off, Positive after switching
        // on.
        Assert.False(HapticPlayer.VibrationEnabled);
        Assert.Equal(Off, image.Color);
        Assert.Equal(["Negative"], f.TakeClicks());

        f.Ui.settingsVibrationButton.Press();
        Assert.True(HapticPlayer.VibrationEnabled);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(["Positive"], f.TakeClicks());
    }

    [Fact]
    public void The_sound_toggle_flips_the_stored_sound_switch_and_its_click_is_heard_only_when_switched_on()
    {
        using var f = new UiFixture();
        var image = f.Ui.settingsSoundButton!.GetComponent<Image>()!;
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();

        f.Ui.settingsSoundButton.Press();
        Assert.False(QuorTemplate.Audio.AudioEnabled);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Engine.Prefs.GetInt(AudioModule.AUDIO_ENABLED_KEY, -1));
        Assert.Equal(Off, image.Color);
        // The switch changes before the click is played, so switching off silences its own click
        // while switching on lets it be heard.
        Assert.Empty(f.TakeClicks());

        f.Ui.settingsSoundButton.Press();
        Assert.True(QuorTemplate.Audio.AudioEnabled);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(["Positive"], f.TakeClicks());
    }

    [Fact]
    public void Toggle_tints_follow_the_stored_switches_at_start_up()
    {
        // The switches are stored in the arrange step because the tints are set while the UI
        // starts; no button is pressed here.
        using var f = new UiFixture(arrange: (fx, _) =>
        {
            fx.Engine.Prefs.SetInt(HapticsService.VibrationKey, 0);
            fx.Engine.Prefs.SetInt(AudioModule.AUDIO_ENABLED_KEY, 0);
        });
        Assert.Equal(Off, f.Ui.settingsVibrationButton!.GetComponent<Image>()!.Color);
        Assert.Equal(Off, f.Ui.settingsSoundButton!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_gallery_and_shop_buttons_swap_the_main_menu_for_their_menu_a_quarter_second_later()
    {
        using var f = new UiFixture();
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();

        f.Ui.galleryButton!.Press();
        // The main menu is hidden within the press, but the gallery follows only after 0.25 s, so
        // in between neither is visible.
        Assert.False(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.False(f.Ui.IsVisible(UIElementType.GalleryMenu));
        Assert.Equal(["Neutral"], f.TakeClicks());
        f.Run(0.25f);
        Assert.True(f.Ui.IsVisible(UIElementType.GalleryMenu));

        // Pressed while the main menu is hidden: nothing.
        f.Ui.shopButton!.Press();
        f.Run(0.5f);
        Assert.False(f.Ui.IsVisible(UIElementType.ShopMenu));
        Assert.Empty(f.TakeClicks());

        f.Ui.Hide(UIElementType.GalleryMenu, 0f);
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();
        f.Ui.shopButton.Press();
        f.Run(0.25f);
        Assert.True(f.Ui.IsVisible(UIElementType.ShopMenu));
        Assert.False(f.Ui.IsVisible(UIElementType.MainMenu));
    }

    [Fact]
    public void With_a_shop_scene_the_shop_button_remembers_the_scene_and_fades_to_the_shop_scene()
    {
        using var f = new UiFixture();
        // A configured shop scene changes what the button does: it starts a scene fade instead of
        // showing the shop menu.
        f.ConfigureShop(new ShopConfiguration { m_shopScene = "Level2" });
        f.Ui.Show(UIElementType.MainMenu, 0f);
        f.RunFrame();
        Assert.Equal(0, f.Engine.Scenes.ActiveScene.BuildIndex);

        f.Ui.shopButton!.Press();

        // The scene index is noted at the press, before the load replaces the active scene, so
        // that the shop knows where to return.
        Assert.Equal(0, f.Ui.ShopPrecedingSceneIndex);
        Assert.False(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.True(f.Overlay.SceneObject.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "Level2", 1f));
        Assert.False(f.Ui.IsVisible(UIElementType.ShopMenu));
    }

    [Fact]
    public void Hiding_the_shop_menu_always_runs_the_shops_closing_which_stops_what_the_menu_started()
    {
        using var f = new UiFixture();
        var hat = new CustomizationObject { m_ID = "hat-1", m_Price = 10 };
        var tab = new ShopConfiguration.TabHolder { Category = "Hats", DefaultItem = new CustomizationObject { m_ID = "hat-0" }, Items = [hat] };
        // The shop works on this configuration, with one tab whose hat-1 is for sale and whose
        // hat-0 is the default.
        var shop = f.ConfigureShop(new ShopConfiguration { m_tabs = [tab] });
        // With rewarded ads on, the open menu checks every half second that its ad button is pressable
        // only when an ad is available (never, with no ad network).
        shop.rewardedAdsEnabled = true;
        var adButton = shop.watchVideoAdButton = UiKit.CreateButton(f.Handler(UIElementType.ShopMenu), "ItemAd", "", new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 40f));
        // Worn in memory only: closing is what stores the worn list and writes the file.
        shop.UnlockCustomizationItem(hat, false);
        shop.EquipCustomizationItem(hat, false);
        // The file must be missing at this point, or finding it after the hide would prove
        // nothing.
        Assert.False(File.Exists(f.ShopSavePath));

        // Never shown, still closed.
        f.Ui.Hide(UIElementType.ShopMenu);

        Assert.False(f.Ui.IsVisible(UIElementType.ShopMenu));
        var saved = f.ReadShopSave();
        Assert.Equal(["hat-1"], saved.equippedItems);
        // Only membership is checked, as the unlocked list may hold more than this item; the worn
        // list has to match exactly.
        Assert.Contains("hat-1", saved.unlockedItems);

        f.Ui.Show(UIElementType.ShopMenu, 0f);
        // Set to pressable by hand: with no ad available the menu's repeating check must turn it
        // off again, which proves that the check is running.
        adButton.Interactable = true;
        Assert.True(f.Host.RunUntil(() => !adButton.Interactable, 1f));

        // Deleted so that the file found after the hide can only come from this closing.
        f.DeleteShopSave();
        f.Ui.Hide(UIElementType.ShopMenu, 0f);
        Assert.True(File.Exists(f.ShopSavePath));
        // The same trick the other way round: one second spans two checks, so a button that stays
        // pressable shows that closing has stopped them.
        adButton.Interactable = true;
        f.Run(1f);
        Assert.True(adButton.Interactable);

        // The menu is already hidden now, and hiding it once more must still run the closing and
        // write the file.
        f.DeleteShopSave();
        f.Ui.Hide(UIElementType.ShopMenu, 0f);
        Assert.Equal(["hat-1"], f.ReadShopSave().equippedItems);
    }

    [Fact]
    public void Opening_an_unconfigured_shop_logs_the_error_and_fades_back_to_the_scene_it_came_from()
    {
        using var f = new UiFixture(configured: false);
        // The active scene is 2 and the remembered one is 1, so ending in 1 shows that the fade
        // goes by the remembered index.
        f.Engine.Scenes.LoadScene(2);
        f.RunFrame();
        f.Ui.ShopPrecedingSceneIndex = 1;

        f.Ui.Show(UIElementType.ShopMenu, 0f);

        Assert.True(f.Host.Log.Contains("Call SetConfiguration before displaying the Shop!", LogLevel.Error));
        Assert.False(f.Ui.IsVisible(UIElementType.ShopMenu));
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.BuildIndex == 1, 1f));
    }

    [Fact]
    public void Opening_an_unconfigured_gallery_logs_the_error_and_puts_the_main_menu_in_its_place()
    {
        using var f = new UiFixture(configured: false);

        // Unlike the shop, the gallery falls back within the call and without a scene change. No
        // frame runs before the asserts, so the main menu must already be fully opaque.
        f.Ui.Show(UIElementType.GalleryMenu);

        Assert.True(f.Host.Log.Contains("Call SetConfiguration before displaying the Gallery!", LogLevel.Error));
        Assert.False(f.Ui.IsVisible(UIElementType.GalleryMenu));
        Assert.True(f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.False(f.Handler(UIElementType.GalleryMenu).SceneObject.ActiveSelf);
        Assert.Equal(1f, f.Handler(UIElementType.MainMenu).Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dialog_answer_hides_the_dialog_runs_the_chosen_callback_and_clicks(bool yes)
    {
        using var f = new UiFixture();
        var answers = new List<string>();
        var hiddenDuringAnswer = false;
        void Answer(string a)
        {
            // Visibility is read inside the callback, which fixes the order: the dialog hides
            // first and the answer runs second, so a callback may open a new dialog without the
            // old one's hide closing it.
            hiddenDuringAnswer = !f.Ui.IsVisible(UIElementType.Dialog);
            answers.Add(a);
        }
        f.Ui.ShowDialog("Quit?", () => Answer("yes"), () => Answer("no"), 0f);
        Assert.Equal("Quit?", f.Ui.dialogLabel!.Text);
        f.RunFrame();

        (yes ? f.Ui.dialogYesButton! : f.Ui.dialogNoButton!).Press();

        Assert.Equal([yes ? "yes" : "no"], answers);
        Assert.True(hiddenDuringAnswer);
        // The stored action is dropped with the answer and cannot run a second time.
        Assert.Null(f.Ui.dialogYesButtonAction);
        Assert.Equal(["Neutral"], f.TakeClicks());
    }

    [Fact]
    public void A_dialog_without_a_no_callback_still_hides_and_clicks_on_no()
    {
        using var f = new UiFixture();
        var yes = 0;
        // The callback for no is optional. Without it the button still closes the dialog and
        // clicks, and must not fall back to the yes callback.
        f.Ui.ShowDialog("Reset?", () => yes++, null, 0f);
        f.RunFrame();

        f.Ui.dialogNoButton!.Press();

        Assert.Equal(0, yes);
        Assert.False(f.Ui.IsVisible(UIElementType.Dialog));
        Assert.Equal(["Neutral"], f.TakeClicks());
    }

    [Fact]
    public void A_dialog_that_hides_itself_forgets_its_callbacks()
    {
        using var f = new UiFixture();
        var yes = 0;
        f.Ui.ShowDialog("Continue?", () => yes++, null, 0f);
        // Shows the open dialog again with an automatic hide after 2 s. This must keep the
        // callbacks given by ShowDialog, as the check just before the end confirms.
        f.Ui.Show(UIElementType.Dialog, 0f, 0f, 2f);
        f.Run(1.9375f);
        Assert.True(f.Ui.IsVisible(UIElementType.Dialog));
        Assert.NotNull(f.Ui.dialogYesButtonAction);
        f.RunFrame();

        Assert.False(f.Ui.IsVisible(UIElementType.Dialog));
        Assert.Null(f.Ui.dialogYesButtonAction);
        // Calls the handler directly, since the dialog is hidden by now. With the callbacks
        // forgotten it must do nothing, and it must cope with there being none.
        f.Ui.OnDialogButtonClicked(true);
        Assert.Equal(0, yes);
    }

    [Fact]
    public void Label_properties_write_their_captions()
    {
        using var f = new UiFixture();
        f.Ui.TopCurrentLevelLabel = "LEVEL 7";
        f.Ui.CalloutLabel = "Great!";
        f.Ui.TapToDoStuffTutorialLabel = "Tap!";
        Assert.Equal("LEVEL 7", f.Ui.topCurrentLevelText!.Text);
        Assert.Equal("Great!", f.Ui.calloutText!.Text);
        // This caption is read back through its own property, the other two through their text
        // nodes.
        Assert.Equal("Tap!", f.Ui.TapToDoStuffTutorialLabel);
    }
}
