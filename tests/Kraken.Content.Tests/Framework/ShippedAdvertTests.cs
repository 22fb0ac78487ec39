/*
 * Boots the game content in a headless host and taps the rewarded-advert buttons of the
 * level-failed, bonus-reward and shop menus. Boot starts a host with adverts on or off, Open
 * brings up one menu and returns its button, and the tests then tap, run the clock and read coins,
 * restarts, overlay and log. Path strings link the test data to the switches in Open and in the
 * payout test, where an unknown string falls through to the shop item. The modules are reached
 * through the static QuorTemplate, so Boot must come before Open.
 */
using System.Numerics;
using Kraken.Content.Framework;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

/// <summary>
/// The rewarded paths of the shipped framework UI, pressed through pointer input, with the video
/// stand-in switched on (as --fake-ads does) and off. The level behind is frozen, as a menu keeps it.
/// </summary>
public sealed class ShippedAdvertTests : IDisposable
{
    /// <summary>
    /// Loaded at the first Boot and shared by every host after it, so tests should treat the
    /// catalog as read-only.
    /// </summary>
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own data
    /// directory, while two Boot calls within one case share it.
    /// </summary>
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private HeadlessHost Boot(bool fakeAds)
    {
        var host = new HeadlessHost(e =>
        {
            GameContent.Register(e, s_catalog.Value);
            // Set before the boot sequence starts, because the shop takes its answer to whether
            // adverts are enabled as it starts.
            e.GetSystem<AdVideoSdk>().Enabled = fakeAds;
        }, TestEngines.Options(dataDir: _data.Path));
        GameContent.StartThroughBoot(host);
        host.RunFrames(2);
        // Game time stops only after the start-up frames have run. Menus and adverts still advance
        // under RunSeconds, but the shop's half-second check counts game time and waits until a
        // test sets the scale back to 1.
        host.Engine.Time.TimeScale = 0f;
        return host;
    }

    /// <summary>
    /// These buttons stay on show when adverts are off; the shop's are hidden then and have a test
    /// of their own.
    /// </summary>
    public static TheoryData<string> LevelEndButtons() => ["retry", "bonus stick", "bonus fixed"];

    public static TheoryData<string> Paths() => ["retry", "bonus stick", "bonus fixed", "shop coins", "shop item"];

    private static Vector2 CentreOf(Component c) => c.GetComponent<RectNode>()!.GetScreenRect().Center;

    /// <summary>Opens the menu of <paramref name="path"/> and gives back the button to press (and, in the shop, the locked item picked).</summary>
    private static (Component Button, CustomizationItem? Item) Open(HeadlessHost host, string path)
    {
        var ui = QuorTemplate.UI;
        switch (path)
        {
            case "retry":
                // The variant is chosen before the menu is shown, and a second is run so the menu
                // can settle before its button's position is read.
                ui.LevelFailedMenuType = UIModule.LevelFailedMenu.AllowSkip;
                ui.Show(UIElementType.LevelFailedMenu);
                host.RunSeconds(1f);
                return (ui.levelFailedRestartButtonRewarded!, null);
            case "bonus stick":
            case "bonus fixed":
                ui.BonusLevelRewardMenuType = path == "bonus stick" ? UIModule.BonusLevelRewardMenu.RotatingStick : UIModule.BonusLevelRewardMenu.PredefinedMultiplier;
                ui.Show(UIElementType.BonusLevelRewardMenu);
                host.RunSeconds(1f);
                return (path == "bonus stick" ? ui.bonusLevelRewardV1AdButton! : ui.bonusLevelRewardV2AdButton!, null);
            default:
                var shop = QuorTemplate.Shop!;
                ui.Show(UIElementType.ShopMenu);
                host.RunSeconds(1f);
                if (path == "shop coins")
                    return (shop.watchVideoAdForCoinsButton!, null);
                // Takes the first item that is both active and locked, and throws if the shop has
                // none. It is picked by a real tap, and it is returned so the caller can check
                // later that this same item was unlocked.
                var locked = shop.itemsHolder!.GetComponentsInChildren<ShopItem>().First(c => c.SceneObject.ActiveSelf && !c.IsUnlocked);
                host.Tap(CentreOf(locked));
                host.RunSeconds(0.5f);
                return (shop.watchVideoAdButton!, locked.CustomizationItem);
        }
    }

    private static AdsRewardedButton Look(Component button) => button.GetComponent<AdsRewardedButton>()!;

    private static UiText NoAdvertLabel(Component button) => Look(button).noAdvertLabel!.GetComponent<UiText>()!;

