/*
 * Exercises the shop's free unlocks through GetNextFreeCustomizationItem, checking the target it
 * names, the count within the interval, the unlock itself and the save file. Progress wraps that
 * call and returns its by-ref numbers as a tuple, while TwoTabs supplies the usual configuration.
 * The stored count is a running total in the shop's save data, from which the position inside the
 * current interval is worked out. Each test has its own temporary directory, and a restart is
 * played by disposing one fixture and building another over the same directory.
 */
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateTests.Economy.ShopFixture;

namespace QuorTemplateTests.Economy;

/// <summary>Free unlocks: a target item, progress over growing intervals, the unlock and what is saved.</summary>
public class ShopFreeUnlockTests
{
    /// <summary>
    /// Each tab also gets a default item numbered 0, so the prices 100 and 200 belong to Hats1 and
    /// Hats2. That leaves four items to unlock.
    /// </summary>
    private static ShopConfiguration TwoTabs(bool autoSave = true)
    {
        var configuration = Configuration(Tab("Hats", [100, 200]), Tab("Skins", [300, 400]));
        configuration.m_autoSaveFreeUnlockProgress = autoSave;
        return configuration;
    }

    /// <summary>
    /// Both numbers go in as 0, which leaves the interval to the shop: 4 for the first target, 8
    /// for the second. A caller that passes its own total is covered by a separate test.
    /// </summary>
    private static (CustomizationItem? item, int current, int total) Progress(ShopModule shop, bool shouldProgress = true)
    {
        int current = 0, total = 0;
        var item = shop.GetNextFreeCustomizationItem(shouldProgress, ref current, ref total);
        return (item, current, total);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steps_fill_an_interval_of_4_the_fourth_unlocks_the_target_and_the_next_target_needs_8(bool autoSave)
    {
        using var data = new TempDirectory();
        WriteGalleryLevel(data.Path, 3);
        string secondTarget;
        using (var f = new ShopFixture(data.Path, TwoTabs(autoSave)))
        {
            var shop = f.Shop;
            var worn = shop.GetActiveCustomizations().ToArray();
            var first = Progress(shop);
            var target = first.item!;
            // The returned count is the one before the step, so the first call answers 0 of 4
            // although it already stores 1.
            Assert.Equal((0, 4), (first.current, first.total));
            // After call number n the file holds n while that call returned n - 1. Step 3
            // therefore makes the fourth call, which still returns 3 of 4 but unlocks the target.
            for (var step = 1; step < 4; step++)
            {
                Assert.False(shop.IsCustomizationUnlocked(target));
                if (autoSave)
                    Assert.Equal((step, target.ID), (ReadSave(data.Path).nextFreeUnlockProgress, ReadSave(data.Path).nextFreeUnlock));
                var next = Progress(shop);
                Assert.Equal((target, step, 4), next);
            }

            Assert.True(shop.IsCustomizationUnlocked(target));
            // Single also proves that the three earlier steps reported nothing.
            Assert.Equal((target.Category + "_Asset_" + target.ID, 1, QuorTemplate.Gallery!.ActiveLevelIndex, 0), Assert.Single(f.ContentUnlocks));
            // Not a purchase, and not worn until the panel's equip button says so.
            Assert.Equal(0, shop.PurchasedItemCount);
            Assert.Equal(worn, shop.GetActiveCustomizations());

            var fifth = Progress(shop);
            Assert.NotSame(target, fifth.item);
            Assert.False(shop.IsCustomizationUnlocked(fifth.item!));
            Assert.Equal((0, 8), (fifth.current, fifth.total));
            secondTarget = fifth.item!.ID;

            // The equip gets the shop's own auto-save flag, so with auto-save off it writes
            // nothing either and the check for a missing file can hold.
            shop.EquipCustomizationItem(target, shop.AutoSaveFreeUnlockProgress);
            Assert.Contains(target, shop.GetActiveCustomizations());
            if (!autoSave)
            {
                Assert.False(File.Exists(data.File("configuration.dat")));
                return;
            }
            var saved = ReadSave(data.Path);
            // The total runs on across intervals: 4 steps for the first target plus 1 for the
            // second give 5.
            Assert.Equal((5, secondTarget), (saved.nextFreeUnlockProgress, saved.nextFreeUnlock));
            Assert.Contains(target.ID, saved.unlockedItems);
            Assert.Contains(target.ID, saved.equippedItems);
        }
        using (var f = new ShopFixture(data.Path, TwoTabs()))
        {
            // The loaded total of 5 less the finished interval of 4 gives 1 of 8. The target is
            // compared by ID because this fixture has a configuration of its own.
            var sixth = Progress(f.Shop);
            Assert.Equal((secondTarget, 1, 8), (sixth.item!.ID, sixth.current, sixth.total));
        }
    }

    [Fact]
    public void Asking_without_progress_keeps_the_count_and_saves_only_a_new_target()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, TwoTabs());
        var shop = f.Shop;

        var first = Progress(shop, shouldProgress: false);
        Assert.Equal((0, 4), (first.current, first.total));
        Assert.Equal((0, first.item!.ID), (ReadSave(data.Path).nextFreeUnlockProgress, ReadSave(data.Path).nextFreeUnlock));
        // With the file gone, a second write would show up as a new file.
        File.Delete(data.File("configuration.dat"));

        var second = Progress(shop, shouldProgress: false);

