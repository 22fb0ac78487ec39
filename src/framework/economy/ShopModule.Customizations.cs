namespace QuorTemplateNamespace;

// The items: what is unlocked, what is worn, and lookups over the configuration's tabs.
public sealed partial class ShopModule
{
    /// <summary>The selected tab's record.</summary>
    public ShopConfiguration.TabHolder GetActiveTab() =>
        (configuration ?? throw new InvalidOperationException("ShopModule: no configuration is set")).Tabs[selectedTab];

    /// <summary>Selects tab <paramref name="tabIndex"/> modulo the tab count (not negative) and fills the grid with it.</summary>
    public void SetActiveTab(int tabIndex)
    {
        if (configuration == null || configuration.Tabs.Length == 0)
            return;
        OnTabClicked(tabIndex % configuration.Tabs.Length);
    }

    /// <summary>The items worn now, one per category, a previewed locked item included. The live list: do not change it.</summary>
    public List<CustomizationItem> GetActiveCustomizations() => activePlayerCustomizations;

    /// <summary>The first worn item of <paramref name="category"/>, or none.</summary>
    public CustomizationItem? GetActiveCustomization(string category)
    {
        foreach (var item in activePlayerCustomizations)
        {
            if (item.Category == category)
                return item;
        }
        return null;
    }

    /// <summary>A new list: for every tab of <paramref name="category"/>, in tab order, its default item and then its items.</summary>
    public List<CustomizationItem> GetAllCustomizations(string category)
    {
        var result = new List<CustomizationItem>();
        if (configuration == null)
            return result;
        foreach (var tab in configuration.Tabs)
        {
            if (tab.Category != category)
                continue;
            if (tab.DefaultItem != null)
                result.Add(tab.DefaultItem);
            result.AddRange(tab.Items);
        }
        return result;
    }

    /// <summary>The first item of the tabs' lists with that ID (default items are not searched), or none.</summary>
    public CustomizationItem? GetCustomizationByID(string id)
    {
        if (configuration == null)
            return null;
        foreach (var tab in configuration.Tabs)
        {
            foreach (var item in tab.Items)
            {
                if (item.ID == id)
                    return item;
            }
        }
        return null;
    }

    /// <summary>Unlocks <paramref name="item"/> unless it already is; saves if asked.</summary>
    public void UnlockCustomizationItem(CustomizationItem item, bool saveSettings)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!unlockedItemsSet.Add(item.ID))
            return;
        saveData.unlockedItems.Add(item.ID);
        if (saveSettings)
            SaveSettings();
    }

    /// <summary>
    /// Unlocks every item of the tabs' lists (default items are not listed) and saves. The rank counters
    /// and the grid are not refreshed.
    /// </summary>
    public void UnlockAllCustomizationItems()
    {
        saveData.unlockedItems.Clear();
        if (configuration != null)
        {
            foreach (var tab in configuration.Tabs)
            {
                foreach (var item in tab.Items)
                    saveData.unlockedItems.Add(item.ID);
            }
        }
        unlockedItemsSet.Clear();
        foreach (var id in saveData.unlockedItems)
            unlockedItemsSet.Add(id);
        SaveSettings();
    }

    /// <summary>Makes the player wear <paramref name="item"/> in place of the item of its category; saves the worn list if asked. Raises no event.</summary>
    internal void EquipCustomizationItem(CustomizationItem item, bool saveChanges)
    {
        ArgumentNullException.ThrowIfNull(item);
        ReplaceCategory(cachedPlayerCustomizations, item);
        ReplaceCategory(activePlayerCustomizations, item);
        if (saveChanges)
        {
            StoreEquippedItems();
            SaveSettings();
        }
    }

    /// <summary>Raises <see cref="OnCustomizationChanged"/> with the worn items.</summary>
    internal void RefreshCustomization() => OnCustomizationChanged?.Invoke(activePlayerCustomizations);

    /// <summary>True for an item of price 0 or less, else whether it was unlocked.</summary>
    public bool IsCustomizationUnlocked(CustomizationItem item) => item.Price <= 0 || unlockedItemsSet.Contains(item.ID);

    /// <summary>Whether the ID was unlocked (the price is not looked at).</summary>
    private bool IsCustomizationUnlocked(string id) => unlockedItemsSet.Contains(id);

    /// <summary>Whether every item of the tab's list is unlocked (the default item is not looked at).</summary>
    private bool AreAllCustomizationsUnlocked(int tabIndex)
    {
        foreach (var item in configuration!.Tabs[tabIndex].Items)
        {
            if (!IsCustomizationUnlocked(item))
                return false;
        }
        return true;
    }

    private static void ReplaceCategory(List<CustomizationItem> list, CustomizationItem item)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Category == item.Category)
                list.RemoveAt(i);
        }
        list.Add(item);
    }

    private void StoreEquippedItems()
    {
        var equipped = saveData.equippedItems;
        equipped.Clear();
        foreach (var item in activePlayerCustomizations)
            equipped.Add(item.ID);
    }
}