    [Theory]
    [MemberData(nameof(LevelEndButtons))]
    public void Without_the_stand_in_the_level_end_rewarded_buttons_say_no_advert_and_a_press_gives_nothing(string path)
    {
        using var host = Boot(fakeAds: false);
        var restarts = 0;
        // Assigning replaces any handler already set, so a restart request is only counted here.
        QuorTemplate.UI.RestartLevelButtonClicked = () =>
        {
            restarts++;
            return true;
        };
        var (button, _) = Open(host, path);

        var look = Look(button);
        Assert.False(look.AdvertAvailable);
        Assert.True(look.noAdvertLabel!.ActiveInHierarchy);
        Assert.Equal("NO ADVERT", NoAdvertLabel(button).Text);
        Assert.All(look.advertContent, c => Assert.False(c.ActiveSelf));
        Assert.True(look.group!.Alpha < 1f);

        host.Tap(CentreOf(button));
        // Runs half a second longer than a full advert, so one started by mistake would have had
        // time to finish, pay and be logged before the checks below.
        host.RunSeconds(AdVideoSdk.AdvertSeconds + 0.5f);
        Assert.False(host.Engine.GetSystem<AdVideoSdk>().IsShowing);
        Assert.Equal(0, restarts);
        Assert.Equal(0, QuorTemplate.Shop!.Coins);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("advert shown", StringComparison.Ordinal));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void Without_the_stand_in_the_shops_advert_buttons_stay_hidden_and_carry_the_no_advert_look()
    {
        using var host = Boot(fakeAds: false);
        var shop = QuorTemplate.Shop!;
        // Picks a locked item as well as opening the shop, so the item's advert button is checked
        // with something selected that it could unlock.
        Open(host, "shop item");
        Assert.False(shop.watchVideoAdButton!.SceneObject.ActiveSelf);
        Assert.False(shop.watchVideoAdForCoinsButton!.SceneObject.ActiveSelf);
        Assert.NotNull(Look(shop.watchVideoAdButton));
        Assert.NotNull(Look(shop.watchVideoAdForCoinsButton));
    }

