/*
 * Exercises the free-unlock panel of the UI module against a configured shop. A test builds a
 * UiFixture, sets up the shop and its stored step count through Shop, and then calls
 * PlayNextUnlockAnimation, which counts a step in the save data at once while the panel catches up
 * over game time. The tests move that time with Run or RunUntil and compare widgets, save data and
 * the save file. A null nextUnlockCoroutine is the sign that no fill is running. The last test
 * leaves the panel out and reads the interval arithmetic from the shop directly.
 */
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

public class UIModuleNextUnlockTests
{
    /// <summary>
    /// Static, so it keeps counting across the tests of the class: ids stay unique and prices keep
    /// rising, but no test may rely on a particular number.
    /// </summary>
    private static int s_items;

    // Each item costs more than the one made before it: the free unlock takes the cheapest locked
    // item, so the items are chosen in the order they are made.
    private static CustomizationItem NewItem()
    {
        // The first call gives item-1 at price 10, the second item-2 at price 20.
        var n = ++s_items;
        return new CustomizationObject { m_ID = "item-" + n, m_Price = 10 * n };
    }

    /// <summary>A shop working towards <paramref name="items"/> with one interval of <paramref name="interval"/> steps, <paramref name="made"/> of them made.</summary>
    private static ShopModule Shop(UiFixture f, int interval, int made, params CustomizationItem[] items) =>
        Shop(f, [interval], made, autoSave: true, items);

    /// <summary>
    /// A shop configured with one tab of <paramref name="items"/> (and a free default item of the same
    /// category, worn at first), these free-unlock intervals, and <paramref name="made"/> steps stored.
    /// </summary>
    private static ShopModule Shop(UiFixture f, int[] intervals, int made, bool autoSave, CustomizationItem[] items)
    {
        // The default item shares the category of the others, so equipping an unlocked item has
        // something to replace.
        var tab = new ShopConfiguration.TabHolder
        {
            Category = "Hats",
            DefaultItem = new CustomizationObject { m_ID = "hat-default" },
            Items = items,
        };
        var shop = f.ConfigureShop(new ShopConfiguration
        {
            m_tabs = [tab],
            freeUnlockIntervals = intervals,
            m_autoSaveFreeUnlockProgress = autoSave,
        });
        // Set in memory after the shop is configured; no save file comes of it, which the first
        // test checks before it starts the animation.
        shop.CurrentSaveData.nextFreeUnlockProgress = made;
        return shop;
    }

    private static string Percent(UiFixture f) => f.Ui.nextUnlockProgressText!.Text;

    [Fact]
    public void Two_of_three_shows_66_percent_for_a_second_fills_in_about_1_65_s_of_game_time_then_unlocks()
    {
        using var f = new UiFixture();
        var item = NewItem();
        var shop = Shop(f, 3, 2, item);
        var next = f.Ui.levelCompletedNextLevelButton!;
        Assert.False(File.Exists(f.ShopSavePath));

        // Stored steps go from 2 to 3 of 3 within this call, while the panel starts from the old
        // value, 2/3.
        f.Ui.PlayNextUnlockAnimation();

        Assert.True(f.Ui.IsVisible(UIElementType.NextUnlockPanel));
        Assert.Same(item, f.Ui.nextUnlock);
        // 2/3 is 66.67 percent: the text cuts the fraction off, where rounding would show 67%.
        Assert.Equal("66%", Percent(f));
        Assert.Equal(2f / 3f, f.Ui.nextUnlockProgress!.FillAmount, 4);
        Assert.False(next.Interactable);
        Assert.True(f.Ui.nextUnlockLockIcon!.ActiveSelf);
        Assert.False(f.Ui.nextUnlockEquipButton!.SceneObject.ActiveSelf);
        Assert.False(f.Ui.nextUnlockUnlockedAnim!.SceneObject.ActiveSelf);
        // The data runs ahead of the display: the item is already unlocked while the panel still
        // shows its lock, so nothing depends on the fill reaching its end.
        Assert.Equal(3, shop.CurrentSaveData.nextFreeUnlockProgress);
        Assert.True(shop.IsCustomizationUnlocked(item));
        // The completing step is saved at once, progress and unlock together.
        var saved = f.ReadShopSave();
        Assert.Equal(3, saved.nextFreeUnlockProgress);
        Assert.Contains(item.ID, saved.unlockedItems);

        // Covers the hold before the fill, so that the time measured next is that of the fill
        // alone.
        f.Run(1f);
        Assert.Equal("66%", Percent(f));
        var fillStart = f.Engine.Time.Time;
        Assert.True(f.Host.RunUntil(() => f.Ui.nextUnlockEquipButton.SceneObject.ActiveSelf, 3f));
        // The range around 1.65 s leaves room for the end being noticed only on a whole frame.
        Assert.InRange(f.Engine.Time.Time - fillStart, 1.6f, 1.75f);

        Assert.Equal(1f, f.Ui.nextUnlockProgress.FillAmount);
        Assert.False(f.Ui.nextUnlockProgressText!.SceneObject.ActiveSelf);
        Assert.True(f.Ui.nextUnlockUnlockedAnim.SceneObject.ActiveSelf);
        Assert.True(f.Ui.nextUnlockUnlockedAnim.IsPlaying);
        Assert.True(f.Ui.celebrationParticlesRoot!.ActiveSelf);
        Assert.True(f.Celebration.IsPlaying);
        Assert.False(f.Ui.nextUnlockLockIcon.ActiveSelf);
        Assert.True(f.Ui.nextUnlockEquipButton.Interactable);
        Assert.True(next.Interactable);
        Assert.Null(f.Ui.nextUnlockCoroutine);
    }

