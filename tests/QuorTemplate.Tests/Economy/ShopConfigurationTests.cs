/*
 * Checks the shop configuration, mostly as a plain object built in memory with no engine running.
 * Two tests need a host: the scene check compares the authored name with the engine's registered
 * scenes and reads its log, and the item cell takes its locked tint from the running shop module.
 * FindProblems gathers authoring mistakes as messages that begin with the field at fault, and the
 * tests fix both their wording and their order.
 */
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>The shop's authored settings: free-unlock intervals, bulk prices, the shop scene's check, and an item cell.</summary>
public class ShopConfigurationTests
{
    private static CustomizationMaterial Item(string id, long price) => new() { m_ID = id, m_Price = price };

    /// <summary>
    /// Completed intervals are taken off the total in order, and the last one is then taken off
    /// repeatedly. For 40 with 4, 8, 12: 40 - 4 - 8 = 28, then 28 - 12 - 12 = 4, so progress is 4
    /// of 12. A total that exactly fills an interval starts the next at 0, as 4 gives 0 of 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 8, 12 }, 0, 0, 4)]
    [InlineData(new[] { 4, 8, 12 }, 3, 3, 4)]
    [InlineData(new[] { 4, 8, 12 }, 4, 0, 8)]
    [InlineData(new[] { 4, 8, 12 }, 11, 7, 8)]
    [InlineData(new[] { 4, 8, 12 }, 12, 0, 12)]
    [InlineData(new[] { 4, 8, 12 }, 23, 11, 12)]
    [InlineData(new[] { 4, 8, 12 }, 24, 0, 12)]
    [InlineData(new[] { 4, 8, 12 }, 40, 4, 12)]
    [InlineData(new[] { 5 }, 17, 2, 5)]
    [InlineData(new[] { 5 }, 0, 0, 5)]
    public void Free_unlock_progress_is_counted_inside_the_current_interval_and_the_last_interval_repeats(int[] intervals, int total, int current, int length)
    {
        var configuration = new ShopConfiguration { freeUnlockIntervals = intervals };

        configuration.GetFreeUnlockProgress(total, out var c, out var t);

        Assert.Equal((current, length), (c, t));
    }

    [Fact]
    public void The_default_intervals_are_4_8_12()
    {
        // 12 uses up the intervals 4 and 8 exactly, so the third begins at 0.
        new ShopConfiguration().GetFreeUnlockProgress(12, out var c, out var t);
        Assert.Equal((0, 12), (c, t));
    }

    /// <summary>
    /// With 4, 0 a total of 9 leaves 5 after the first interval, and taking off 0 repeatedly would
    /// never reduce it. With an empty array there is no interval to count in. Both report a length
    /// of 0, which callers have to expect.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 0 })]
    [InlineData(new int[0])]
    public void Intervals_that_could_never_be_passed_end_the_count_and_are_named_as_problems(int[] intervals)
    {
        var configuration = new ShopConfiguration { freeUnlockIntervals = intervals };

        configuration.GetFreeUnlockProgress(9, out _, out var total);

        Assert.Equal(0, total);
        Assert.Contains(configuration.FindProblems(), p => p.StartsWith("freeUnlockIntervals", StringComparison.Ordinal));
    }

    [Fact]
    public void Prices_are_updated_by_position_in_every_tab_and_the_rest_keep_theirs()
    {
        // ToArray matters here: it fixes the tabs and items as objects, so the prices changed by
        // UpdatePrices are the ones read back later.
        var tabs = Enumerable.Range(0, 2).Select(t => new ShopConfiguration.TabHolder
        {
            Category = "tab" + t,
            DefaultItem = Item($"default{t}", 0),
            Items = Enumerable.Range(0, 5).Select(i => (CustomizationItem)Item($"t{t}i{i}", 100 + i)).ToArray(),
        }).ToArray();
        var configuration = new ShopConfiguration { m_tabs = tabs };

        configuration.UpdatePrices([7, 8]);

        foreach (var tab in tabs)
        {
            // Two prices replace positions 0 and 1 in both tabs; positions 2 to 4 keep 102 to 104.
            Assert.Equal([7L, 8, 102, 103, 104], tab.Items.Select(i => i.Price));
            // The default item is not part of Items, so it keeps its price of 0 instead of taking
            // the first new one.
            Assert.Equal(0, tab.DefaultItem!.Price);
        }
        // Seven prices meet five items, and the two left over are ignored.
        configuration.UpdatePrices([1, 2, 3, 4, 5, 6, 7]);
        Assert.Equal([1L, 2, 3, 4, 5], tabs[1].Items.Select(i => i.Price));
    }