        Assert.Same(first.item, second.item);
        Assert.Equal(0, shop.CurrentSaveData.nextFreeUnlockProgress);
        Assert.False(File.Exists(data.File("configuration.dat")));
    }

    [Fact]
    public void A_caller_that_passes_its_own_interval_is_counted_against_it()
    {
        using var data = new TempDirectory();
        using var f = new ShopFixture(data.Path, TwoTabs());
        // One step away from the end of the caller's interval, so a single call unlocks. The
        // numbers come back as passed in, and the stored total still rises by one from 0.
        int current = 1, total = 2;

        var item = f.Shop.GetNextFreeCustomizationItem(true, ref current, ref total);

        Assert.Equal((1, 2), (current, total));
        Assert.True(f.Shop.IsCustomizationUnlocked(item!));
        Assert.Equal(1, f.Shop.CurrentSaveData.nextFreeUnlockProgress);
    }

    [Fact]
    public void A_stored_target_the_configuration_lacks_is_replaced_and_the_stored_progress_counts()
    {
        using var data = new TempDirectory();
        // Must be on disk before the fixture is built, so that the shop starts from it. Of the 6
        // stored steps, 4 fill the first interval and 2 are left towards the 8 of the next.
        File.WriteAllBytes(data.File("configuration.dat"), new ShopModule.SaveData { nextFreeUnlock = "Gone", nextFreeUnlockProgress = 6 }.ToBytes());
        using var f = new ShopFixture(data.Path, TwoTabs());

        var next = Progress(f.Shop);

        Assert.NotNull(next.item);
        Assert.Equal((2, 8), (next.current, next.total));
        Assert.Equal(next.item!.ID, ReadSave(data.Path).nextFreeUnlock);
    }

    [Fact]
    public void With_everything_unlocked_there_is_no_target_and_no_progress()
    {
        using var data = new TempDirectory();
        WriteSave(data.Path, 0, "Hats1", "Hats2", "Skins1", "Skins2");
        using var f = new ShopFixture(data.Path, TwoTabs());
        // Read after the shop has started, so the comparison covers only what the request itself
        // does to the file.
        var before = File.ReadAllBytes(data.File("configuration.dat"));

        Assert.Null(Progress(f.Shop).item);

        Assert.Equal(0, f.Shop.CurrentSaveData.nextFreeUnlockProgress);
        Assert.Equal(before, File.ReadAllBytes(data.File("configuration.dat")));
    }

    /// <summary>The cheapest locked item wins; an equal one later in the list replaces the choice with a chance of 0.5.</summary>
    [Theory]
    [InlineData(new long[] { 300, 100, 100 }, new[] { 0f, 0.5f, 0.5f })]
    [InlineData(new long[] { 100, 100, 100 }, new[] { 0.25f, 0.25f, 0.5f })]
    [InlineData(new long[] { 100, 50, 100 }, new[] { 0f, 1f, 0f })]
    public void Among_the_cheapest_items_a_later_one_takes_over_half_of_the_time(long[] prices, float[] shares)
    {
        // With three equal prices the second item replaces the first in half of the draws, then
        // the third replaces whichever is held in half of them: 0.25, 0.25 and 0.5. A strictly
        // cheaper item takes over every time, so 300 before 100 gets 0.
        using var data = new TempDirectory();
        var configuration = Configuration(Tab("Hats", prices));
        configuration.m_autoSaveFreeUnlockProgress = false;
        using var f = new ShopFixture(data.Path, configuration);
        var counts = new int[prices.Length];
        const int Draws = 4000;

        for (var i = 0; i < Draws; i++)
        {
            // A stored target would be returned again on every call, so it is cleared to force a
            // new draw.
            f.Shop.CurrentSaveData.nextFreeUnlock = null;
            var id = Progress(f.Shop, shouldProgress: false).item!.ID;
            // Priced items count from 1, so Hats1 lands in slot 0. The default Hats0 would index
            // -1 and throw if it were ever offered.
            counts[int.Parse(id["Hats".Length..]) - 1]++;
        }

        // At 4000 draws a share of 0.5 has a standard deviation of about 0.008, so the margin of
        // 0.03 is nearly four deviations wide. Fewer draws would make chance failures more likely.
        for (var k = 0; k < prices.Length; k++)
            Assert.InRange(counts[k] / (float)Draws, shares[k] - 0.03f, shares[k] + 0.03f);
    }

    [Fact]
    public void The_search_starts_at_a_random_tab_and_goes_round_to_the_next_with_a_locked_item()
    {
        using var data = new TempDirectory();
        // Hats1 is the only priced hat, so the Hats tab has nothing left to offer.
        WriteSave(data.Path, 0, "Hats1");
        var configuration = Configuration(Tab("Hats", [100]), Tab("Skins", [100]), Tab("Flags", [100]));
        configuration.m_autoSaveFreeUnlockProgress = false;
        using var f = new ShopFixture(data.Path, configuration);
        var counts = new Dictionary<string, int> { ["Hats"] = 0, ["Skins"] = 0, ["Flags"] = 0 };
        const int Draws = 3000;

        for (var i = 0; i < Draws; i++)
        {
            f.Shop.CurrentSaveData.nextFreeUnlock = null;
            counts[Progress(f.Shop, shouldProgress: false).item!.Category]++;
        }

        // A start at the finished Hats tab moves on to Skins.
        Assert.Equal(0, counts["Hats"]);
        // Starts at Hats and at Skins both end at Skins, which makes 2/3 against 1/3 for Flags.
        Assert.InRange(counts["Skins"] / (float)Draws, 0.63f, 0.70f);
        Assert.InRange(counts["Flags"] / (float)Draws, 0.30f, 0.37f);
    }
}
