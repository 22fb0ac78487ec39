/*
 * Drives the shop's ad buttons and reward handlers through ShopFixture. Each test opens the shop
 * on a temporary data folder and clicks cell 1, which selects Hats1, before it looks at the
 * buttons or triggers anything. The reward handlers are called directly, so no advert has to play.
 * Results are read from the buttons, the coin balance, the reported transactions and the save
 * file. The folder is declared before the fixture, so the fixture is disposed first.
 */
using Kraken.Platform;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>The shop's rewarded-ad buttons: hidden and refusing while no advert is available, and what a paid-out ad gives.</summary>
public class ShopAdsTests
{
    [Fact]
    public void With_no_advert_available_both_ad_buttons_stay_hidden()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300])));

        f.Open();
        f.ClickCell(1);

        Assert.False(f.Shop.rewardedAdsEnabled);
        Assert.True(f.BuyButton.SceneObject.ActiveSelf);
        Assert.False(f.ItemAdButton.SceneObject.ActiveSelf);
        Assert.False(f.CoinsAdButton.SceneObject.ActiveSelf);
        // The test sets no amount, so the label shows the configuration's default of 500, even
        // while its button is hidden.
        Assert.Equal("+500", f.Shop.watchVideoAdForCoinsButtonText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_an_ad_button_with_no_advert_is_refused_and_gives_nothing(bool coinsButton)
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 40);
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300])));
        f.Open();
        f.ClickCell(1);
        var button = coinsButton ? f.CoinsAdButton : f.ItemAdButton;
        // As if the scene showed it anyway.
        button.SceneObject.SetActive(true);
        // Stops and discards the sounds still playing from opening the shop and clicking the cell,
        // so the next call lists only the refused press.
        f.TakeClicks();
        var scale = button.Node.LocalScale.X;

        button.Press();
        f.Host.RunFrame();

        Assert.Equal(["Negative"], f.TakeClicks());
        // The refusal also enlarges the button, and one frame is enough to see it. The scale has
        // to be read before the press.
        Assert.True(button.Node.LocalScale.X > scale);
        // No callback is waiting, so the press did not start a request for an advert.
        Assert.Null(QuorTemplate.Ads!.rewardedAdCallback);
        Assert.Equal(40, f.Shop.Coins);
        Assert.False(f.Shop.IsCustomizationUnlocked(f.Shop.GetCustomizationByID("Hats1")!));
        Assert.Empty(f.Transactions);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paid_out_item_ad_gives_the_item_without_coins(bool randomTab)
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 40);
        // The block disposes the fixture before the save file is read below.
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300], randomTab ? 1000 : 0))))
        {
            f.Open();
            f.ClickCell(1);

            // The tab has a single item to unlock, so the fixed-price and the random case must
            // both end with Hats1.
            f.Shop.OnItemAdRewarded(new RewardedAdReward("coin", 1));
            f.Run(0.1f);

            Assert.True(f.Shop.IsCustomizationUnlocked(f.Shop.GetCustomizationByID("Hats1")!));
            Assert.Equal(40, f.Shop.Coins);
            // The amount is 0 and the balance stays 40 because no coins move. The last field is
            // the item's asset name, not its ID.
            Assert.Equal(("shop", "coin", 0, 0L, 40L, "rewarded_ad_Hats", "Asset_Hats1"), Assert.Single(f.Transactions));
            Assert.False(f.BuyButton.SceneObject.ActiveSelf);
        }
        Assert.Contains("Hats1", ReadSave(data.Path).unlockedItems);
    }

    [Fact]
    public void A_paid_out_coins_ad_adds_the_shops_amount_saves_it_and_lets_the_buy_button_be_pressed()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 40);
        var configuration = Configuration(Tab("Hats", [300]));
        configuration.m_videoAdForCoinsDefaultAmount = 750;
        using var f = new ShopFixture(data.Path, configuration);
        f.Open();
        f.ClickCell(1);
        // 40 coins do not cover the price of 300; the 790 after the reward do.
        Assert.False(f.BuyButton.Interactable);
        // With no advert available the button is already hidden. Showing it by hand makes the
        // later check prove that the reward hides it.
        f.CoinsAdButton.SceneObject.SetActive(true);

        // The reward's own amount is not what counts.
        f.Shop.OnCoinsAdRewarded(new RewardedAdReward("coin", 5));

        // 40 saved coins plus the configured 750.
        Assert.Equal(790, f.Shop.Coins);
        Assert.Equal("790", f.Shop.coinsText!.Text);
        Assert.Equal("+750", f.Shop.watchVideoAdForCoinsButtonText!.Text);
        Assert.False(f.CoinsAdButton.SceneObject.ActiveSelf);
        Assert.True(f.BuyButton.Interactable);
        Assert.Equal(790, ReadSave(data.Path).coins);
        Assert.Equal(("shop", "coin", 0, 750L, 790L, "rewarded_ad_coins", ""), Assert.Single(f.Transactions));
    }

    [Fact]
    public void With_ads_enabled_the_buttons_show_and_follow_availability_until_the_shop_closes()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [300])));
        // What an attached ad network would switch on.
        f.Shop.rewardedAdsEnabled = true;

        f.Open();
        f.ClickCell(1);

        Assert.True(f.CoinsAdButton.SceneObject.ActiveSelf);
        Assert.True(f.ItemAdButton.SceneObject.ActiveSelf);
        // Enabling ads only makes the buttons visible. They cannot be pressed, because there is
        // still no advert.
        Assert.False(f.ItemAdButton.Interactable);
        Assert.False(f.CoinsAdButton.Interactable);

        f.Close();
        // Sets a value that an open shop would turn back to false. It survives the 16 frames that
        // follow only if the closed shop has stopped updating the button.
        f.ItemAdButton.Interactable = true;
        f.Run(1f);
        Assert.True(f.ItemAdButton.Interactable);
    }
}
