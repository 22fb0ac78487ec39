using Kraken.Content.Levels;
using Kraken.Platform;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework's resources: the template its root is made from before the first scene, and the
/// configuration assets the root hands its modules before its first frame.
/// </summary>
public static class FrameworkContent
{
    public const string AdsConfigurationName = "AdsConfiguration";
    public const string GalleryConfigurationName = "GalleryConfiguration";
    public const string ShopConfigurationName = "ShopConfiguration";

    /// <summary>The shipped levels as the gallery knows them (<see cref="ShippedLevelData"/>[], icons painted once), for a game that lays out a gallery of its own.</summary>
    public const string ShippedLevelsName = "ShippedLevels";

    /// <summary>Registers the root's template and the configurations; the gallery lists <paramref name="catalog"/>'s levels.</summary>
    public static void Register(Engine engine, LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalog);
        var resources = engine.Resources;
        resources.Register(QuorTemplate.RESOURCE_NAME, Template());
        resources.Register(AdsConfigurationName, static () => new AdsConfiguration());
        var levels = new Lazy<ShippedLevelData[]>(() => FrameworkSamples.ShippedLevels(catalog));
        resources.Register(ShippedLevelsName, () => levels.Value);
        resources.Register(GalleryConfigurationName, () => FrameworkSamples.Gallery(levels.Value));
        resources.Register(ShopConfigurationName, FrameworkSamples.Shop);
        // The icons are painted pixel by pixel: paint them on a spare core while the engine, the
        // root and the window are made; whoever needs one first waits for the rest of its atlas.
        Task.Run(() =>
        {
            FrameworkUiArt.StartPainting();
            FrameworkSamples.PaintShopIconsNow();
            _ = levels.Value;
        });
    }

    public static ObjectTemplate Template() => new(QuorTemplate.RESOURCE_NAME, BuildRoot);

    /// <summary>
    /// The root with its module objects as direct children, each module in its slot. The UI module must
    /// sit directly under the root: the modules the root makes itself are placed beside it. Everything
    /// the shipped framework carries (the UI, sounds, overlays) is added here. The UI, all hidden, is
    /// left to the root to build later (<see cref="QuorTemplate.BuildLater"/>): at once when a game asks
    /// for the UI, shop or gallery module, else just after the game scene's first frame.
    /// </summary>
    public static void BuildRoot(SceneObject root)
    {
        var quor = root.AddComponent<QuorTemplate>();
        var ui = quor.uiModule = Module<UIModule>(root, "UI");
        quor.adsModule = Module<AdsModule>(root, "Ads");
        var gallery = quor.galleryModule = Module<GalleryModule>(root, "Gallery");
        var shop = quor.shopModule = Module<ShopModule>(root, "Shop");
        quor.audioModule = Module<AudioModule>(root, "Audio");
        quor.BuildLater(() => BuildUi(ui, shop, gallery), ui.SceneObject, shop.SceneObject, gallery.SceneObject);
        FrameworkSounds.FillButtonClicks(quor.audioModule);
        FrameworkOverlay.Build(root, quor.adsModule);
    }

    /// <summary>
    /// The UI under the UI module's own object, so the canvas goes wherever the module goes (it is kept
    /// across loads with it), built before the modules wake and read their fields.
    /// </summary>
    private static void BuildUi(UIModule ui, ShopModule shop, GalleryModule gallery)
    {
        var parts = FrameworkUi.Build(ui.Node, Hooks);
        WireUi(ui, parts);
        LevelEndMenusWiring.Wire(ui, parts);
        WireShop(shop, parts.shop);
        WireGallery(gallery, parts.gallery);
        AttachHelpers(parts);
    }

    /// <summary>The modules' view components on each copy of the cell and coin templates.</summary>
    public static FrameworkUiHooks Hooks { get; } = new()
    {
        ShopTab = static cell =>
        {
            var tab = cell.Root.AddComponent<ShopTab>();
            tab.m_icon = cell.Icon;
            tab.m_background = cell.Background;
            tab.m_button = cell.Button;
        },
        ShopItem = static cell =>
        {
            var item = cell.Root.AddComponent<ShopItem>();
            item.icon = cell.Icon;
            item.priceText = cell.PriceText;
            item.lockIcon = cell.LockIcon;
            item.coinIcon = cell.CoinIcon;
        },
        GalleryItem = static cell =>
        {
            var item = cell.Root.AddComponent<GalleryItem>();
            item.m_background = cell.Background;
            item.icon = cell.Icon;
            item.highscoreText = cell.HighscoreText;
            item.lockIcon = cell.LockIcon;
        },
        SpawnedCoin = static (root, image) => root.AddComponent<SpawnedCoin>().coinIcon = image,
    };

    private static void WireUi(UIModule ui, FrameworkUiParts parts)
    {
        ui.uiElements = [.. parts.uiElements];
        ui.fadeOverlay = parts.fadeOverlay;

        ui.topCurrentLevelText = parts.topCurrentLevelText;
        ui.topRestartLevelButton = parts.topRestartLevelButton;
        ui.topSkipLevelButton = parts.topSkipLevelButton;

        ui.settingsPanel = parts.settingsPanel;
        ui.startLevelButton = parts.startLevelButton;
        ui.galleryButton = parts.galleryButton;
        ui.shopButton = parts.shopButton;
        ui.settingsButton = parts.settingsButton;
        ui.settingsVibrationButton = parts.settingsVibrationButton;
        ui.settingsSoundButton = parts.settingsSoundButton;

        ui.tapToDoStuffTutorialText = parts.tapToDoStuffTutorialText;
        ui.calloutText = parts.calloutText;
        ui.dialogLabel = parts.dialogLabel;
        ui.dialogNoButton = parts.dialogNoButton;
        ui.dialogYesButton = parts.dialogYesButton;
        ui.bonusLevelTextParticles = parts.bonusLevelTextParticles;

        ui.currentStageText = parts.currentStageText;
        ui.nextStageText = parts.nextStageText;
        ui.progressbarSlots = parts.progressbarSlots;
        ui.progressbarInactive = parts.progressbarInactive;
        ui.progressbarInactiveBonus = parts.progressbarInactiveBonus;
        ui.progressbarActive = parts.progressbarActive;
        ui.totalCoinsText = parts.totalCoinsText;
        ui.totalCoinsTextAnim = parts.totalCoinsTextAnim;
        ui.collectedCoinsScaleCurve = parts.collectedCoinsScaleCurve;
        ui.mainMenuCoinsText = parts.mainMenuCoinsText;
        ui.feverSlider = parts.feverSlider;
        ui.spawnedCoinTemplate = parts.spawnedCoinTemplate;
        ui.spawnedCoinParent = parts.spawnedCoinParent;

        ui.nextUnlockIcon = parts.nextUnlockIcon;
        ui.nextUnlockProgress = parts.nextUnlockProgress;
        ui.nextUnlockProgressText = parts.nextUnlockProgressText;
        ui.nextUnlockUnlockedAnim = parts.nextUnlockUnlockedAnim;
        ui.nextUnlockLockIcon = parts.nextUnlockLockIcon;
        ui.nextUnlockEquipButton = parts.nextUnlockEquipButton;
        ui.levelCompletedNextLevelButton = parts.levelCompletedNextLevelButton;

        ui.celebrationParticles = parts.celebrationParticles;
        ui.celebrationParticlesRoot = parts.celebrationParticlesRoot;
    }

    private static void WireShop(ShopModule shop, ShopMenuParts parts)
    {
        shop.shopTabTemplate = parts.shopTabTemplate;
        shop.shopItemTemplate = parts.shopItemTemplate;
        shop.background = parts.background;
        shop.itemsScrollView = parts.itemsScrollView;
        shop.tabsHolder = parts.tabsHolder;
        shop.itemsHolder = parts.itemsHolder;
        shop.closeButton = parts.closeButton;
        shop.buyButton = parts.buyButton;
        shop.watchVideoAdButton = parts.watchVideoAdButton;
        shop.watchVideoAdForCoinsButton = parts.watchVideoAdForCoinsButton;
        shop.watchVideoAdForCoinsButtonText = parts.watchVideoAdForCoinsButtonText;
        shop.coinsText = parts.coinsText;
        shop.buyButtonLabelText = parts.buyButtonLabelText;
        shop.buyButtonPriceText = parts.buyButtonPriceText;
        shop.selectedItemHighlight = parts.selectedItemHighlight;
        shop.tabActiveSprite = parts.tabActiveSprite;
        shop.tabInactiveSprite = parts.tabInactiveSprite;
        shop.lockedItemColor = parts.lockedItemColor;
        shop.randomUnlockSwapCurve = parts.randomUnlockSwapCurve;
        shop.rankProgressRoot = parts.rankProgressRoot;
        shop.rankIcon = parts.rankIcon;
        shop.rankText = parts.rankText;
        shop.nextRankProgress = parts.nextRankProgress;
        shop.rankUpAnim = parts.rankUpAnim;
        shop.shopCanvasGroup = parts.shopCanvasGroup;
    }

    private static void WireGallery(GalleryModule gallery, GalleryMenuParts parts)
    {
        gallery.galleryItemTemplate = parts.galleryItemTemplate;
        gallery.itemsScrollView = parts.itemsScrollView;
        gallery.itemsHolder = parts.itemsHolder;
        gallery.closeButton = parts.closeButton;
        gallery.playButton = parts.playButton;
        gallery.selectedItemHighlight = parts.selectedItemHighlight;
        gallery.m_lockedItemColor = parts.m_lockedItemColor;
        gallery.activeItemBackgroundColor = parts.activeItemBackgroundColor;
    }

    /// <summary>The scene helpers the UI's pieces carry: spinners, the frame-rate label, the currency icons, the celebration's place.</summary>
    private static void AttachHelpers(FrameworkUiParts parts)
    {
        for (var i = 0; i < parts.loadingBarSpinners.Length; i++)
        {
            var bar = parts.loadingBarSpinners[i].SceneObject.AddComponent<LoadingBar>();
            // The third bar is the jiggly one: it turns its "Overlay" child round the still coin.
            bar.jigglyMovement = i == 2;
        }

        var fps = parts.fpsText.SceneObject.AddComponent<FPSDisplay>();
        fps.fpsColors = new FPSDisplay.FPSColor[parts.fpsColors.Length];
        for (var i = 0; i < parts.fpsColors.Length; i++)
            fps.fpsColors[i] = new FPSDisplay.FPSColor(parts.fpsColors[i].Color, parts.fpsColors[i].MinimumFPS);

        foreach (var icon in parts.currencyIcons)
            icon.SceneObject.AddComponent<CurrencyIconHolder>();
        CurrencyIconHolder.Icon ??= parts.coinSprite;

        parts.celebrationParticlesRoot.AddComponent<CameraFrontPlacement>();
    }

    private static T Module<T>(SceneObject root, string name) where T : Component, new() =>
        new SceneObject(root.Engine, name, root.Node).AddComponent<T>();
}
