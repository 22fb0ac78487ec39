using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's shop: the coin balance, the unlocked and equipped cosmetics, the shop menu (tabs,
/// a scrolling grid of item cells, buy and rewarded-ad buttons, coins, ranks), purchases of a chosen
/// or a random item, free unlocks earned elsewhere in the game, all kept in "configuration.dat".
/// <para>
/// The menu's parts are the fields below, set by the template that holds the module. The tab buttons
/// must be siblings of <see cref="background"/> (children of <see cref="tabsHolder"/>) for the
/// selected tab to be drawn in front of the panel and the others behind it; the highlight is a child
/// of <see cref="itemsHolder"/> that the grid's layout ignores, anchored like the cells (top left) so
/// that it stays over its cell when the grid grows.
/// </para>
/// </summary>
public sealed partial class ShopModule : Behaviour
{
    /// <summary>Tint of locked item icons when the scene sets none: dim, so a locked icon still shows what it is.</summary>
    public static readonly Color DEFAULT_LOCKED_ITEM_COLOR = new(0.35f, 0.35f, 0.35f, 1f);

    public delegate void ShopActiveTabChangedDelegate(ShopConfiguration.TabHolder activeTab);

    public delegate void ShopCustomizationChangedDelegate(List<CustomizationItem> customizations);

    /// <summary>True: the handler took care of leaving the shop.</summary>
    public delegate bool CloseShopHandlerDelegate();

    // ---- the menu (scene data) ----

    /// <summary>Copied once per tab; its root carries a <see cref="ShopTab"/>.</summary>
    public ObjectTemplate? shopTabTemplate;

    /// <summary>Copied for the pool of cells; its root carries a <see cref="ShopItem"/> and the cell's button.</summary>
    public ObjectTemplate? shopItemTemplate;

    public RectNode? background;
    public ScrollRect? itemsScrollView;
    public RectNode? tabsHolder;
    public GridLayoutGroup? itemsHolder;
    public Button? closeButton;
    public Button? buyButton;
    public Button? watchVideoAdButton;
    public Button? watchVideoAdForCoinsButton;
    public UiText? watchVideoAdForCoinsButtonText;
    public UiText? coinsText;
    public UiText? buyButtonLabelText;
    public UiText? buyButtonPriceText;
    public RectNode? selectedItemHighlight;
    public Sprite? tabActiveSprite;
    public Sprite? tabInactiveSprite;

    /// <summary>Tint of locked item icons.</summary>
    public Color lockedItemColor = DEFAULT_LOCKED_ITEM_COLOR;

    /// <summary>Shapes the pauses of the random-unlock animation over 0..1 (0: 0.1 s, 1: 0.5 s).</summary>
    public AnimationCurve randomUnlockSwapCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public SceneObject? rankProgressRoot;
    public Image? rankIcon;
    public UiText? rankText;
    public SlicedFilledImage? nextRankProgress;
    public ClipPlayer? rankUpAnim;
    public CanvasGroup? shopCanvasGroup;

    // ---- run-time state ----

    private CanvasGroup? buyButtonCanvasGroup;
    private bool initialized;
    private float itemAspectRatio = 1f;
    private ShopConfiguration? configuration;
    private ShopTab?[] shopTabs = [];
    internal bool rewardedAdsEnabled;
    private bool useNormalVideoAdButton;
    private bool useVideoAdForCoinsButton;
    private int videoAdReward;
    private readonly List<ShopItem> shopItems = new(32);
    private int shopItemCount;
    private int selectedTab;
    private ShopItem? selectedItem;
    private Routine? videoAdCheckAvailabilityCoroutine;
    private Routine? randomUnlockCoroutine;
    private int purchasedItemCount;
    private int totalPurchasableItemCount;
    private readonly List<CustomizationItem> cachedPlayerCustomizations = new(4);
    private readonly List<CustomizationItem> activePlayerCustomizations = new(4);

    /// <summary>Raised when a tab click changes the selected tab.</summary>
    public event ShopActiveTabChangedDelegate? OnActiveTabChanged;

    /// <summary>Raised when the worn items change; the argument is the live list of worn items.</summary>
    public event ShopCustomizationChangedDelegate? OnCustomizationChanged;

    /// <summary>Asked first whenever the shop is to be left.</summary>
    public event CloseShopHandlerDelegate? CloseShopHandler;

    public ShopConfiguration? Configuration => configuration;

    /// <summary>Tint of locked item icons; the cells read it.</summary>
    internal Color LockedItemColor => lockedItemColor;

    /// <summary>The configuration's shop scene once checked against the build; empty: the shop is a menu here.</summary>
    internal string ShopScene => configuration?.ShopScene ?? "";

    /// <summary>Whether free-unlock progress, a new free-unlock target and equipping the free item are saved at once.</summary>
    internal bool AutoSaveFreeUnlockProgress => configuration?.AutoSaveFreeUnlockProgress ?? true;

    /// <summary>The selected tab sells a random locked item instead of a chosen one.</summary>
    public bool IsSelectedTabUsingRandomUnlock =>
        configuration != null && selectedTab < configuration.Tabs.Length && configuration.Tabs[selectedTab].RandomUnlockPrice > 0;

