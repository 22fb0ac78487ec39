/*
 * Buys a selected item through the menu's buy button and checks the balance, the unlock, the
 * feedback, the reported transaction and the save file. Each test writes a starting balance before
 * building its fixture, opens the shop and clicks a cell, because the buy button acts on the
 * selected item. A refusal can happen at two points: the button is not interactable, or the shop
 * itself turns down a press that got through.
 */
using Kraken.Platform.Haptics;
using Kraken.TestSupport;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>Buying a chosen item with coins, refusals, and what is reported and saved.</summary>
public class ShopPurchaseTests
{
    /// <summary>
    /// The item costs 300, so 250 falls short, 300 is the exact limit and leaves 0, and 1000 leaves
    /// 700.
    /// </summary>
    [Theory]
    [InlineData(250, false)]
    [InlineData(300, true)]
    [InlineData(1000, true)]
    public void An_item_is_bought_only_with_enough_coins_and_is_then_worn_saved_and_reported(long coins, bool affordable)
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, coins);
        WriteGalleryLevel(data.Path, 2);
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300, 500]))))
        {
            var shop = f.Shop;
            f.Open();
            f.ClickCell(1);
            // Drops the sounds of opening and selecting, so that only the buy press is heard
            // below.
            f.TakeClicks();

            Assert.Equal(affordable, f.BuyButton.Interactable);
            f.ClickBuy();

            var hat = shop.GetCustomizationByID("Hats1")!;
            Assert.Equal(affordable, shop.IsCustomizationUnlocked(hat));
            Assert.Equal(affordable ? coins - 300 : coins, shop.Coins);
            if (!affordable)
            {
                // The press never reaches the shop: no sound, nothing saved.
                Assert.Empty(f.TakeClicks());
                Assert.Equal(coins, ReadSave(data.Path).coins);
                Assert.Empty(f.Transactions);
                return;
            }
            Assert.Equal(["Positive"], f.TakeClicks());
            Assert.Equal(1, f.Haptics(HapticType.Success));
            Assert.Same(hat, shop.GetActiveCustomization("Hats"));
            Assert.True(f.Cell(1).IsUnlocked);
            Assert.Equal("", f.Cell(1).priceText!.Text);
            Assert.False(f.BuyButton.SceneObject.ActiveSelf);
            Assert.Equal((coins - 300).ToString(), shop.coinsText!.Text);
            // The amount is signed and followed by the balance after it: from 1000 coins the
            // report holds -300 and 700.
            var report = Assert.Single(f.Transactions);
            // The level is the gallery's active one (the save file puts it on level 2).
            Assert.Equal(("shop", "coin", QuorTemplate.Gallery!.ActiveLevelIndex, -300L, coins - 300, "buy_Hats", "Asset_Hats1"), report);

            // The purchase is on disk at once, before any closing.
            var saved = ReadSave(data.Path);
            Assert.Equal(coins - 300, saved.coins);
            Assert.Equal(["Hats0", "Hats1"], saved.unlockedItems);

            // A preview after the purchase falls back to the bought hat, not to the one worn at the opening.
            f.ClickCell(2);
            f.Close();
            Assert.Same(hat, shop.GetActiveCustomization("Hats"));
        }
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300, 500]))))
        {
            // A new shop over the same directory has only the file to go by, so balance and worn
            // hat must both have been saved.
            Assert.Equal(coins - 300, f.Shop.Coins);
            Assert.Equal("Hats1", f.Shop.GetActiveCustomization("Hats")!.ID);
        }
    }

    [Fact]
    public void A_press_that_reaches_the_shop_without_enough_coins_is_refused_with_feedback_and_changes_nothing()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 300);
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300])));
        f.Open();
        f.ClickCell(1);
        // Coins spent elsewhere while the button already offers the item.
        f.Shop.IncrementCoins(-50, saveChanges: false);
        f.TakeClicks();
        // The resting size, taken before the press, is needed twice: to see the button swell and
        // to see it return.
        var scale = f.BuyButton.Node.LocalScale.X;

        f.ClickBuy();

        Assert.Equal(["Negative"], f.TakeClicks());
        Assert.Equal(1, f.Haptics(HapticType.Warning));
        Assert.Equal(0, f.Haptics(HapticType.Success));
        Assert.True(f.BuyButton.Node.LocalScale.X > scale, "the button swells as it refuses");
        Assert.Equal(250, f.Shop.Coins);
        Assert.False(f.Shop.IsCustomizationUnlocked(f.Shop.GetCustomizationByID("Hats1")!));
        // Neither the unsaved loss of 50 coins nor the refused purchase writes the file, so it
        // still holds 300 while the shop itself counts 250.
        Assert.Equal(300, ReadSave(data.Path).coins);
        Assert.Empty(f.Transactions);
        // Lets the animation run out. The size is then compared to three decimals, as it need not
        // land on exactly the same value.
        f.Run(0.5f);
        Assert.Equal(scale, f.BuyButton.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Without_a_gallery_a_purchase_reports_level_0()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 500);
        // With no gallery there is no active level to read, so the report must fall back to 0. The
        // purchase itself goes through as usual: 500 - 300 leaves 200.
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300])), withGallery: false);
        f.Open();
        f.ClickCell(1);

        f.ClickBuy();

        Assert.Equal(("shop", "coin", 0, -300L, 200L, "buy_Hats", "Asset_Hats1"), Assert.Single(f.Transactions));
    }
}
