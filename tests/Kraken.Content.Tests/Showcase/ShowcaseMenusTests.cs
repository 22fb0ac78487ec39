/*
 * Presses menu buttons in a headlessly booted game and checks what the player would then see, own
 * or have stored. Each test boots its own run, clicks through `ShowcaseRun.Click`, and runs the
 * host for a moment so a menu change can finish before it asserts. Shop steps go through
 * `OpenShopTab`, which opens the menu and hands over to `OpenTab`; the tab's items are then read
 * from `GetActiveTab`. The settings test boots twice on one data folder to compare what was saved
 * with what is loaded.
 */
using Kraken.Content.Framework;
using Kraken.Platform.Haptics;
using Kraken.Platform.Services;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Showcase;

/// <summary>
/// The main menu's shop, gallery and settings while the level behind them is frozen (time scale 0),
/// and the settings kept across runs.
/// </summary>
public sealed class ShowcaseMenusTests
{
    /// <summary>
    /// Call this from the main menu: `Click` fails unless the shop button is on screen and
    /// interactable.
    /// </summary>
    private static void OpenShopTab(ShowcaseRun run, string category)
    {
        run.Click(run.Ui.shopButton!);
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Ui.IsVisible(UIElementType.ShopMenu));
        OpenTab(run, category);
    }

    /// <summary>
    /// Matches by reference, so `item` must be the same instance the cell holds; `Single` throws on
    /// no match or on two.
    /// </summary>
    private static ShopItem Cell(ShowcaseRun run, CustomizationItem item) =>
        run.Shop.itemsHolder!.GetComponentsInChildren<ShopItem>().Single(c => ReferenceEquals(c.CustomizationItem, item));

    [Fact]
    public void Purchases_in_the_shop_finish_while_the_level_behind_the_main_menu_is_frozen()
    {
        using var run = ShowcaseRun.Boot();
        var shop = run.Shop;
        shop.IncrementCoins(1000, true);
        // Guards the premise: with time running, the rest could pass without showing anything
        // about a frozen level.
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        OpenShopTab(run, FrameworkSamples.TentaclesTab);
        var tab = shop.GetActiveTab();
        // The item must still be locked and cost at most the 1000 coins just added.
        var item = tab.Items[0];
        run.Click(Cell(run, item).Button!);
        run.Click(shop.buyButton!);

        Assert.True(shop.IsCustomizationUnlocked(item));
        Assert.Equal(1000 - item.Price, shop.Coins);
        // The rank bar fills by the purchase; the shop takes input again when it has.
        Assert.True(run.Host.RunUntil(() => shop.shopCanvasGroup!.Interactable, 3f), "the shop stayed locked after a purchase at time scale 0");

        // The random unlock's draw runs to its end and wears what it drew.
        OpenTab(run, FrameworkSamples.SailsTab);
        var sails = shop.GetActiveTab();
        run.Click(shop.buyButton!);
        // Being unlocked is not enough: the wait ends only when a sail other than the default is
        // worn, or fails after 15 seconds.
        Assert.True(run.Host.RunUntil(() => shop.GetActiveCustomization(FrameworkSamples.SailsTab) is { } worn && !ReferenceEquals(worn, sails.DefaultItem), 15f),
            "the random unlock did not end at time scale 0");
        // Exactly one unlocked sail is accepted, so a draw that unlocks none or two fails.
        Assert.Single(sails.Items, shop.IsCustomizationUnlocked);

        run.Click(shop.closeButton!);
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Ui.IsVisible(UIElementType.MainMenu));
        Assert.Equal(shop.Coins, run.Ui.DisplayedTotalCoins);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Empty(run.Host.Log.OfLevel(Kraken.Platform.LogLevel.Error));
    }

    /// <summary>
    /// Finds the tab button by its icon sprite, not its position, so tab icons must be distinct. An
    /// unknown category gives index -1 and throws at the array access.
    /// </summary>
    private static void OpenTab(ShowcaseRun run, string category)
    {
        var tabs = run.Shop.tabsHolder!.GetComponentsInChildren<ShopTab>();
        var index = Array.FindIndex(run.Shop.Configuration!.Tabs, t => t.Category == category);
        var tab = tabs.Single(t => ReferenceEquals(t.Icon!.Sprite, run.Shop.Configuration.Tabs[index].Icon));
        run.Click(tab.Button!);
        run.Host.RunSeconds(0.3f);
        Assert.Equal(category, run.Shop.GetActiveTab().Category);
    }

    [Fact]
    public void The_gallery_opens_and_closes_back_to_the_main_menu_while_the_level_is_frozen()
    {
        using var run = ShowcaseRun.Boot();

        run.Click(run.Ui.galleryButton!);
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Ui.IsVisible(UIElementType.GalleryMenu));
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));

        run.Click(run.Gallery.closeButton!);
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Ui.IsVisible(UIElementType.MainMenu));
        Assert.False(run.Ui.IsVisible(UIElementType.GalleryMenu));
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(run.Ui.startLevelButton!.Interactable);
    }

    [Fact]
    public void The_settings_toggles_switch_sound_and_vibration_and_keep_them_on_disk_at_once()
    {
        // Disposed by hand rather than with `using`, because the first run must end before the
        // second boots on its folder.
        var run = ShowcaseRun.Boot();
        try
        {
            Assert.True(QuorTemplate.Audio.AudioEnabled);
            Assert.True(HapticPlayer.VibrationEnabled);

            run.Click(run.Ui.settingsButton!);
            run.Host.RunSeconds(0.8f);
            run.Click(run.Ui.settingsSoundButton!);
            run.Click(run.Ui.settingsVibrationButton!);
            Assert.False(QuorTemplate.Audio.AudioEnabled);
            Assert.False(HapticPlayer.VibrationEnabled);
            Assert.Equal(0f, run.Engine.Audio.Volume);

            // What a run killed now leaves on disk.
            var prefs = new Preferences(new DataFolder(run.DataDir));
            prefs.Load();
            // The fallback is 1, so a missing key fails too; only a stored 0 passes. Reading
            // before `Dispose` keeps a save made at shutdown from counting.
            Assert.Equal(0, prefs.GetInt(AudioModule.AUDIO_ENABLED_KEY, 1));
            Assert.Equal(0, prefs.GetInt(HapticsService.VibrationKey, 1));
        }
        finally
        {
            run.Dispose();
        }

        using var again = ShowcaseRun.Boot(run.DataDir);
        Assert.False(QuorTemplate.Audio.AudioEnabled);
        Assert.False(HapticPlayer.VibrationEnabled);
        Assert.Equal(0f, again.Engine.Audio.Volume);
        // Nothing is clicked in the second run, so this tint must come from the loaded settings;
        // alpha is compared as well.
        var off = new Kraken.Platform.Color(0.785f, 0.785f, 0.785f, 0.785f);
        Assert.Equal(off, again.Ui.settingsSoundButton!.GetComponent<Kraken.Platform.UI.Image>()!.Color);
        Assert.Equal(off, again.Ui.settingsVibrationButton!.GetComponent<Kraken.Platform.UI.Image>()!.Color);
    }
}