    [Fact]
    public void With_ads_on_but_no_advert_ready_the_shops_buttons_say_so_until_one_is()
    {
        using var host = Boot(fakeAds: true);
        var sdk = host.Engine.GetSystem<AdVideoSdk>();
        var shop = QuorTemplate.Shop!;
        // The shop took "ads enabled" at its start; now the network has nothing to give.
        sdk.Enabled = false;
        // The variable item holds the advert button for the picked item, not the item itself. The
        // coins button is on the same open menu, so one Open call serves both.
        var (item, _) = Open(host, "shop item");
        Component[] buttons = [item, shop.watchVideoAdForCoinsButton!];
        foreach (var button in buttons)
        {
            // Unlike a start with adverts off, the buttons are visible here but cannot be pressed.
            Assert.True(button.SceneObject.ActiveInHierarchy);
            Assert.False(((Button)button).Interactable);
            Assert.False(Look(button).AdvertAvailable);
            Assert.True(Look(button).noAdvertLabel!.ActiveInHierarchy);
            Assert.Equal("NO ADVERT", NoAdvertLabel(button).Text);
        }

        // The shop looks again every half second of game time.
        host.Engine.Time.TimeScale = 1f;
        sdk.Enabled = true;
        // 0.6 seconds takes in one half-second check with 0.1 to spare.
        host.RunSeconds(0.6f);
        foreach (var button in buttons)
        {
            Assert.True(((Button)button).Interactable);
            Assert.True(Look(button).AdvertAvailable);
            Assert.False(Look(button).noAdvertLabel!.ActiveSelf);
        }
        Assert.Equal("+" + shop.Configuration!.VideoAdForCoinsDefaultAmount, shop.watchVideoAdForCoinsButtonText!.Text);
        Assert.True(shop.watchVideoAdForCoinsButtonText.SceneObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void With_the_stand_in_a_press_plays_the_advert_over_everything_then_pays(string path)
    {
        // Both values are declared outside the block because they are compared after the first
        // host has been disposed.
        long coinsAfter;
        string? unlockedId = null;
        using (var host = Boot(fakeAds: true))
        {
            var restarts = 0;
            QuorTemplate.UI.RestartLevelButtonClicked = () =>
            {
                restarts++;
                return true;
            };
            var shop = QuorTemplate.Shop!;
            var (button, item) = Open(host, path);
            Assert.True(Look(button).AdvertAvailable);
            Assert.False(Look(button).noAdvertLabel!.ActiveSelf);
            var overlay = FrameworkOverlay.Find(host.Engine)!.Advert;
            Assert.False(overlay.Shown);

            host.Tap(CentreOf(button));
            var sdk = host.Engine.GetSystem<AdVideoSdk>();
            Assert.True(sdk.IsShowing);
            Assert.True(overlay.Shown);
            // The placement expected for the path is checked twice: on the overlay while the
            // advert plays, and in the log once it has ended.
            var placement = path switch
            {
                "retry" => UIModule.LEVEL_FAILED_RETRY_AD,
                "bonus stick" => UIModule.BONUS_STICK_AD,
                "bonus fixed" => UIModule.BONUS_FIXED_AD,
                "shop coins" => ShopModule.COINS_AD_PLACEMENT,
                _ => ShopModule.ITEM_AD_PLACEMENT,
            };
            Assert.Equal(placement, overlay.PlacementText.Text);
            // The advert is still playing, so nothing may have been paid yet; the reward is due
            // only when it ends.
            Assert.Equal(0, restarts);
            Assert.Equal(0, shop.Coins);

            host.RunSeconds(AdVideoSdk.AdvertSeconds);
            Assert.False(sdk.IsShowing);
            Assert.False(overlay.Shown);
            // Exactly one entry is required, so an advert played twice for one press would fail.
            Assert.Equal(1, host.Log.Count($"advert shown: {placement}"));
            switch (path)
            {
                case "retry":
                    Assert.Equal(1, restarts);
                    break;
                case "bonus stick":
                    // The rotating stick is held to a range and not to one sum; both ends count,
                    // so 200 and 500 pass. The fixed variant below must pay exactly 300.
                    Assert.InRange(shop.Coins, 200, 500);
                    break;
                case "bonus fixed":
                    Assert.Equal(300, shop.Coins);
                    break;
                case "shop coins":
                    Assert.Equal(shop.Configuration!.VideoAdForCoinsDefaultAmount, shop.Coins);
                    Assert.False(shop.watchVideoAdForCoinsButton!.SceneObject.ActiveSelf);
                    break;
                default:
                    // Open returns an item only for this path. The unlock must leave the coins at
                    // 0, and the ID is kept so the item can be looked up again in the second host.
                    Assert.True(shop.IsCustomizationUnlocked(item!));
                    Assert.Equal(0, shop.Coins);
                    unlockedId = item!.ID;
                    break;
            }
            coinsAfter = shop.Coins;
            Assert.Empty(host.Log.OfLevel(LogLevel.Error));
        }

        // What was paid is on disk: a new run has it.
        using var again = Boot(fakeAds: false);
        // Only the data directory links the two runs. On the bonus stick path, for example, a
        // payout of 300 must read 300 again here; on the retry path both sides are 0.
        var reloaded = QuorTemplate.Shop!;
        Assert.Equal(coinsAfter, reloaded.Coins);
        if (unlockedId != null)
            Assert.True(reloaded.IsCustomizationUnlocked(reloaded.GetCustomizationByID(unlockedId)!));
    }

    [Fact]
    public void The_advert_card_covers_the_screen_counts_down_and_takes_the_click_meant_for_the_button_under_it()
    {
        using var host = Boot(fakeAds: true);
        var ui = QuorTemplate.UI;
        var starts = 0;
        ui.StartLevelButtonClicked = () =>
        {
            starts++;
            return true;
        };
        ui.Show(UIElementType.MainMenu);
        host.RunSeconds(1f);
        // Read once and used for both taps, so the only difference between the ignored tap and the
        // accepted one is the advert card.
        var start = CentreOf(ui.startLevelButton!);
        var overlay = FrameworkOverlay.Find(host.Engine)!.Advert;
        Assert.True(overlay.Canvas.SortOrder > FrameworkUi.FadeSortOrder);

        // The advert is requested directly, with a callback that ignores the result, so the main
        // menu stays open beneath it.
        QuorTemplate.Ads!.ShowRewardedAd(_ => { }, ShopModule.COINS_AD_PLACEMENT);
        host.RunFrame();
        Assert.True(overlay.Shown);
        // First throws if the card has no text equal to the heading constant, and the comparison
        // then pins that constant to ADVERT.
        Assert.Equal("ADVERT", overlay.Canvas.GetComponentsInChildren<UiText>().Select(t => t.Text).First(t => t == AdvertOverlay.Heading));
        // The label reads 2 after the first frame and 1 a second later, and the card is gone after
        // one second more.
        Assert.Equal("2", overlay.CountdownText.Text);
        var cover = overlay.Cover.RectNode.GetScreenRect();
        // The cover must match the screen exactly, from corner 0, 0 to its full width and height,
        // with no tolerance.
        Assert.Equal((0f, 0f, (float)host.Engine.Screen.Width, (float)host.Engine.Screen.Height), (cover.X, cover.Y, cover.Width, cover.Height));

        host.Tap(start);
        Assert.Equal(0, starts);
        host.RunSeconds(1f);
        Assert.Equal("1", overlay.CountdownText.Text);

        host.RunSeconds(1f);
        Assert.False(overlay.Shown);
        // The same point now reaches the button, which shows that the earlier tap was stopped by
        // the card and did not simply miss.
        host.Tap(start);
        Assert.Equal(1, starts);
    }
}
