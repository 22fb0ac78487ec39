/*
 * Runs a shop on small configurations and save files and checks which items are unlocked, worn and
 * counted. State sits in two places that the tests compare: the save record with its ID lists, and
 * what the running shop answers about items and counters. These can differ until the next start,
 * so one test opens a second fixture on the same folder to see what is loaded again.
 */
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>What is unlocked and worn, looked up over the tabs, and how a configuration reads the save file.</summary>
public class ShopCustomizationTests
{
    private static ShopConfiguration SharedCategory()
    {
        var summer = Tab("Hats", [100, 200]);
        var winter = Tab("Hats", [300]);
        // Tab builds IDs from the category, so a second Hats tab would repeat Hats0 and Hats1.
        // Renaming them keeps the IDs unique while both tabs stay in one category.
        winter.DefaultItem!.m_ID = "W0";
        winter.Items[0].m_ID = "W1";
        return Configuration(summer, winter, Tab("Skins", [50]));
    }

    [Fact]
    public void Lookups_go_over_the_tabs_in_order_and_tabs_of_one_category_share_one_worn_slot()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, SharedCategory());
        var shop = f.Shop;

        Assert.Equal(["Hats0", "Hats1", "Hats2", "W0", "W1"], shop.GetAllCustomizations("Hats").Select(i => i.ID));
        Assert.Empty(shop.GetAllCustomizations("Flags"));
        Assert.Equal("W1", shop.GetCustomizationByID("W1")!.ID);
        // Default items are not searched.
        Assert.Null(shop.GetCustomizationByID("W0"));
        Assert.Equal("Hats", shop.GetCustomizationByID("W1")!.Category);

        // Each tab starts with its own worn item; equipping one of the category replaces both.
        Assert.Equal(["Hats0", "W0", "Skins0"], shop.GetActiveCustomizations().Select(i => i.ID));
        shop.EquipCustomizationItem(shop.GetCustomizationByID("W1")!, false);
        // Both worn hats are removed and W1 is added at the end, which is why it now follows
        // Skins0.
        Assert.Equal(["Skins0", "W1"], shop.GetActiveCustomizations().Select(i => i.ID));
        Assert.Equal("W1", shop.GetActiveCustomization("Hats")!.ID);
        // With false as the second argument the worn item changes, but the record's equipped list
        // stays empty.
        Assert.Empty(shop.CurrentSaveData.equippedItems);
    }

    [Fact]
    public void An_equipped_id_the_configuration_lacks_falls_back_to_the_tabs_default_item()
    {
        using var data = new TempDirectory();
        var record = new ShopModule.SaveData();
        record.unlockedItems.AddRange(["Hats2", "Gone"]);
        // The unknown ID comes first, so the test also shows that it does not keep Hats2 after it
        // from being worn.
        record.equippedItems.AddRange(["Gone", "Hats2"]);
        File.WriteAllBytes(data.File("configuration.dat"), record.ToBytes());

        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200]), Tab("Skins", [50])));

        Assert.Equal(["Hats2", "Skins0"], f.Shop.GetActiveCustomizations().Select(i => i.ID));
        // The saved IDs keep their order, the unknown one included, and the default items of both
        // tabs are appended.
        Assert.Equal(["Hats2", "Gone", "Hats0", "Skins0"], f.Shop.CurrentSaveData.unlockedItems);
        // Only Hats2 counts as purchased: Gone belongs to no tab, and default items are not
        // counted. The total is two hats and one skin.
        Assert.Equal((1, 3), (f.Shop.PurchasedItemCount, f.Shop.TotalPurchasableItemCount));
    }

    [Fact]
    public void Unlocking_everything_lists_every_tab_item_saves_and_leaves_the_counters()
    {
        using var data = new TempDirectory();
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200]), Tab("Skins", [50]))))
        {
            var shop = f.Shop;
            shop.UnlockAllCustomizationItems();

            Assert.Equal(["Hats1", "Hats2", "Skins1"], shop.CurrentSaveData.unlockedItems);
            Assert.Equal(["Hats1", "Hats2", "Skins1"], ReadSave(data.Path).unlockedItems);
            Assert.All(shop.GetAllCustomizations("Hats"), i => Assert.True(shop.IsCustomizationUnlocked(i)));
            // Unlocking everything fills the list but not the running counter. The second fixture
            // below counts 3 when it loads the file.
            Assert.Equal(0, shop.PurchasedItemCount);

            // Hats1 is already listed, so unlocking it again must not add a duplicate.
            shop.UnlockCustomizationItem(shop.GetCustomizationByID("Hats1")!, saveSettings: true);
            Assert.Equal(3, shop.CurrentSaveData.unlockedItems.Count);
        }
        using (var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200]), Tab("Skins", [50]))))
            Assert.Equal((3, 3), (f.Shop.PurchasedItemCount, f.Shop.TotalPurchasableItemCount));
    }

    [Fact]
    public void A_reset_deletes_the_file_but_the_running_shop_keeps_what_it_knows_unlocked()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 900, "Hats1");
        using var f = new ShopFixture(data.Path, Configuration(Tab("Hats", [100, 200])));
        // The item is fetched before the reset, and the same object is asked about afterwards.
        var hat = f.Shop.GetCustomizationByID("Hats1")!;

        f.Shop.ResetSettings();

        Assert.False(File.Exists(data.File("configuration.dat")));
        Assert.Equal(0, f.Shop.Coins);
        Assert.Empty(f.Shop.CurrentSaveData.unlockedItems);
        // The record's list is empty by now, so this answer comes from state the running shop
        // holds apart from the record.
        Assert.True(f.Shop.IsCustomizationUnlocked(hat));
    }
}