    [Fact]
    public void The_fill_holds_while_the_game_is_paused_and_a_step_short_of_the_interval_keeps_the_lock()
    {
        using var f = new UiFixture();
        // One step of four takes the panel from 0% to 25%, short of an unlock.
        Shop(f, 4, 0, NewItem());

        f.Ui.PlayNextUnlockAnimation();
        Assert.Equal("0%", Percent(f));
        f.Engine.Time.TimeScale = 0f;
        // Three seconds would cover both the hold and the fill, about 2.65 s together, so an
        // unchanged text shows that the panel follows scaled game time.
        f.Run(3f);
        Assert.Equal("0%", Percent(f));

        f.Engine.Time.TimeScale = 1f;
        Assert.True(f.Host.RunUntil(() => f.Ui.nextUnlockCoroutine == null, 3f));
        Assert.Equal("25%", Percent(f));
        Assert.Equal(0.25f, f.Ui.nextUnlockProgress!.FillAmount);
        Assert.True(f.Ui.nextUnlockProgressText!.SceneObject.ActiveSelf);
        Assert.True(f.Ui.nextUnlockLockIcon!.ActiveSelf);
        Assert.False(f.Ui.nextUnlockEquipButton!.SceneObject.ActiveSelf);
        Assert.False(f.Ui.celebrationParticlesRoot!.ActiveSelf);
        Assert.True(f.Ui.levelCompletedNextLevelButton!.Interactable);
    }

    [Fact]
    public void A_second_request_while_the_panel_fills_adds_no_progress_and_a_later_one_goes_on()
    {
        using var f = new UiFixture();
        var shop = Shop(f, 4, 0, NewItem());

        f.Ui.PlayNextUnlockAnimation();
        // Repeated at once and again after half a second, still within the hold: only the first of
        // the three requests is counted, so the stored count is 1 and not 3.
        f.Ui.PlayNextUnlockAnimation();
        f.Run(0.5f);
        f.Ui.PlayNextUnlockAnimation();
        Assert.Equal(1, shop.CurrentSaveData.nextFreeUnlockProgress);

        Assert.True(f.Host.RunUntil(() => f.Ui.nextUnlockCoroutine == null, 4f));
        f.Ui.PlayNextUnlockAnimation();
        Assert.Equal(2, shop.CurrentSaveData.nextFreeUnlockProgress);
        // The second step is stored already, but its fill starts from where the first one ended, 1
        // of 4.
        Assert.Equal("25%", Percent(f));
    }

