using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

// The menu: opening and closing it, leaving it, tabs, cells, previews and the buy button's state.
public sealed partial class ShopModule
{
    /// <summary>Alpha of the buy button while the player cannot pay.</summary>
    public const float BUY_BUTTON_DISABLED_ALPHA = 0.75f;

    public const string BUY_LABEL = "BUY";

    public const string RANDOM_UNLOCK_LABEL = "RANDOM UNLOCK";

    public const string NOT_CONFIGURED_MESSAGE = "Call SetConfiguration before displaying the Shop!";

    /// <summary>Prepares the menu each time the UI shows it; without a configuration the shop is left at once.</summary>
    internal void OnShopOpening()
    {
        if (configuration == null)
        {
            Engine.Log.Error(NOT_CONFIGURED_MESSAGE, this);
            ReturnToMainMenu();
            return;
        }

        WriteCoins();
        // What is worn now is what undoing a preview of a locked item goes back to.
        cachedPlayerCustomizations.Clear();
        cachedPlayerCustomizations.AddRange(activePlayerCustomizations);

        if (!initialized)
        {
            initialized = true;
            var width = configuration.ShopItemWidth;
            var size = new Vector2(width, width * itemAspectRatio);
            if (itemsHolder != null)
                itemsHolder.CellSize = size;
            if (selectedItemHighlight != null)
                selectedItemHighlight.SizeDelta = size;
            videoAdReward = QuorTemplate.Analytics?.GetRemoteIntValue(configuration.VideoAdForCoinsRemoteKey, configuration.VideoAdForCoinsDefaultAmount)
                ?? configuration.VideoAdForCoinsDefaultAmount;
            if (watchVideoAdForCoinsButtonText != null)
                IntegerText.SetText(watchVideoAdForCoinsButtonText, videoAdReward, "+");
            if (configuration.Ranks.Length > 0)
            {
                rankProgressRoot?.SetActive(true);
                UpdateRank(true);
            }
            else
            {
                rankProgressRoot?.SetActive(false);
            }
        }

        watchVideoAdForCoinsButton?.SceneObject.SetActive(rewardedAdsEnabled && useVideoAdForCoinsButton);
        if (rewardedAdsEnabled)
        {
            // Shown again while open (the UI does so): one check is enough.
            StopRoutine(videoAdCheckAvailabilityCoroutine);
            videoAdCheckAvailabilityCoroutine = StartRoutine(CheckVideoAdAvailabilityCoroutine());
        }

        OnTabClicked(selectedTab);
    }

    /// <summary>
    /// Ends what the open menu started, takes off previewed items that are still locked, stores the worn
    /// list and saves. Also called when the menu was not open (the UI hides every menu at times).
    /// </summary>
    internal void OnShopClosing()
    {
        if (randomUnlockCoroutine != null)
        {
            // A random unlock already paid for stays unlocked; it is only not equipped.
            StopRoutine(randomUnlockCoroutine);
            randomUnlockCoroutine = null;
        }
        if (videoAdCheckAvailabilityCoroutine != null)
        {
            StopRoutine(videoAdCheckAvailabilityCoroutine);
            videoAdCheckAvailabilityCoroutine = null;
        }

        var changed = false;
        for (var i = activePlayerCustomizations.Count - 1; i >= 0; i--)
        {
            var item = activePlayerCustomizations[i];
            if (IsCustomizationUnlocked(item))
                continue;
            var fallback = FindByCategory(cachedPlayerCustomizations, item.Category);
            if (fallback != null)
                activePlayerCustomizations[i] = fallback;
            else
                activePlayerCustomizations.RemoveAt(i);
            changed = true;
        }
        StoreEquippedItems();
        if (changed)
            RefreshCustomization();
        SaveSettings();
    }

