/*
 * Checks how the shop turns the number of purchases into a rank, a fill for the progress bar and a
 * rank-up animation. Some tests open the shop on a save with purchases already made and read the
 * display at once; others buy through the fixture and step time with Run to look at the animation
 * part-way. The time steps matter, because the shop's canvas group is locked during the animation
 * and clicks made then are ignored.
 */
using Kraken.Platform;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>Ranks: thresholds counted in purchases, the rank display and its rank-up animation.</summary>
public class ShopRankTests
{
    /// <summary>
    /// Compared exactly with the bar's colour, so the components must match to the last digit.
    /// </summary>
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// A rank's name carries its position, so Ranks(3, 5) gives R0, which takes 3 purchases to
    /// leave, and R1 with 5.
    /// </summary>
    private static ShopConfiguration.RankData[] Ranks(params int[] steps) =>
        [.. steps.Select((s, i) => new ShopConfiguration.RankData { Name = "R" + i, ProgressToNext = s })];

    /// <summary>
    /// Every item costs 10 coins, so the 1000 coins in the purchase tests cover what they buy.
    /// </summary>
    private static ShopConfiguration Ranked(int items, params int[] steps)
    {
        var configuration = Configuration(Tab("Hats", [.. Enumerable.Repeat(10L, items)]));
        configuration.m_ranks = Ranks(steps);
        return configuration;
    }

    /// <summary>
    /// The steps 3, 5 and 5 add up to thresholds 3, 8 and 13. At 7 purchases the rank is R1 and the
    /// fill (7 - 3) / 5 = 4/5. At 13 the last step is complete but there is no further rank, so R2
    /// stays and the bar restarts at 0. At 15 nothing is left to buy, and that overrides the step
    /// count with a full bar.
    /// </summary>
    [Theory]
    [InlineData(0, "R0", 0f)]
    [InlineData(2, "R0", 2f / 3f)]
    [InlineData(3, "R1", 0f)]
    [InlineData(7, "R1", 4f / 5f)]
    [InlineData(8, "R2", 0f)]
    [InlineData(12, "R2", 4f / 5f)]
    [InlineData(13, "R2", 0f)]
    [InlineData(15, "R2", 1f)]
    public void Purchases_climb_ranks_of_3_5_and_5_and_the_bar_is_full_and_golden_once_all_is_bought(int purchases, string rank, float fill)
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 0, [.. Enumerable.Range(1, purchases).Select(k => "Hats" + k)]);
        using var f = new ShopFixture(data.Path, Ranked(15, 3, 5, 5));

        f.Open();

        var shop = f.Shop;
        Assert.True(shop.rankProgressRoot!.ActiveSelf);
        Assert.Equal(rank, shop.rankText!.Text);
        Assert.Equal(fill, shop.nextRankProgress!.FillAmount, 4);
        Assert.Equal(purchases == 15, shop.nextRankProgress.Color == Yellow);
    }

    [Fact]
    public void A_free_item_in_a_tabs_list_counts_but_is_never_bought_so_the_bar_never_turns_golden()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 0, "Hats1");
        // The second price is 0, which makes that item free.
        var configuration = Configuration(Tab("Hats", [10, 0]));
        configuration.m_ranks = Ranks(1);
        using var f = new ShopFixture(data.Path, configuration);

        f.Open();

        // One purchase out of a total of 2: the free item raises the total but not the purchases,
        // so the two cannot become equal here and the "all bought" state is out of reach.
        Assert.Equal((1, 2), (f.Shop.PurchasedItemCount, f.Shop.TotalPurchasableItemCount));
        Assert.NotEqual(Yellow, f.Shop.nextRankProgress!.Color);
        Assert.Equal(0f, f.Shop.nextRankProgress.FillAmount);
    }

    [Fact]
    public void Without_ranks_the_rank_display_is_hidden()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [10])));

        f.Open();

        Assert.False(f.Shop.rankProgressRoot!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_fills_the_bar_by_one_step_and_reaching_the_rank_plays_its_animation_while_the_shop_is_locked()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 1000);
        using var f = new ShopFixture(data.Path, Ranked(5, 2, 3));
        var shop = f.Shop;
        var bar = shop.nextRankProgress!;
        var group = shop.shopCanvasGroup!;
        f.Open();

        // First purchase: 0 -> 1 of 2 in about 0.65 s, the shop locked meanwhile.
        f.ClickCell(1);
        f.ClickBuy();
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        f.Run(0.3f);
        // The bar is on its way from 0 to 0.5; a range is used because the exact value depends on
        // the frame step.
        Assert.InRange(bar.FillAmount, 0.1f, 0.4f);
        // A click while the group is locked must not move the selection away from cell 1.
        f.ClickCell(2);
        Assert.Same(f.Cell(1), shop.SelectedItem);
        f.Run(0.5f);
        Assert.True(group.Interactable);
        Assert.Equal(0.5f, bar.FillAmount);
        Assert.Equal("R0", shop.rankText!.Text);

        // Second purchase reaches rank R1.
        f.ClickCell(2);
        f.ClickBuy();
        // Long enough for the bar to fill, short enough that the rank-up animation is still
        // playing.
        f.Run(0.75f);
        Assert.False(group.Interactable);
        Assert.Equal(1f, bar.FillAmount);
        Assert.False(shop.rankText.SceneObject.ActiveSelf);
        Assert.True(shop.rankUpAnim!.SceneObject.ActiveSelf);
        Assert.True(shop.rankUpAnim.IsPlaying);
        // The new name is set while the text is hidden, so it is already right when the text comes
        // back.
        Assert.Equal("R1", shop.rankText.Text);
        Assert.True(f.Celebration.IsPlaying);

        f.Run(1f);
        Assert.True(group.Interactable);
        Assert.True(group.BlocksRaycasts);
        Assert.True(shop.rankText.SceneObject.ActiveSelf);
        Assert.False(shop.rankUpAnim.SceneObject.ActiveSelf);
        // Both purchases went into leaving R0, so R1 starts at 0 of 3.
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(2, shop.PurchasedItemCount);
    }

    [Fact]
    public void The_last_purchase_leaves_the_bar_full_and_golden()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 1000);
        // One item and one rank of one step: the purchase completes the rank and the whole shop
        // together, and the full bar must win over the restart at 0.
        using var f = new ShopFixture(data.Path, Ranked(1, 1));
        f.Open();
        f.ClickCell(1);

        f.ClickBuy();
        f.Run(2f);

        Assert.Equal(1f, f.Shop.nextRankProgress!.FillAmount);
        Assert.Equal(Yellow, f.Shop.nextRankProgress.Color);
        Assert.True(f.Shop.shopCanvasGroup!.Interactable);
    }

    [Fact]
    public void The_rank_animation_goes_on_after_the_shop_closes_and_unlocks_the_shop_itself()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 1000);
        using var f = new ShopFixture(data.Path, Ranked(5, 1, 3));
        f.Open();
        f.ClickCell(1);
        f.ClickBuy();

        // Closed straight after buying, with the group still locked. If closing stopped the
        // animation, the lock would remain for the next opening.
        f.Close();
        f.Run(2f);

        Assert.Equal("R1", f.Shop.rankText!.Text);
        Assert.True(f.Shop.shopCanvasGroup!.Interactable);
    }
}
