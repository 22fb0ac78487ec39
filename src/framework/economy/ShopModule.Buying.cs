using System.Collections;
using Kraken.Platform.Haptics;
using Kraken.Platform.Services;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

// Buying: a chosen item or a random locked one, paid with coins or by a rewarded ad, and the
// animation that picks the random one.
public sealed partial class ShopModule
{
    /// <summary>The random-unlock highlight passes over the cells at least this many times before it heads for its target.</summary>
    public const int RANDOM_UNLOCK_MIN_SWAPS = 15;

    public const float RANDOM_UNLOCK_SHORTEST_PAUSE = 0.1f;

    public const float RANDOM_UNLOCK_LONGEST_PAUSE = 0.5f;

    // The cells the random-unlock highlight visits; kept to spare a list per unlock.
    private readonly List<ShopItem> randomUnlockCells = new(32);

    /// <summary>
    /// Buys the selected item, or a random locked item of a random-unlock tab, with coins or
    /// (<paramref name="viaVideoAd"/>) for a watched ad. False when refused: nothing selected, or too
    /// few coins (the button then shows its refusal). True when bought, or when there is nothing to do.
    /// </summary>
    private bool BuyItem(bool viaVideoAd)
    {
        if (randomUnlockCoroutine != null || configuration == null)
            return true;

        var random = IsSelectedTabUsingRandomUnlock;
        CustomizationItem item;
        if (random)
        {
            var pick = GetRandomUnlockItem();
            if (pick == null)
                return true;
            item = pick;
        }
        else
        {
            if (selectedItem?.CustomizationItem is not { } chosen)
                return false;
            if (IsCustomizationUnlocked(chosen))
                return true;
            item = chosen;
        }

        long price = 0;
        if (!viaVideoAd)
        {
            // The random price grows with what is unlocked, so it is taken before this unlock.
            price = random ? CalculateRandomUnlockPrice() : item.Price;
            if (Coins < price)
            {
                buyButton?.ButtonNotFunctionalFeedback();
                HapticPlayer.Play(HapticType.Warning);
                return false;
            }
            saveData.coins -= price;
            WriteCoins();
        }

        // Written now, with the new balance.
        UnlockCustomizationItem(item, true);

        if (random)
        {
            var routine = StartRoutine(UnlockRandomItemCoroutine(item));
            // With nothing to animate the routine has already ended inside StartRoutine; keeping its
            // handle would leave the shop ignoring every click.
            randomUnlockCoroutine = routine.IsFinished ? null : routine;
        }
        else
        {
            EquipCustomizationItem(item, false);
            selectedItem!.Initialize(item, true, true);
            OnShopItemClicked(selectedItem);
            HapticPlayer.Play(HapticType.Success);
        }

        var ranks = configuration.Ranks;
        if (ranks.Length > 0 && purchasedItemCount < totalPurchasableItemCount)
        {
            GetRankProgress(out var rankIndex, out var rankProgress);
            purchasedItemCount++;
            if (rankIndex < ranks.Length)
                StartRoutine(RankUpCoroutine(rankProgress, ranks[rankIndex].ProgressToNext));
        }

        ReportPurchase(item, price, viaVideoAd);
        return true;
    }

    private void OnBuyButtonClicked()
    {
        var audio = QuorTemplate.Audio;
        if (!BuyItem(false))
            audio.PlayButtonClickAudio(AudioModule.ButtonState.Negative);
        else if (!IsSelectedTabUsingRandomUnlock)
            audio.PlayButtonClickAudio(AudioModule.ButtonState.Positive); // the random unlock has sounds of its own
        RefreshBuyButtons();
    }