    /// <summary>
    /// Leaves the shop: a close handler may take it over; a shop never configured, or one in its own
    /// scene, fades back to the scene it was entered from; otherwise the main menu comes back.
    /// </summary>
    private void ReturnToMainMenu()
    {
        if (CloseShopHandler != null && CloseShopHandler())
            return;
        var ui = QuorTemplate.UI;
        if (ui == null)
            return;
        var shopScene = ShopScene;
        if (configuration == null || (shopScene.Length > 0 && Engine.Scenes.ActiveScene.Name == shopScene))
        {
            ui.Hide(UIElementType.ShopMenu, 0.25f, 0f);
            ui.FadeToScene(ui.ShopPrecedingSceneIndex, 0.25f);
            return;
        }
        ui.Hide(UIElementType.ShopMenu, -0.25f, 0f);
        ui.Show(UIElementType.MainMenu, -0.25f, 0.25f);
    }

    private void OnCloseButtonClicked()
    {
        if (QuorTemplate.UI == null || !QuorTemplate.UI.IsVisible(UIElementType.ShopMenu))
            return;
        ReturnToMainMenu();
        QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Neutral);
    }

    /// <summary>Selects tab <paramref name="index"/>: tab sprites and order, the grid's cells, the worn item's cell, the buy button.</summary>
    private void OnTabClicked(int index)
    {
        // A configuration without tabs has nothing to show (the shipped one until its items are authored).
        if (randomUnlockCoroutine != null || configuration == null || index >= configuration.Tabs.Length)
            return;

        var previous = selectedTab;
        selectedTab = index;
        var tab = configuration.Tabs[index];
        if (previous != index)
            OnActiveTabChanged?.Invoke(tab);

        for (var i = 0; i < shopTabs.Length; i++)
        {
            var shopTab = shopTabs[i];
            if (shopTab == null || !shopTab.IsAlive)
                continue;
            var selected = i == index;
            if (shopTab.Background != null)
                shopTab.Background.Sprite = selected ? tabActiveSprite : tabInactiveSprite;
            PlaceAroundBackground(shopTab.Node, selected);
        }

        OnShopItemClicked(null);

        shopItemCount = tab.Items.Length + 1;
        GrowCellPool(shopItemCount);
        for (var i = shopItemCount; i < shopItems.Count; i++)
            shopItems[i].SceneObject.SetActive(false);

        var random = tab.RandomUnlockPrice > 0;
        ShopItem? wornCell = null;
        for (var k = 0; k < shopItemCount && k < shopItems.Count; k++)
        {
            var item = k == 0 ? tab.DefaultItem : tab.Items[k - 1];
            var cell = shopItems[k];
            if (item == null)
            {
                // A tab without its default item is an authoring error; its cell stays empty.
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            cell.Initialize(item, IsCustomizationUnlocked(item), !random);
            if (activePlayerCustomizations.Contains(item))
                wornCell = cell;
        }

        if (wornCell != null)
        {
            // Positions must be valid now: the highlight is placed over the cell at once.
            itemsHolder?.Rebuild();
            OnShopItemClicked(wornCell);
        }

        buyButtonLabelText?.SetText(random ? RANDOM_UNLOCK_LABEL : BUY_LABEL);
        RefreshBuyButtons();
        if (itemsScrollView != null)
            itemsScrollView.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The selected tab goes right in front of the background panel, the others right behind it.</summary>
    private void PlaceAroundBackground(Node tab, bool inFront)
    {
        if (background == null)
            return;
        var panel = background.Node;
        var panelIndex = panel.GetSiblingIndex();
        if (panel.Parent != tab.Parent)
        {
            // Not siblings: the order among the tabs still follows the same rule.
            tab.SetSiblingIndex(inFront ? panelIndex + 1 : Math.Max(0, panelIndex - 1));
            return;
        }
        // Moving removes the tab first, which shifts the panel down when the tab stood before it.
        var before = tab.GetSiblingIndex() < panelIndex;
        if (inFront)
            tab.SetSiblingIndex(before ? panelIndex : panelIndex + 1);
        else
            tab.SetSiblingIndex(before ? panelIndex - 1 : panelIndex);
    }

    private void GrowCellPool(int count)
    {
        if (shopItemTemplate == null || itemsHolder == null)
            return;
        while (shopItems.Count < count)
        {
            var obj = shopItemTemplate.Instantiate(itemsHolder.Node);
            var cell = obj.GetComponent<ShopItem>();
            if (cell == null)
            {
                Engine.Log.Error($"ShopModule: the cell template '{shopItemTemplate.Name}' has no ShopItem on its root", this);
                Destroy(obj);
                return;
            }
            cell.Button?.onClick.AddListener(() =>
            {
                OnShopItemClicked(cell);
                QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Neutral);
            });
            shopItems.Add(cell);
        }
    }

    /// <summary>
    /// Selects <paramref name="item"/> (none clears the selection): the highlight goes over it, the buy
    /// buttons follow it on a normal tab, and its item is worn as a preview, locked or not.
    /// </summary>
    private void OnShopItemClicked(ShopItem? item)
    {
        if (randomUnlockCoroutine != null)
            return;

        var random = IsSelectedTabUsingRandomUnlock;
        if (item == null)
        {
            selectedItem = null;
            if (!random)
            {
                buyButton?.SceneObject.SetActive(false);
                watchVideoAdButton?.SceneObject.SetActive(false);
            }
            selectedItemHighlight?.SceneObject.SetActive(false);
            return;
        }

        selectedItem = item;
        var customization = item.CustomizationItem!;
        if (!random)
        {
            var locked = !item.IsUnlocked;
            buyButton?.SceneObject.SetActive(locked);
            watchVideoAdButton?.SceneObject.SetActive(locked && rewardedAdsEnabled && useNormalVideoAdButton);
            if (locked)
                SetBuyButtonPrice(customization.Price);
        }

        if (selectedItemHighlight != null)
        {
            selectedItemHighlight.SceneObject.SetActive(true);
            if (item.GetComponent<RectNode>() is { } cellRect)
                selectedItemHighlight.LocalPosition = cellRect.LocalPosition;
            selectedItemHighlight.Node.SetAsLastSibling();
        }

        // A preview: closing the shop takes it off again if the item is still locked.
        ReplaceCategory(activePlayerCustomizations, customization);
        RefreshCustomization();
    }

    /// <summary>On a random-unlock tab: the buy buttons while something is left to unlock, at the next random price.</summary>
    private void RefreshBuyButtons()
    {
        if (!IsSelectedTabUsingRandomUnlock)
            return;
        if (AreAllCustomizationsUnlocked(selectedTab))
        {
            buyButton?.SceneObject.SetActive(false);
            watchVideoAdButton?.SceneObject.SetActive(false);
            return;
        }
        buyButton?.SceneObject.SetActive(true);
        watchVideoAdButton?.SceneObject.SetActive(rewardedAdsEnabled && useNormalVideoAdButton);
        SetBuyButtonPrice(CalculateRandomUnlockPrice());
    }

    /// <summary>Shows <paramref name="price"/> on the buy button, which can be pressed (and is not dimmed) only when the balance covers it.</summary>
    private void SetBuyButtonPrice(long price)
    {
        if (buyButtonPriceText != null)
            IntegerText.SetText(buyButtonPriceText, price);
        var affordable = Coins >= price;
        if (buyButton != null)
            buyButton.Interactable = affordable;
        if (buyButtonCanvasGroup != null)
            buyButtonCanvasGroup.Alpha = affordable ? 1f : BUY_BUTTON_DISABLED_ALPHA;
    }

    private void WriteCoins()
    {
        if (coinsText != null)
            IntegerText.SetText(coinsText, Coins);
    }

    private static CustomizationItem? FindByCategory(List<CustomizationItem> list, string category)
    {
        foreach (var item in list)
        {
            if (item.Category == category)
                return item;
        }
        return null;
    }
}
