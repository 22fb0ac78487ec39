/*
 * Checks the shop tabs that sell a random item: one button, one price, and the shop chooses what
 * is unlocked. A test writes a save into a temporary folder, builds a ShopFixture over that folder
 * with a small configuration, opens the shop, then presses buttons and reads back the shop's
 * fields, haptic counts and click sounds. The save has to be written before the fixture is built,
 * since the shop starts from it. Cell k holds item "Crates" + k, and cell 0 holds the item worn at
 * the start.
 */
using System.Numerics;
using Kraken.Platform.Haptics;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>Random-unlock tabs: the growing price, the weighted pick, and the animation that lands on it.</summary>
public class ShopRandomUnlockTests
{
    private const long BasePrice = 1000;

    [Theory]
    [InlineData(1.5, 0, "1000")]
    [InlineData(1.5, 1, "1500")]
    [InlineData(1.5, 2, "2250")]
    [InlineData(1.0, 2, "1000")]
    [InlineData(1.25, 3, "1953")]
    public void The_price_grows_by_the_multiplier_for_every_priced_item_already_unlocked(double multiplier, int unlocked, string price)
    {
        using var data = new TempDirectory();
        // With 0 unlocked the range is empty and the price stays at the base. Otherwise it is 1000
        // * multiplier^unlocked shown in whole coins: 1000 * 1.25^3 = 1953.125 gives "1953".
        WriteSave(data.Path, 5000, [.. Enumerable.Range(1, unlocked).Select(k => "Crates" + k)]);
        using var f = new ShopFixture(data.Path, Configuration(Tab("Crates", [100, 200, 300, 400], BasePrice, multiplier)));

        f.Open();

        Assert.Equal("RANDOM UNLOCK", f.Shop.buyButtonLabelText!.Text);
        Assert.Equal(price, f.Shop.buyButtonPriceText!.Text);
        // At most 3 of the 4 priced items are unlocked in these rows, so something is left to sell
        // and the button stays.
        Assert.True(f.BuyButton.SceneObject.ActiveSelf);
        // Cells of a random tab show no price.
        Assert.All(Enumerable.Range(1, 4), k => Assert.Equal("", f.Cell(k).priceText!.Text));
    }