    [Fact]
    public void A_completed_interval_passed_in_unlocks_without_filling_and_leaves_the_panel_free_for_the_next_request()
    {
        using var f = new UiFixture();
        // Two items, because the first call unlocks one and the later request needs another to
        // work towards.
        var shop = Shop(f, 4, 0, NewItem(), NewItem());

        // The caller's own numbers: 4 of 4 is already full.
        f.Ui.PlayNextUnlockAnimation(4, 4);

        Assert.True(f.Ui.nextUnlockEquipButton!.SceneObject.ActiveSelf);
        Assert.Equal("100%", Percent(f));
        Assert.Null(f.Ui.nextUnlockCoroutine);
        f.Ui.PlayNextUnlockAnimation();
        // Both calls counted a step, 0 to 1 to 2, although the first was given its own numbers to
        // display.
        Assert.Equal(2, shop.CurrentSaveData.nextFreeUnlockProgress);
        Assert.NotNull(f.Ui.nextUnlockCoroutine);
    }

    [Fact]
    public void With_nothing_left_to_unlock_the_panel_hides()
    {
        using var f = new UiFixture();
        var item = NewItem();
        var shop = Shop(f, 4, 0, item);
        shop.UnlockCustomizationItem(item, false);
        // Shown beforehand, since the panel starts hidden and the check below would otherwise pass
        // without any hide.
        f.Ui.Show(UIElementType.NextUnlockPanel, 0f);

        f.Ui.PlayNextUnlockAnimation();

        Assert.False(f.Ui.IsVisible(UIElementType.NextUnlockPanel));
        Assert.Null(f.Ui.nextUnlock);
        Assert.Null(f.Ui.nextUnlockCoroutine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_equip_button_wears_the_unlocked_item_saving_as_the_shop_says(bool autoSave)
    {
        using var f = new UiFixture();
        var item = NewItem();
        // With an interval of 1 a single step from 0 completes it, so one animation is enough to
        // unlock the item.
        var shop = Shop(f, [1], 0, autoSave, [item]);
        f.Ui.PlayNextUnlockAnimation();
        Assert.True(f.Host.RunUntil(() => f.Ui.nextUnlockEquipButton!.SceneObject.ActiveSelf, 4f));
        // Drops the clicks recorded so far, leaving only those of the equip button for the checks
        // below.
        f.TakeClicks();
        // Unlocked, not worn yet; the file goes so that only the equip's own save can bring it back.
        Assert.DoesNotContain(item, shop.GetActiveCustomizations());
        f.DeleteShopSave();

        f.Ui.nextUnlockEquipButton!.Press();

        Assert.False(f.Ui.nextUnlockEquipButton.Interactable);
        // The list holds the new item alone: it has taken the place of the default hat.
        Assert.Equal([item], shop.GetActiveCustomizations());
        if (autoSave)
            Assert.Equal([item.ID], f.ReadShopSave().equippedItems);
        else
            Assert.False(File.Exists(f.ShopSavePath));
        Assert.Equal(["Positive"], f.TakeClicks());
        // Deleted again so that a save by the second press would show. Without auto-save there is
        // no file here, so the call must accept a missing one.
        f.DeleteShopSave();
        // The first press switched the button off, so this one must neither click, equip nor save.
        f.Ui.nextUnlockEquipButton.Press();
        Assert.Single(shop.GetActiveCustomizations());
        Assert.Empty(f.TakeClicks());
        Assert.False(File.Exists(f.ShopSavePath));
    }

    [Fact]
    public void Free_unlock_intervals_follow_the_stored_steps_and_the_last_interval_repeats()
    {
        using var f = new UiFixture();
        var shop = Shop(f, [4, 8, 12], 0, autoSave: true, [NewItem(), NewItem(), NewItem(), NewItem()]);
        var seen = new List<(int, int)>();
        for (var step = 0; step < 26; step++)
        {
            int current = 0, total = 0;
            // With false the call only reads the progress; the loop advances the stored count
            // itself, and no item is ever unlocked, so there is always a next one.
            shop.GetNextFreeCustomizationItem(false, ref current, ref total);
            seen.Add((current, total));
            shop.CurrentSaveData.nextFreeUnlockProgress++;
        }
        // The intervals begin at steps 0, 4 and 12, and the repeated 12 begins at 24. Step 11 is
        // therefore 11 - 4 = 7 of 8, and step 25 is 25 - 24 = 1 of 12.
        Assert.Equal((3, 4), seen[3]);
        Assert.Equal((0, 8), seen[4]);
        Assert.Equal((7, 8), seen[11]);
        Assert.Equal((0, 12), seen[12]);
        Assert.Equal((1, 12), seen[25]);
    }
}
