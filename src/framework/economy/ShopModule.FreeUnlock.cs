using Kraken.Platform.Services;

namespace QuorTemplateNamespace;

// Free unlocks: progress made elsewhere in the game (one step per level) earns the cheapest locked
// item of a random tab, one interval of steps at a time.
public sealed partial class ShopModule
{
    /// <summary>
    /// The item the free-unlock progress works towards, choosing a new one when there is none (or it
    /// was unlocked meanwhile); none when nothing is left to unlock. With
    /// <paramref name="shouldProgress"/> one step is added, and the step that completes the interval
    /// unlocks the item. <paramref name="unlockProgressCurrent"/> and <paramref name="unlockProgressTotal"/>
    /// are filled from the stored progress (as it stood before this step) only when the total comes
    /// in as 0 or less; the caller shows current → current + 1 of total.
    /// </summary>
    internal CustomizationItem? GetNextFreeCustomizationItem(bool shouldProgress, ref int unlockProgressCurrent, ref int unlockProgressTotal)
    {
        if (configuration == null)
            return null;
        if (unlockProgressTotal <= 0)
            configuration.GetFreeUnlockProgress(saveData.nextFreeUnlockProgress, out unlockProgressCurrent, out unlockProgressTotal);

        CustomizationItem? candidate = null;
        var id = saveData.nextFreeUnlock;
        if (!string.IsNullOrEmpty(id) && !IsCustomizationUnlocked(id))
            candidate = GetCustomizationByID(id);

        var targetChanged = false;
        if (candidate == null)
        {
            candidate = ChooseFreeUnlockTarget();
            if (candidate == null)
                return null;
            saveData.nextFreeUnlock = candidate.ID;
            targetChanged = true;
        }

        var autoSave = AutoSaveFreeUnlockProgress;
        if (shouldProgress)
        {
            saveData.nextFreeUnlockProgress++;
            if (unlockProgressCurrent + 1 >= unlockProgressTotal)
            {
                // Not a purchase: the rank does not move, and the panel's equip button wears it.
                UnlockCustomizationItem(candidate, autoSave);
                ReportFreeUnlock(candidate);
                return candidate;
            }
            if (autoSave)
                SaveSettings();
        }
        else if (targetChanged && autoSave)
        {
            SaveSettings();
        }
        return candidate;
    }

    /// <summary>
    /// The cheapest locked item of the first tab that has one, starting at a random tab and going round;
    /// among items of the same price each later one takes the place of the choice with a chance of 0.5.
    /// </summary>
    private CustomizationItem? ChooseFreeUnlockTarget()
    {
        var tabs = configuration!.Tabs;
        if (tabs.Length == 0)
            return null;
        var start = Rng.Range(0, tabs.Length);
        for (var k = 0; k < tabs.Length; k++)
        {
            CustomizationItem? choice = null;
            foreach (var item in tabs[(start + k) % tabs.Length].Items)
            {
                if (IsCustomizationUnlocked(item))
                    continue;
                if (choice == null || item.Price < choice.Price)
                    choice = item;
                else if (item.Price == choice.Price && Rng.Value < 0.5f)
                    choice = item;
            }
            if (choice != null)
                return choice;
        }
        return null;
    }
}
