using Kraken.Platform;
// The customization items are not in the framework yet: until they are, an item is carried as an
// opaque reference. Delete this line when the item type lands.

namespace QuorTemplateNamespace;

// What the UI module asks of the shop: opening and closing the shop menu, leaving it, the shop
// scene, and the free unlock that the next-unlock panel shows.
public sealed partial class ShopModule
{
    /// <summary>Asked first when the shop is to be left; true means the handler took care of leaving.</summary>
    public delegate bool CloseShopHandlerDelegate();

    public event CloseShopHandlerDelegate? CloseShopHandler;

    // Routines the menu runs while open; closing stops them.
    internal Routine? randomUnlockCoroutine;
    internal Routine? videoAdCheckAvailabilityCoroutine;

    // ---- Held here until the save record and the configuration's tabs are connected ----
    // The configuration's validated ShopScene.
    internal string shopSceneStandIn = "";
    // The configuration's AutoSaveFreeUnlockProgress.
    internal bool autoSaveFreeUnlockProgressStandIn = true;
    // The configuration's freeUnlockIntervals (GetFreeUnlockProgress works on them).
    internal int[] freeUnlockIntervalsStandIn = [4, 8, 12];
    // The save record's nextFreeUnlockProgress.
    internal int nextFreeUnlockProgressStandIn;
    // The save record's nextFreeUnlock (an ID there; the item itself here).
    internal CustomizationItem? nextFreeUnlockStandIn;
    // The tabs' locked items a free unlock may choose, in the order it tries them.
    internal readonly List<CustomizationItem> freeUnlockCandidatesStandIn = new();
    // unlockedItemsSet.
    internal readonly HashSet<CustomizationItem> unlockedItemsStandIn = new();
    // activePlayerCustomizations and cachedPlayerCustomizations (one per category there; no categories here).
    internal readonly List<CustomizationItem> activePlayerCustomizationsStandIn = new(4);
    internal readonly List<CustomizationItem> cachedPlayerCustomizationsStandIn = new(4);
    // Every write of the save file the shop asked for (SaveSettings there).
    internal int saveRequestsStandIn;

    /// <summary>Name of a separate shop scene, or empty when the shop is a menu of this UI.</summary>
    internal string ShopScene => configuration == null ? "" : shopSceneStandIn;

    /// <summary>Whether free-unlock progress, a new free-unlock target and equipping the free item are saved at once.</summary>
    internal bool AutoSaveFreeUnlockProgress => autoSaveFreeUnlockProgressStandIn;

    /// <summary>Prepares the shop menu each time the UI shows it; without a configuration it is left at once.</summary>
    internal void OnShopOpening()
    {
        if (configuration == null)
        {
            Engine.Log.Error("Call SetConfiguration before displaying the Shop!", this);
            ReturnToMainMenu();
            return;
        }
        // What is worn now is what undoing a preview goes back to.
        cachedPlayerCustomizationsStandIn.Clear();
        cachedPlayerCustomizationsStandIn.AddRange(activePlayerCustomizationsStandIn);
    }

    /// <summary>Ends what the open menu started and saves; also called when the menu was not open.</summary>
    internal void OnShopClosing()
    {
        if (randomUnlockCoroutine != null)
        {
            StopRoutine(randomUnlockCoroutine);
            randomUnlockCoroutine = null;
        }
        if (videoAdCheckAvailabilityCoroutine != null)
        {
            StopRoutine(videoAdCheckAvailabilityCoroutine);
            videoAdCheckAvailabilityCoroutine = null;
        }
        saveRequestsStandIn++;
    }

    /// <summary>
    /// Leaves the shop: a close handler may take it over; a shop in its own scene (or one never
    /// configured) fades back to the scene it was opened from; otherwise the main menu comes back.
    /// </summary>
    internal void ReturnToMainMenu()
    {
        if (CloseShopHandler != null && CloseShopHandler())
            return;
        var ui = QuorTemplate.UI;
        var shopScene = ShopScene;
        if (configuration == null || (shopScene.Length > 0 && Engine.Scenes.ActiveScene.Name == shopScene))
        {
            ui.Hide(UIElementType.ShopMenu, 0.25f);
            ui.FadeToScene(ui.ShopPrecedingSceneIndex, 0.25f);
            return;
        }
        ui.Hide(UIElementType.ShopMenu);
        ui.Show(UIElementType.MainMenu, UIModule.UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, 0.25f);
    }

    /// <summary>
    /// Advances the free-unlock progress by one step (when <paramref name="shouldProgress"/>) and returns
    /// the item being worked towards, unlocking it when the step completes the interval; none when
    /// nothing is left. <paramref name="unlockProgressCurrent"/> and <paramref name="unlockProgressTotal"/>
    /// are filled from the stored progress only when the total comes in as 0 or less.
    /// </summary>
    internal CustomizationItem? GetNextFreeCustomizationItem(bool shouldProgress, ref int unlockProgressCurrent, ref int unlockProgressTotal)
    {
        if (unlockProgressTotal <= 0)
            GetFreeUnlockProgress(nextFreeUnlockProgressStandIn, out unlockProgressCurrent, out unlockProgressTotal);

        var candidate = nextFreeUnlockStandIn;
        if (candidate != null && unlockedItemsStandIn.Contains(candidate))
            candidate = null;
        var targetChanged = false;
        if (candidate == null)
        {
            foreach (var item in freeUnlockCandidatesStandIn)
            {
                if (!unlockedItemsStandIn.Contains(item))
                {
                    candidate = item;
                    break;
                }
            }
            if (candidate == null)
                return null;
            nextFreeUnlockStandIn = candidate;
            targetChanged = true;
        }

        if (shouldProgress)
        {
            nextFreeUnlockProgressStandIn++;
            if (unlockProgressCurrent + 1 >= unlockProgressTotal)
            {
                if (unlockedItemsStandIn.Add(candidate) && AutoSaveFreeUnlockProgress)
                    saveRequestsStandIn++;
                return candidate;
            }
            if (AutoSaveFreeUnlockProgress)
                saveRequestsStandIn++;
        }
        else if (targetChanged && AutoSaveFreeUnlockProgress)
        {
            saveRequestsStandIn++;
        }
        return candidate;
    }

    /// <summary>Makes the player wear <paramref name="item"/>, saving when asked. Raises no change event.</summary>
    internal void EquipCustomizationItem(CustomizationItem item, bool saveChanges)
    {
        cachedPlayerCustomizationsStandIn.Remove(item);
        cachedPlayerCustomizationsStandIn.Add(item);
        activePlayerCustomizationsStandIn.Remove(item);
        activePlayerCustomizationsStandIn.Add(item);
        if (saveChanges)
            saveRequestsStandIn++;
    }

    /// <summary>Steps made so far → steps inside the current interval and that interval's length; the last interval repeats.</summary>
    private void GetFreeUnlockProgress(int totalFreeUnlockProgress, out int unlockProgressCurrent, out int unlockProgressTotal)
    {
        var intervals = freeUnlockIntervalsStandIn;
        var t = totalFreeUnlockProgress;
        var i = 0;
        unlockProgressCurrent = t;
        while (t >= intervals[i])
        {
            t -= intervals[i];
            unlockProgressCurrent = t;
            if (i < intervals.Length - 1)
                i++;
        }
        unlockProgressTotal = intervals[i];
    }
}