    [Fact]
    public void A_new_configuration_has_the_authored_defaults()
    {
        var c = new ShopConfiguration();

        Assert.Equal(150f, c.ShopItemWidth);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), c.MaxRankColor);
        Assert.True(c.AutoSaveFreeUnlockProgress);
        Assert.Equal("shop_reward", c.VideoAdForCoinsRemoteKey);
        Assert.Equal(500, c.VideoAdForCoinsDefaultAmount);
        Assert.Empty(c.Tabs);
        Assert.Empty(c.Ranks);
        Assert.Equal(1.0, new ShopConfiguration.TabHolder().RandomUnlockPriceMultiplier);
    }

    /// <summary>
    /// The folder and extension are dropped from the registered scene but not from the authored
    /// name. So "Store" matches "Levels/Store.scene", while "Shop.unity" and "Scenes/Shop" match
    /// nothing. Case counts too. An empty name counts as not set and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("Shop", "Shop", false)]
    [InlineData("Shop.unity", "", true)]
    [InlineData("shop", "", true)]
    [InlineData("Scenes/Shop", "", true)]
    [InlineData("Store", "Store", false)]
    [InlineData("", "", false)]
    public void The_shop_scene_is_checked_once_against_the_build_by_file_name(string authored, string validated, bool logged)
    {
        using var host = TestEngines.NewHost(e =>
        {
            e.Scenes.Register("Boot", _ => { });
            e.Scenes.Register("Shop", _ => { });
            e.Scenes.Register("Levels/Store.scene", _ => { });
        }).Start();
        var configuration = new ShopConfiguration { m_shopScene = authored };

        Assert.Equal(validated, configuration.ShopScene);
        // The second read must repeat the result without logging again, which the counts below
        // confirm.
        Assert.Equal(validated, configuration.ShopScene);

        var message = "QuorTemplate.UI has the following 'Shop Scene' but it is not added to the Build Settings: " + authored;
        Assert.Equal(logged ? 1 : 0, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message));
        // The first count looks for the exact message; this one shows that nothing else was logged
        // at any level.
        Assert.Equal(logged ? 1 : 0, host.Log.Entries.Count);
    }

    [Fact]
    public void Authoring_mistakes_are_named_by_field()
    {
        var shared = Item("hat", 10);
        var configuration = new ShopConfiguration
        {
            m_tabs =
            [
                new() { Category = "Hats", DefaultItem = Item("hat0", 0), Items = [shared, Item("", 5)] },
                new() { Category = "Skins", Items = [Item("hat", 20)], RandomUnlockPrice = 100, RandomUnlockPriceMultiplier = 0 },
            ],
            m_ranks = [new() { Name = "Deckhand", ProgressToNext = 3 }, new() { Name = "Captain", ProgressToNext = 0 }],
        };

        // Problems come tab by tab, a tab's own fields before its items, and ranks last. The
        // repeated ID is reported where it occurs the second time, so the first tab's "hat" is not
        // named.
        Assert.Equal(
        [
            "m_tabs[0].Items[1]: the item has no ID",
            "m_tabs[1] ('Skins'): DefaultItem is not set",
            "m_tabs[1] ('Skins'): RandomUnlockPriceMultiplier 0 must be above 0",
            "m_tabs[1].Items[0]: ID 'hat' is used by another item",
            "m_ranks[1] ('Captain'): ProgressToNext 0 must be above 0",
        ], configuration.FindProblems());
        // The absence of tabs is the only complaint, so the default intervals and an empty rank
        // list are accepted.
        Assert.Equal(["m_tabs: the shop has no tab"], new ShopConfiguration().FindProblems());
    }

    /// <summary>
    /// An unlocked item shows no price even when one is asked for. A locked item keeps its padlock
    /// either way, and showPrice decides only the coin and the price text.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, "")]
    [InlineData(false, true, true, true, "1500")]
    [InlineData(false, false, true, false, "")]
    public void An_item_cell_shows_an_unlocked_item_plainly_and_a_locked_one_tinted_with_its_padlock_and_price_if_asked(bool unlocked, bool showPrice, bool padlock, bool coin, string price)
    {
        var tint = new Color(0.2f, 0.1f, 0.3f, 0.9f);
        // The host has to be running before Initialize, since the locked tint comes from its shop
        // module and not from the cell.
        using var host = FrameworkHostWithShop(tint);
        var cell = new SceneObject("Cell");
        var item = cell.AddComponent<ShopItem>();
        item.icon = new SceneObject("Icon", cell.Node).AddComponent<Image>();
        item.priceText = new SceneObject("Price", cell.Node).AddComponent<UiText>();
        // Leftover text shows that Initialize clears the price when none is to be shown, as a
        // reused cell would need.
        item.priceText.SetText("stale");
        item.lockIcon = new SceneObject("Lock", cell.Node);
        item.coinIcon = new SceneObject("Coin", cell.Node);
        var icon = new Sprite("hat", null, 0, 0, 64, 96);
        var hat = new CustomizationObject { m_ID = "hat", m_Price = 1500, m_Icon = icon };

        item.Initialize(hat, unlocked, showPrice);

        Assert.Same(hat, item.CustomizationItem);
        Assert.Equal(unlocked, item.IsUnlocked);
        Assert.Same(icon, item.icon.Sprite);
        Assert.Equal(unlocked ? Color.White : tint, item.icon.Color);
        Assert.Equal(padlock, item.lockIcon.ActiveSelf);
        Assert.Equal(coin, item.coinIcon.ActiveSelf);
        Assert.Equal(price, item.priceText.Text);
    }

    /// <summary>
    /// Starts a framework with a bare shop module that carries nothing but the tint. The caller
    /// owns the host and disposes it.
    /// </summary>
    private static Kraken.Platform.Hosting.HeadlessHost FrameworkHostWithShop(Color lockedTint) =>
        Support.FrameworkHost.Start((root, quor) =>
        {
            quor.shopModule = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
            quor.shopModule.lockedItemColor = lockedTint;
        });
}