    [Fact]
    public void A_tab_with_everything_unlocked_hides_its_buy_buttons()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 5000, "Crates1", "Crates2");
        using var f = new ShopFixture(data.Path, Configuration(Tab("Crates", [100, 200], BasePrice)));

        f.Open();

        Assert.False(f.BuyButton.SceneObject.ActiveSelf);
        Assert.False(f.ItemAdButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// <paramref name="locked"/> locked items of which item <paramref name="target"/> (1-based) costs 1
    /// coin and the others a billion: the weighted pick (1 / price) takes the target.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 19)]
    [InlineData(20, 1, 21)]
    [InlineData(2, 2, 18)]
    public void The_highlight_hops_over_the_locked_cells_at_least_15_times_and_stops_on_the_unlocked_one(int locked, int target, int steps)
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 10_000);
        // The weights are 1 against 0.000000001, so even beside 19 other items the target is
        // missed only about twice in a hundred million runs.
        var prices = Enumerable.Range(1, locked).Select(k => k == target ? 1L : 1_000_000_000L).ToArray();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Crates", prices, 10), Tab("Hats", [50])));
        var shop = f.Shop;
        f.Open();
        f.TakeClicks();
        var targetCell = f.Cell(target);
        var cellPositions = Enumerable.Range(1, locked).Select(k => f.Cell(k).GetComponent<RectNode>()!.LocalPosition).ToArray();

        f.BuyButton.Press();

        var hops = new List<(Vector2 position, bool visible, int frame)>();
        var clicks = new List<string>();
        var blocked = false;
        while (true)
        {
            // The haptic count runs on from the start and a hop gives one selection pulse. When
            // the count passes the hops noted so far, the highlight's place and the frame number
            // are taken, which is exact only because this runs on every frame.
            for (var n = f.Haptics(HapticType.Selection); hops.Count < n;)
                hops.Add((f.Highlight.LocalPosition, f.ItemsViewport.Contains(f.Highlight.ScreenPosition), f.Engine.Time.FrameCount));
            clicks.AddRange(f.TakeClicks());
            // Checked after the hop is noted, so the final one is not lost. The frame limit turns
            // an animation that does not end into a failed assertion below instead of an endless
            // loop.
            if (!shop.IsRandomUnlockRunning || f.Engine.Time.FrameCount > 1000)
                break;
            if (!blocked && hops.Count == 3)
            {
                // Meanwhile tabs, cells and buying are ignored.
                blocked = true;
                shop.ShopTabs[1]!.Button!.Press();
                f.Cell(1).Button!.Press();
                f.BuyButton.Press();
                Assert.Same(shop.Configuration!.Tabs[0], shop.GetActiveTab());
                Assert.Same(f.Cell(0), shop.SelectedItem);
                // The price was taken at the first press. A second charge would leave 9,980.
                Assert.Equal(10_000 - 10, shop.Coins);
                // The tab and cell still click; those sounds are not the animation's.
                f.TakeClicks();
            }
            f.Host.RunFrame();
        }

        Assert.False(shop.IsRandomUnlockRunning);
        // Whole laps are made until at least 15 hops are done, then the highlight goes on to the
        // target. With 4 locked and target 3 that is 4 laps = 16, plus 3 = 19; with 20 locked and
        // target 1 it is 20 + 1 = 21.
        Assert.Equal(steps, hops.Count);
        for (var i = 0; i < steps; i++)
            Assert.Equal(cellPositions[i % locked], hops[i].position);
        Assert.Equal(targetCell.GetComponent<RectNode>()!.LocalPosition, hops[^1].position);
        Assert.All(hops, h => Assert.True(h.visible, "the grid scrolls to keep the highlight in view"));
        // Pauses stretch from 0.1 s towards 0.5 s (whole frames of 1/16 s here).
        Assert.Equal(2, hops[1].frame - hops[0].frame);
        // A pause ends on the first frame at or past its time: 0.1 s is 1.6 frames, so 2, while
        // 0.5 s is exactly 8.
        Assert.Equal(8, hops[^1].frame - hops[^2].frame);
        Assert.Equal(steps, clicks.Count(c => c == "Neutral"));
        Assert.Equal(1, clicks.Count(c => c == "Positive"));

        Assert.Same(targetCell.CustomizationItem, shop.GetActiveCustomization("Crates"));
        Assert.Same(targetCell, shop.SelectedItem);
        Assert.True(targetCell.IsUnlocked);
        Assert.Equal(1, f.Haptics(HapticType.Success));
        Assert.True(f.Celebration.IsPlaying);
        Assert.Equal(10_000 - 10, shop.Coins);
        // Assert.Single also shows that the buy press made during the animation recorded no
        // transaction of its own.
        Assert.Equal(("shop", "coin", 0, -10L, 10_000L - 10, "buy_Crates", "Asset_" + targetCell.CustomizationItem!.ID), Assert.Single(f.Transactions));

        f.ClickCell(0);
        Assert.Same(f.Cell(0), shop.SelectedItem);
    }

    [Fact]
    public void The_last_locked_item_is_unlocked_worn_and_selected_at_once_and_the_shop_takes_input_again()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 10_000, "Crates1", "Crates3");
        using var f = new ShopFixture(data.Path, Configuration(Tab("Crates", [100, 200, 300], 10)));
        var shop = f.Shop;
        f.Open();
        f.TakeClicks();

        f.BuyButton.Press();

        // No frame has run since the press, so the purchase must finish inside the press itself
        // when only one item is left to choose.
        Assert.False(shop.IsRandomUnlockRunning);
        Assert.Equal(0, f.Haptics(HapticType.Selection));
        Assert.Equal(1, f.Haptics(HapticType.Success));
        Assert.Equal("Crates2", shop.GetActiveCustomization("Crates")!.ID);
        Assert.Same(f.Cell(2), shop.SelectedItem);
        Assert.Equal(["Positive"], f.TakeClicks());
        // Everything is unlocked now.
        Assert.False(f.BuyButton.SceneObject.ActiveSelf);

        f.ClickCell(1);
        Assert.Same(f.Cell(1), shop.SelectedItem);
    }

    [Fact]
    public void Closing_during_the_animation_keeps_the_item_unlocked_but_does_not_wear_it()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 10_000);
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Crates", [100, 200, 300], 10))))
        {
            var shop = f.Shop;
            f.Open();
            f.BuyButton.Press();
            // With 3 locked items at least 16 hops are due and the shortest pause is 0.1 s, so
            // half a second ends well inside the animation.
            f.Run(0.5f);
            Assert.True(shop.IsRandomUnlockRunning);

            f.Close();

            Assert.False(shop.IsRandomUnlockRunning);
            var hops = f.Haptics(HapticType.Selection);
            f.Run(2f);
            Assert.Equal(hops, f.Haptics(HapticType.Selection));
            Assert.Equal("Crates0", shop.GetActiveCustomization("Crates")!.ID);
            Assert.Equal(["Crates0"], shop.CurrentSaveData.equippedItems);

            // The shop is not left in the running state.
            f.Open();
            f.ClickCell(1);
            Assert.Same(f.Cell(1), shop.SelectedItem);
        }
        // Read once the fixture is disposed, to see what reached the disk: the item is paid for
        // and kept, with no refund for closing early.
        var saved = ReadSave(data.Path);
        Assert.Equal(10_000 - 10, saved.coins);
        Assert.Equal(2, saved.unlockedItems.Count);
    }

    /// <summary>
    /// Prices 100 and 300 weigh 1/100 and 1/300, which is 3 to 1, so 0.75 and 0.25. Prices 100, 100
    /// and 200 weigh 2 to 2 to 1, so 0.4, 0.4 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 100, 300 }, new[] { 0.75f, 0.25f })]
    [InlineData(new long[] { 100, 100, 200 }, new[] { 0.4f, 0.4f, 0.2f })]
    public void The_pick_weighs_each_locked_item_by_one_over_its_price(long[] prices, float[] shares)
    {
        using var data = new TempDirectory();
        // An unlocked item, cheap as it is, is never picked.
        WriteSave(data.Path, 0, "Crates1");
        using var f = new ShopFixture(data.Path, Configuration(Tab("Crates", [1, .. prices], 10)));
        f.Open();
        var counts = new int[prices.Length];
        const int Draws = 4000;

        // A draw only picks and buys nothing, so the shares stay the same throughout and a balance
        // of 0 is enough.
        for (var i = 0; i < Draws; i++)
        {
            var id = f.Shop.GetRandomUnlockItem()!.ID;
            // The first locked item is "Crates2", which maps to index 0. A pick of the unlocked
            // "Crates1" would give index -1 and fail the test by throwing.
            counts[int.Parse(id["Crates".Length..]) - 2]++;
        }

        // The standard deviation of a share over 4000 draws is below 0.008, so a margin of 0.03
        // makes a chance failure rare.
        for (var k = 0; k < prices.Length; k++)
            Assert.InRange(counts[k] / (float)Draws, shares[k] - 0.03f, shares[k] + 0.03f);
    }
}
