/*
 * Runs the shop menu on a simulated host and checks what the player sees, which events are raised,
 * and what is worn and saved afterwards. A test usually writes a save file, builds a ShopFixture
 * over that directory, opens the menu, clicks tabs or cells and closes it again. Clicking a cell
 * puts its item on as a preview, and closing decides whether it stays on and then stores the worn
 * list. The save file must therefore exist before the fixture is built, and recorded sounds or
 * events from opening are dropped before the step under test.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>The shop's menu: what a configuration builds, opening, tabs, cells, previews, closing and leaving.</summary>
public class ShopMenuTests
{
    [Fact]
    public void A_new_player_wears_every_default_item_which_is_unlocked_from_the_next_save_on()
    {
        using var data = new TempDirectory();
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200]), Tab("Skins", [300]))))
        {
            var shop = f.Shop;
            Assert.Equal(["Hats0", "Skins0"], shop.GetActiveCustomizations().Select(i => i.ID));
            // Unlocked in memory only at this point: the file does not appear until the shop has
            // been opened and closed.
            Assert.Equal(["Hats0", "Skins0"], shop.CurrentSaveData.unlockedItems);
            Assert.Equal(0, shop.Coins);
            Assert.Equal("Hats", shop.GetActiveCustomization("Hats")!.Category);
            Assert.False(File.Exists(data.File("configuration.dat")));

            // One tab button per tab, side by side across the holder.
            var anchors = shop.ShopTabs.Select(t => t!.GetComponent<RectNode>()!).Select(r => (r.AnchorMin.X, r.AnchorMax.X));
            // Each of the two tabs takes half of the holder's width.
            Assert.Equal([(0f, 0.5f), (0.5f, 1f)], anchors);

            f.Open();

            Assert.Equal("0", shop.coinsText!.Text);
            Assert.Equal(new Vector2(150f, 225f), shop.itemsHolder!.CellSize);
            Assert.Equal(new Vector2(150f, 225f), f.Highlight.SizeDelta);
            // The default item has a cell of its own in front of the priced ones, so two prices
            // give three cells. Cell k thus shows the item numbered k.
            Assert.Equal(3, shop.ShopItemCount);
            Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(k => f.Cell(k).IsUnlocked));
            Assert.Equal(["", "100", "200"], Enumerable.Range(0, 3).Select(k => f.Cell(k).priceText!.Text));
            // The worn default item is selected: nothing to buy.
            Assert.Same(f.Cell(0), shop.SelectedItem);
            Assert.Equal(f.Cell(0).GetComponent<RectNode>()!.LocalPosition, f.Highlight.LocalPosition);
            Assert.False(f.BuyButton.SceneObject.ActiveSelf);
            Assert.Equal("BUY", shop.buyButtonLabelText!.Text);
            Assert.False(f.ItemAdButton.SceneObject.ActiveSelf);
            Assert.False(f.CoinsAdButton.SceneObject.ActiveSelf);

            f.Close();
            Assert.True(File.Exists(data.File("configuration.dat")));
        }
        var saved = ReadSave(data.Path);
        Assert.Equal(["Hats0", "Skins0"], saved.unlockedItems);
        // Selecting the worn hat at the opening wore it again, last.
        Assert.Equal(["Skins0", "Hats0"], saved.equippedItems);
    }

    [Fact]
    public void A_tab_click_fills_the_grid_from_the_pool_puts_its_button_in_front_and_reports_a_change_once()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200, 300]), Tab("Skins", [50]), Tab("Flags", [10, 20])));
        var shop = f.Shop;
        var changes = new List<string>();
        // Subscribed before the opening, yet the list later holds Skins alone: showing the first
        // tab on opening does not count as a change.
        shop.OnActiveTabChanged += tab => changes.Add(tab.Category);
        f.Open();
        // Discards the sounds of the opening, so that the next reading holds the tab's click
        // alone.
        f.TakeClicks();

        f.ClickTab(1);

        Assert.Equal(["Skins"], changes);
        Assert.Same(shop.Configuration!.Tabs[1], shop.GetActiveTab());
        Assert.Equal(["Neutral"], f.TakeClicks());
        Assert.Equal(2, shop.ShopItemCount);
        // The pool grew for the largest tab so far and is reused: surplus cells are switched off.
        Assert.Equal(4, shop.ShopItems.Count);
        Assert.Equal([true, true, false, false], shop.ShopItems.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(["Skins0", "Skins1"], shop.ShopItems.Take(2).Select(c => c.CustomizationItem!.ID));
        // Siblings are drawn in order, so a higher index lies in front. The active tab sits
        // directly after the panel and the others before it.
        var panel = shop.background!.Node.GetSiblingIndex();
        for (var i = 0; i < 3; i++)
        {
            var tab = shop.ShopTabs[i]!;
            Assert.Same(i == 1 ? shop.tabActiveSprite : shop.tabInactiveSprite, tab.Background!.Sprite);
            if (i == 1)
                Assert.Equal(panel + 1, tab.Node.GetSiblingIndex());
            else
                Assert.True(tab.Node.GetSiblingIndex() < panel, $"tab {i} is drawn behind the panel");
        }

        // Clicking the tab that is already active must not raise the event again.
        f.ClickTab(1);
        Assert.Equal(["Skins"], changes);

        // Past the last tab the index wraps round.
        shop.SetActiveTab(5);
        f.Host.RunFrame();
        // Index 5 over three tabs leaves 2, the Flags tab, whose default item and two priced ones
        // make the three cells counted below.
        Assert.Same(shop.Configuration.Tabs[2], shop.GetActiveTab());
        Assert.Equal(["Skins", "Flags"], changes);
        Assert.Equal(3, shop.ShopItemCount);
    }

    [Fact]
    public void A_cell_click_previews_its_item_and_the_buy_button_follows_the_cell()
    {
        using var data = new TempDirectory();
        // 150 coins with Hats2 owned give the button three cases: Hats1 at 100 can be bought,
        // Hats3 at 300 cannot, and Hats2 needs no buying.
        WriteSave(data.Path, 150, "Hats2");
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200, 300]), Tab("Skins", [50])));
        var shop = f.Shop;
        var previews = new List<string>();
        shop.OnCustomizationChanged += worn => previews.Add(string.Join(",", worn.Select(i => i.ID)));
        f.Open();
        // Opening selects the worn item, and whatever that reports must not mix with the previews
        // of the clicks.
        previews.Clear();

        f.ClickCell(1);

        Assert.Same(f.Cell(1), shop.SelectedItem);
        // One item is worn per category: the new hat replaces Hats0 and goes to the end of the
        // list, which is why Skins0 comes first.
        Assert.Equal(["Skins0,Hats1"], previews);
        Assert.True(f.BuyButton.SceneObject.ActiveSelf);
        Assert.Equal("100", shop.buyButtonPriceText!.Text);
        Assert.True(f.BuyButton.Interactable);
        Assert.Equal(1f, f.BuyButton.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(f.Cell(1).GetComponent<RectNode>()!.LocalPosition, f.Highlight.LocalPosition);
        // The last sibling is drawn over the others, so the highlight is not covered by a cell.
        Assert.Equal(f.Highlight.Node.Parent!.ChildCount - 1, f.Highlight.Node.GetSiblingIndex());

        // Dearer than the balance: shown, but dimmed and not pressable.
        f.ClickCell(3);
        Assert.Equal("300", shop.buyButtonPriceText.Text);
        Assert.False(f.BuyButton.Interactable);
        Assert.Equal(0.75f, f.BuyButton.GetComponent<CanvasGroup>()!.Alpha);

        // Already unlocked: nothing to buy.
        f.ClickCell(2);
        Assert.False(f.BuyButton.SceneObject.ActiveSelf);
        Assert.Equal(["Skins0,Hats1", "Skins0,Hats3", "Skins0,Hats2"], previews);
    }

    [Fact]
    public void A_tap_on_a_cell_reaches_it_through_the_screen()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200])));
        f.Open();

        // Goes by screen position instead of the fixture's ClickCell, so the laid-out place of the
        // cell and the hit test have to agree.
        f.Host.Tap(f.Cell(2).GetComponent<RectNode>()!.ScreenPosition);
        f.Host.RunFrame();

        Assert.Same(f.Cell(2), f.Shop.SelectedItem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_takes_off_a_previewed_locked_item_but_keeps_an_unlocked_one(bool previewUnlocked)
    {
        using var data = new TempDirectory();
        // Owning Hats1 and Hats2 leaves Hats3 as the locked hat to preview.
        WriteSave(data.Path, 0, "Hats1", "Hats2");
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200, 300]), Tab("Skins", [50]))))
        {
            var shop = f.Shop;
            // Worn when the shop opens: the bought Hats1.
            shop.EquipCustomizationItem(shop.GetCustomizationByID("Hats1")!, true);
            var changes = 0;
            shop.OnCustomizationChanged += _ => changes++;
            f.Open();
            f.ClickCell(previewUnlocked ? 2 : 3);
            // Zeroed after the click, so only changes made by closing are counted.
            changes = 0;

            f.Close();

            var expected = previewUnlocked ? "Hats2" : "Hats1";
            Assert.Equal(["Skins0", expected], shop.GetActiveCustomizations().Select(i => i.ID));
            // Taking off the locked Hats3 puts Hats1 back on, which is one change. The owned Hats2
            // simply stays on, so closing reports none.
            Assert.Equal(previewUnlocked ? 0 : 1, changes);
            Assert.Equal(["Skins0", expected], shop.CurrentSaveData.equippedItems);
        }
        // A new shop over the same directory shows that the choice was saved and not just held in
        // memory.
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200, 300]), Tab("Skins", [50]))))
            Assert.Equal(previewUnlocked ? "Hats2" : "Hats1", f.Shop.GetActiveCustomization("Hats")!.ID);
    }

    [Fact]
    public void Closing_while_closed_still_stores_the_worn_list_and_saves()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100])));

        // The menu was never opened, so there is no selected cell or preview to fall back on. The
        // worn default must still reach the file.
        f.Close();

        Assert.Equal(["Hats0"], ReadSave(data.Path).equippedItems);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_configuration_without_tabs_opens_an_empty_shop_and_closes_it_without_failing()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 70);
        using var f = new ShopFixture(data.Path, new ShopConfiguration());

        f.Open();
        // With no tabs there is no count to wrap the index by, so the call has to leave the shop
        // empty without failing.
        f.Shop.SetActiveTab(3);
        f.Close();

        Assert.Equal("70", f.Shop.coinsText!.Text);
        Assert.Empty(f.Shop.ShopItems);
        Assert.False(f.Shop.IsSelectedTabUsingRandomUnlock);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Opening_an_unconfigured_shop_logs_the_error_and_fades_back_to_the_scene_it_came_from()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, configuration: null);
        // Scene index 1 is the Game scene, the one expected to be active at the end.
        f.Ui.ShopPrecedingSceneIndex = 1;

        f.Open();

        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Call SetConfiguration before displaying the Shop!");
        Assert.False(f.Ui.IsVisible(UIElementType.ShopMenu));
        // The scene changes only after a fade, so time has to pass before the active scene is
        // checked.
        f.Run(0.5f);
        Assert.Equal("Game", f.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Picks the setup of the test below. ByHandler adds a handler that takes over the closing,
    /// ToMainMenu keeps the plain configuration, and FromOwnScene names a shop scene and loads it
    /// first.
    /// </summary>
    public enum Leaving { ByHandler, ToMainMenu, FromOwnScene }

    [Theory]
    [InlineData(Leaving.ByHandler)]
    [InlineData(Leaving.ToMainMenu)]
    [InlineData(Leaving.FromOwnScene)]
    public void The_close_button_leaves_as_the_shop_lives_unless_a_handler_takes_over(Leaving way)
    {
        using var data = new TempDirectory();
        var configuration = Configuration(Tab("Hats", [100]));
        if (way == Leaving.FromOwnScene)
            configuration.m_shopScene = "Shop";
        using var f = new ShopFixture(data.Path, configuration);
        var handled = 0;
        // The handler counts its calls and returns true, since the count is at least 1 after the
        // increment. Returning true tells the shop that the closing has been dealt with, so the
        // menu stays visible.
        if (way == Leaving.ByHandler)
            f.Shop.CloseShopHandler += () => ++handled > 0;
        if (way == Leaving.FromOwnScene)
        {
            // Set before the Shop scene is loaded, because this is the scene that closing has to
            // return to.
            f.Ui.ShopPrecedingSceneIndex = 1;
            f.Engine.Scenes.LoadScene("Shop");
            f.Host.RunFrame();
        }
        var closeButton = f.Shop.closeButton!;

        // Not while the menu is hidden.
        closeButton.Press();
        Assert.Empty(f.TakeClicks());

        f.Open();
        f.TakeClicks();
        closeButton.Press();
        Assert.Equal(["Neutral"], f.TakeClicks());
        // Long enough for the fade or scene change to finish before the end state is read.
        f.Run(1f);

        Assert.Equal(way == Leaving.ByHandler, f.Ui.IsVisible(UIElementType.ShopMenu));
        Assert.Equal(way == Leaving.ToMainMenu, f.Ui.IsVisible(UIElementType.MainMenu));
        Assert.Equal(way == Leaving.ByHandler ? 1 : 0, handled);
        // Only a shop with its own scene changes scenes on leaving. In the other two cases the
        // starting scene, Boot, stays active.
        Assert.Equal(way == Leaving.FromOwnScene ? "Game" : "Boot", f.Engine.Scenes.ActiveScene.Name);
    }
}