    /// <summary>Whether the random-unlock animation runs (tab clicks, cell clicks and buying are ignored meanwhile).</summary>
    internal bool IsRandomUnlockRunning => randomUnlockCoroutine != null;

    /// <summary>The selected cell, or none.</summary>
    internal ShopItem? SelectedItem => selectedItem;

    /// <summary>The pooled cells, the ones in use first.</summary>
    internal IReadOnlyList<ShopItem> ShopItems => shopItems;

    /// <summary>Cells the selected tab uses (its item count + 1).</summary>
    internal int ShopItemCount => shopItemCount;

    /// <summary>The tab buttons, one per tab.</summary>
    internal IReadOnlyList<ShopTab?> ShopTabs => shopTabs;

    /// <summary>Unlocked items of the tabs' lists plus one per purchase: what the rank counts.</summary>
    internal int PurchasedItemCount => purchasedItemCount;

    internal int TotalPurchasableItemCount => totalPurchasableItemCount;

    protected override void Awake()
    {
        if (buyButton != null)
        {
            buyButtonCanvasGroup = buyButton.GetComponent<CanvasGroup>() ?? buyButton.SceneObject.AddComponent<CanvasGroup>();
            buyButton.onClick.AddListener(OnBuyButtonClicked);
        }
        if (watchVideoAdButton != null)
        {
            watchVideoAdButton.onClick.AddListener(OnWatchVideoAdButtonClicked);
            useNormalVideoAdButton = watchVideoAdButton.SceneObject.ActiveSelf;
        }
        if (watchVideoAdForCoinsButton != null)
        {
            watchVideoAdForCoinsButton.onClick.AddListener(OnWatchVideoAdForCoinsButtonClicked);
            useVideoAdForCoinsButton = watchVideoAdForCoinsButton.SceneObject.ActiveSelf;
        }
        closeButton?.onClick.AddListener(OnCloseButtonClicked);
        LoadSettings();
    }

    protected override void Start() => rewardedAdsEnabled = QuorTemplate.Ads is { } ads && ads.AdsEnabled;

    /// <summary>Takes the module's configuration and builds the tabs from it; none and the one already set are ignored.</summary>
    public void SetConfiguration(ShopConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;

        activePlayerCustomizations.Clear();
        purchasedItemCount = 0;
        totalPurchasableItemCount = 0;
        foreach (var old in shopTabs)
        {
            if (old != null && old.IsAlive)
                Destroy(old.SceneObject);
        }
        this.configuration = configuration;
        var tabs = configuration.Tabs;
        var n = tabs.Length;
        if (shopTabs.Length != n)
            shopTabs = new ShopTab?[n];
        else
            Array.Clear(shopTabs);
        // A smaller configuration must not leave the kept selection past its last tab.
        if (selectedTab >= n)
            selectedTab = Math.Max(0, n - 1);

        var anchor = 0f;
        var step = n > 0 ? 1f / n : 0f;
        for (var i = 0; i < n; i++)
        {
            var tab = tabs[i];
            tab.DefaultItem?.SetCategory(tab.Category);
            foreach (var item in tab.Items)
                item.SetCategory(tab.Category);

            shopTabs[i] = CreateTabButton(tab, i, ref anchor, step);

            CustomizationItem? worn = null;
            foreach (var item in tab.Items)
            {
                if (saveData.equippedItems.Contains(item.ID))
                {
                    worn = item;
                    break;
                }
            }
            worn ??= tab.DefaultItem;
            if (worn != null)
                activePlayerCustomizations.Add(worn);

            totalPurchasableItemCount += tab.Items.Length;
            foreach (var item in tab.Items)
            {
                if (unlockedItemsSet.Contains(item.ID))
                    purchasedItemCount++;
            }

            // Saved with the next save, not now.
            if (tab.DefaultItem != null && unlockedItemsSet.Add(tab.DefaultItem.ID))
                saveData.unlockedItems.Add(tab.DefaultItem.ID);

            if (tab.Items.Length > 0 && tab.Items[0].Icon is { } icon && icon.Width > 0f)
                itemAspectRatio = icon.Height / icon.Width;
        }
    }

    private ShopTab? CreateTabButton(ShopConfiguration.TabHolder tab, int index, ref float anchor, float step)
    {
        if (shopTabTemplate == null || tabsHolder == null)
            return null;
        var shopTab = shopTabTemplate.Instantiate(tabsHolder.Node).GetComponent<ShopTab>();
        if (shopTab == null)
        {
            Engine.Log.Error($"ShopModule: the tab template '{shopTabTemplate.Name}' has no ShopTab on its root", this);
            return null;
        }
        if (shopTab.Icon != null)
            shopTab.Icon.Sprite = tab.Icon;
        shopTab.Button?.onClick.AddListener(() =>
        {
            OnTabClicked(index);
            QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Neutral);
        });
        shopTab.Node.SetAsFirstSibling();
        if (shopTab.GetComponent<RectNode>() is { } rect)
        {
            // Accumulated like this rather than computed as (i + 1) / n, so the edges meet exactly.
            var min = anchor;
            anchor += step;
            rect.AnchorMin = new Vector2(min, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(anchor, rect.AnchorMax.Y);
        }
        else
        {
            anchor += step;
        }
        return shopTab;
    }
}
