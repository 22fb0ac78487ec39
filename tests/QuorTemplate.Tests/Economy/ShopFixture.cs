using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Audio;
using Kraken.Platform.Haptics;
using Kraken.Platform.Hosting;
using Kraken.Platform.Particles;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Economy;

/// <summary>
/// A started framework whose template carries a shop module with a small shop menu (tabs over a
/// background panel, a three-column grid in a scroll view 300 units high, buy and ad buttons, coins,
/// a rank display), a main menu, a celebration effect, an ads module and (optionally) a gallery. The
/// shop's configuration is made fresh for each fixture by the test. Frames are sixteenths of a second;
/// one has run when the fixture is made (the modules are configured). Data lives in the folder given,
/// so a second fixture on the same folder is the player's next start. Scenes: "Boot" (0, active),
/// "Game" (1) and "Shop" (2).
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public const float Step = 1f / 16f;

    /// <summary>Cell icons are 64 x 96: cells are 1.5 times as high as wide.</summary>
    public static readonly Sprite CellIcon = new("cell", null, 0, 0, 64, 96);

    private readonly List<(string source, string currency, int level, long amount, long balance, string eventName, string item)> _transactions = new();
    private readonly List<(string content, int unlocks, int level, int parameters)> _contentUnlocks = new();

    /// <param name="dataDirectory">The data folder (the player's files).</param>
    /// <param name="configuration">The shop configuration the root hands out; none leaves the shop unconfigured.</param>
    /// <param name="withGallery">Whether the template has a gallery module (whose active level the shop reports).</param>
    /// <param name="arrange">Changes the built shop module before it wakes.</param>
    public ShopFixture(string dataDirectory, ShopConfiguration? configuration, bool withGallery = true, Action<ShopModule>? arrange = null)
    {
        var options = ServiceTestOptions.InFolder(dataDirectory);
        Host = FrameworkHost.Create((root, quor) =>
        {
            Build(root, quor, withGallery);
            arrange?.Invoke(quor.shopModule!);
        }, engine =>
        {
            engine.Scenes.Register("Boot", _ => { });
            engine.Scenes.Register("Game", _ => { });
            engine.Scenes.Register("Shop", _ => { });
            if (configuration != null)
                engine.Resources.Register("ShopConfiguration", configuration);
            engine.Resources.Register("AdsConfiguration", new AdsConfiguration());
            if (withGallery)
                engine.Resources.Register("GalleryConfiguration", new GalleryConfiguration());
        }, options);
        Host.FixedDelta = Step;
        Host.Start();
        Host.RunFrame();

        var audio = QuorTemplate.Audio;
        audio.neutralButtonClick = AudioClip.CreateSilent("Neutral", 5000, 1, 1000);
        audio.positiveButtonClick = AudioClip.CreateSilent("Positive", 5000, 1, 1000);
        audio.negativeButtonClick = AudioClip.CreateSilent("Negative", 5000, 1, 1000);

        Shop.TransactionReported = (s, c, l, a, b, e, i) => _transactions.Add((s, c, l, a, b, e, i));
        Shop.ContentUnlockReported = (c, n, l, p) => _contentUnlocks.Add((c, n, l, p.Length));
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ShopModule Shop => QuorTemplate.Shop!;

    public UIModule Ui => QuorTemplate.UI;

    public ParticlesHolder Celebration { get; private set; } = null!;

    public RectNode ItemsViewport { get; private set; } = null!;

    /// <summary>Purchases and the coins ad, in the order the shop reported them to the analytics module.</summary>
    public IReadOnlyList<(string source, string currency, int level, long amount, long balance, string eventName, string item)> Transactions => _transactions;

    /// <summary>Free unlocks as reported (the parameter list's length last).</summary>
    public IReadOnlyList<(string content, int unlocks, int level, int parameters)> ContentUnlocks => _contentUnlocks;

    // ---- configurations ----

    /// <summary>A tab of <paramref name="prices"/>.Length items "{category}{k}" (k from 1) at those prices, and its free default "{category}0".</summary>
    public static ShopConfiguration.TabHolder Tab(string category, long[] prices, long randomUnlockPrice = 0, double multiplier = 1.0)
    {
        var items = new CustomizationItem[prices.Length];
        for (var k = 0; k < prices.Length; k++)
            items[k] = Item(category + (k + 1), prices[k]);
        return new ShopConfiguration.TabHolder
        {
            Category = category,
            RandomUnlockPrice = randomUnlockPrice,
            RandomUnlockPriceMultiplier = multiplier,
            DefaultItem = Item(category + "0", 0),
            Items = items,
        };
    }

    public static CustomizationItem Item(string id, long price) =>
        new CustomizationObject { m_ID = id, m_Price = price, m_Icon = CellIcon, Name = "Asset_" + id };

    public static ShopConfiguration Configuration(params ShopConfiguration.TabHolder[] tabs) => new() { m_tabs = tabs };

    /// <summary>A save file holding <paramref name="coins"/> and the unlocked IDs.</summary>
    public static void WriteSave(string dataDirectory, long coins, params string[] unlocked)
    {
        var record = new ShopModule.SaveData { coins = coins };
        record.unlockedItems.AddRange(unlocked);
        File.WriteAllBytes(Path.Combine(dataDirectory, ShopModule.SAVE_FILE_NAME), record.ToBytes());
    }

    /// <summary>A gallery save file whose active level is <paramref name="activeLevelIndex"/>.</summary>
    public static void WriteGalleryLevel(string dataDirectory, int activeLevelIndex)
    {
        var record = new GalleryModule.SaveData { activeLevelIndex = activeLevelIndex };
        File.WriteAllBytes(Path.Combine(dataDirectory, GalleryModule.SAVE_FILE_NAME), record.ToBytes());
    }

    /// <summary>The record in the data folder now (what the next start loads).</summary>
    public static ShopModule.SaveData ReadSave(string dataDirectory) =>
        ShopModule.SaveData.FromBytes(File.ReadAllBytes(Path.Combine(dataDirectory, ShopModule.SAVE_FILE_NAME)));

    // ---- the menu ----

    public Button BuyButton => Shop.buyButton!;

    public Button ItemAdButton => Shop.watchVideoAdButton!;

    public Button CoinsAdButton => Shop.watchVideoAdForCoinsButton!;

    public RectNode Highlight => Shop.selectedItemHighlight!;

    /// <summary>Shows the shop menu at once (as the main menu's shop button does, without the fade) and lets a frame run.</summary>
    public void Open()
    {
        Ui.Show(UIElementType.ShopMenu, 0f);
        Host.RunFrame();
    }

    /// <summary>Hides the shop menu at once.</summary>
    public void Close()
    {
        Ui.Hide(UIElementType.ShopMenu, 0f);
        Host.RunFrame();
    }

    /// <summary>The cell of the selected tab showing item k (0: the default item).</summary>
    public ShopItem Cell(int k) => Shop.ShopItems[k];

    /// <summary>Clicks cell k and lets a frame run.</summary>
    public void ClickCell(int k)
    {
        Cell(k).Button!.Press();
        Host.RunFrame();
    }

    public void ClickTab(int index)
    {
        Shop.ShopTabs[index]!.Button!.Press();
        Host.RunFrame();
    }

    public void ClickBuy()
    {
        BuyButton.Press();
        Host.RunFrame();
    }

    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    public int Haptics(HapticType type) => Engine.Haptics.CountOf(type);

    /// <summary>The click sounds played since the last call, in no particular order.</summary>
    public List<string> TakeClicks()
    {
        var clicks = new List<string>();
        foreach (var source in Engine.Audio.Sources)
        {
            if (source.IsPlaying && source.Clip != null)
            {
                clicks.Add(source.Clip.Name);
                source.Stop();
            }
        }
        return clicks;
    }

    public void Dispose() => Host.Dispose();

    private void Build(SceneObject root, QuorTemplate quor, bool withGallery)
    {
        var ui = quor.uiModule!;
        var canvas = UiKit.CreateCanvas("Menus", new Vector2(720f, 1280f), 0f, 0, ui.Node);

        var mainMenu = UiKit.Create(canvas, "MainMenu").StretchFull().SceneObject.AddComponent<CanvasGroup>();
        var shopMenu = UiKit.Create(canvas, "ShopMenu").StretchFull();
        var shopMenuGroup = shopMenu.SceneObject.AddComponent<CanvasGroup>();
        ui.uiElements = [new UIElement(UIElementType.MainMenu, mainMenu), new UIElement(UIElementType.ShopMenu, shopMenuGroup)];

        var celebration = new SceneObject("Celebration", canvas.Node);
        var particles = celebration.AddComponent<ParticleSystem>();
        particles.Main.Duration = 0.5f;
        particles.Main.Looping = false;
        particles.Main.StartLifetime = 0.5f;
        Celebration = celebration.AddComponent<ParticlesHolder>();
        Celebration.particles = [particles];
        ui.celebrationParticles = Celebration;
        ui.celebrationParticlesRoot = celebration;
        celebration.SetActive(false);

        var shop = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
        quor.shopModule = shop;
        var adsObject = new SceneObject("Ads", root.Node);
        quor.adsModule = adsObject.AddComponent<AdsModule>();
        if (withGallery)
            quor.galleryModule = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();

        var panel = UiKit.Create(shopMenu, "Panel").StretchFull();
        shop.shopCanvasGroup = panel.SceneObject.AddComponent<CanvasGroup>();
        shop.tabsHolder = UiKit.Create(panel, "Tabs").StretchFull();
        shop.background = UiKit.Create(shop.tabsHolder, "Background").StretchFull(0f, 0f, 0f, 100f);
        shop.background.AddImage(Color.Gray);
        // Drawn over the panel and every tab.
        UiKit.Create(shop.tabsHolder, "Ribbon").AddImage(Color.Red);
        shop.tabActiveSprite = new Sprite("tab-on", null, 0, 0, 8, 8);
        shop.tabInactiveSprite = new Sprite("tab-off", null, 0, 0, 8, 8);
        shop.shopTabTemplate = new ObjectTemplate("Tab", tab =>
        {
            var rect = tab.AddComponent<RectNode>();
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, 100f);
            var shopTab = tab.AddComponent<ShopTab>();
            shopTab.m_background = rect.AddImage(Color.White);
            shopTab.m_icon = UiKit.CreateImage(rect, "Icon", Color.White);
            shopTab.m_button = tab.AddComponent<Button>();
        });

        var area = UiKit.Create(panel, "ItemsArea", Anchors.Center, Vector2.Zero, new Vector2(480f, 300f));
        shop.itemsScrollView = UiKit.CreateScrollView(area, "Items", out var content);
        ItemsViewport = shop.itemsScrollView.GetComponent<RectNode>()!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        shop.itemsHolder = grid;
        // Anchored like the grid's cells, so it stays over its cell when the grid grows.
        var highlight = UiKit.Create(content, "Highlight", Anchors.TopLeft, Anchors.TopLeft, Anchors.Center, Vector2.Zero, Vector2.Zero);
        highlight.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        highlight.AddImage(Color.Yellow);
        shop.selectedItemHighlight = highlight;
        shop.shopItemTemplate = new ObjectTemplate("Cell", cell =>
        {
            var rect = cell.AddComponent<RectNode>();
            rect.AddImage(Color.White);
            cell.AddComponent<Button>();
            var item = cell.AddComponent<ShopItem>();
            item.icon = UiKit.CreateImage(rect, "Icon", Color.White);
            item.priceText = UiKit.CreateText(rect, "Price", "", 20f);
            item.lockIcon = UiKit.Create(rect, "Lock").SceneObject;
            item.coinIcon = UiKit.Create(rect, "Coin").SceneObject;
        });

        shop.buyButton = UiKit.CreateButton(panel, "Buy", "", Anchors.Bottom, new Vector2(0f, 100f), new Vector2(200f, 80f));
        shop.buyButtonLabelText = UiKit.CreateText(shop.buyButton, "Label", "", 20f);
        shop.buyButtonPriceText = UiKit.CreateText(shop.buyButton, "Price", "", 20f);
        shop.watchVideoAdButton = UiKit.CreateButton(panel, "ItemAd", "", Anchors.Bottom, new Vector2(220f, 100f), new Vector2(200f, 80f));
        shop.watchVideoAdForCoinsButton = UiKit.CreateButton(panel, "CoinsAd", "", Anchors.Top, new Vector2(220f, -150f), new Vector2(200f, 80f));
        shop.watchVideoAdForCoinsButtonText = UiKit.CreateText(shop.watchVideoAdForCoinsButton, "Amount", "", 20f);
        shop.coinsText = UiKit.CreateText(UiKit.Create(panel, "Coins", Anchors.Top, new Vector2(-220f, -150f), new Vector2(200f, 80f)), "Label", "", 20f);
        shop.closeButton = UiKit.CreateButton(panel, "Close", "X", Anchors.TopRight, new Vector2(-40f, -40f), new Vector2(60f, 60f));

        var rankRoot = UiKit.Create(panel, "Rank", Anchors.Top, new Vector2(0f, -250f), new Vector2(400f, 60f));
        shop.rankProgressRoot = rankRoot.SceneObject;
        shop.rankIcon = UiKit.CreateImage(rankRoot, "Badge", Color.White);
        shop.rankText = UiKit.CreateText(rankRoot, "Name", "", 20f);
        shop.nextRankProgress = UiKit.Create(rankRoot, "Bar").StretchFull().SceneObject.AddComponent<SlicedFilledImage>();
        var rankUp = UiKit.Create(rankRoot, "RankUp").StretchFull().SceneObject.AddComponent<ClipPlayer>();
        rankUp.Clip = new AnimationClip("RankUp") { Length = 0.8f };
        rankUp.PlayAutomatically = false;
        shop.rankUpAnim = rankUp;
    }
}