    /// <summary>
    /// A locked item of the selected tab's list (the default item never), cheaper ones likelier: each
    /// weighs 1 / price. None when everything is unlocked.
    /// </summary>
    internal CustomizationItem? GetRandomUnlockItem()
    {
        if (configuration == null)
            return null;
        var items = configuration.Tabs[selectedTab].Items;
        var total = 0f;
        CustomizationItem? last = null;
        foreach (var item in items)
        {
            if (IsCustomizationUnlocked(item))
                continue;
            total += 1f / item.Price;
            last = item;
        }
        if (last == null)
            return null;

        var r = Rng.Range(0f, total);
        foreach (var item in items)
        {
            if (IsCustomizationUnlocked(item))
                continue;
            var weight = 1f / item.Price;
            if (weight >= r)
                return item;
            r -= weight;
        }
        // Rounding can leave a sliver past the last weight.
        return last;
    }

    /// <summary>The next random unlock's price: the tab's base price times its multiplier once per priced item already unlocked.</summary>
    private long CalculateRandomUnlockPrice()
    {
        if (configuration == null)
            return 0;
        var tab = configuration.Tabs[selectedTab];
        var price = (double)tab.RandomUnlockPrice;
        foreach (var item in tab.Items)
        {
            if (item.Price > 0 && IsCustomizationUnlocked(item))
                price *= tab.RandomUnlockPriceMultiplier;
        }
        return (long)price;
    }

    /// <summary>
    /// The highlight hops over the locked cells, at least 15 hops and then on to the unlocked item's
    /// cell, slowing down along <see cref="randomUnlockSwapCurve"/>; then the item is worn and selected.
    /// </summary>
    private IEnumerator UnlockRandomItemCoroutine(CustomizationItem unlockedItem)
    {
        var cells = randomUnlockCells;
        cells.Clear();
        ShopItem? target = null;
        var targetPosition = 0;
        for (var i = 0; i < shopItemCount && i < shopItems.Count; i++)
        {
            var cell = shopItems[i];
            if (!cell.SceneObject.ActiveSelf)
                continue;
            // The cells are not redrawn yet: the target still shows as locked.
            if (ReferenceEquals(cell.CustomizationItem, unlockedItem))
            {
                target = cell;
                cells.Add(cell);
                targetPosition = cells.Count;
            }
            else if (!cell.IsUnlocked)
            {
                cells.Add(cell);
            }
        }

        var gridHeight = itemsHolder?.RectNode.Height ?? 0f;
        var scale = gridHeight > 0f ? -1f / gridHeight : 0f;

        if (target != null && cells.Count >= 2 && selectedItemHighlight != null)
        {
            var highlight = selectedItemHighlight;
            highlight.SceneObject.SetActive(true);
            highlight.Node.SetAsLastSibling();

            var count = cells.Count;
            var swaps = 0;
            do
                swaps += count;
            while (swaps < RANDOM_UNLOCK_MIN_SWAPS);
            swaps += targetPosition;

            var viewport = itemsScrollView?.GetComponent<RectNode>();
            for (var i = 0; i < swaps; i++)
            {
                if (cells[i % count].GetComponent<RectNode>() is { } cellRect)
                    highlight.LocalPosition = cellRect.LocalPosition;
                QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Neutral);
                HapticPlayer.Play(HapticType.Selection);
                if (itemsScrollView != null && viewport != null && !viewport.Contains(highlight.ScreenPosition))
                    itemsScrollView.VerticalNormalizedPosition = 1f - Math.Clamp(highlight.LocalPosition.Y * scale, 0f, 1f);
                var shape = Math.Clamp(randomUnlockSwapCurve.Evaluate((float)i / swaps), 0f, 1f);
                // Real time: the shop is a menu, open while the game may be paused.
                yield return BetterWaitForSeconds.WaitRealtime(RANDOM_UNLOCK_SHORTEST_PAUSE + (RANDOM_UNLOCK_LONGEST_PAUSE - RANDOM_UNLOCK_SHORTEST_PAUSE) * shape);
            }
        }

        randomUnlockCoroutine = null;
        EquipCustomizationItem(unlockedItem, false);
        if (target != null)
        {
            target.Initialize(unlockedItem, true, !IsSelectedTabUsingRandomUnlock);
            OnShopItemClicked(target);
        }
        HapticPlayer.Play(HapticType.Success);
        QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Positive);
        QuorTemplate.UI?.PlayCelebrationParticles();
    }
}
