using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Audio;
using Kraken.Platform.Hosting;
using Kraken.Platform.Particles;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Support;

/// <summary>
/// A started framework whose template carries a small UI: a main canvas with a canvas-group element
/// for each type the UI tests use (main menu with its buttons and settings panel, shop, gallery,
/// dialog, top bar, HUD texts, progress bar with five slots, fever bar, next-unlock panel, level-end
/// menus), a side canvas with two more elements, a fade overlay on a canvas of its own, flying coins,
/// bonus and celebration particles, and shop and gallery modules. Scenes 0 to 3 each hold a main
/// camera; scene 4 has none. One frame has run when the fixture is made (the modules are configured). Frames are sixteenths of a second, so fades and delays land on whole frames; hook
/// failures are thrown.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const float Step = 1f / 16f;

    /// <summary>Build index 4: a scene without a camera.</summary>
    public const string NoCameraScene = "NoCamera";

    /// <summary>Types with an element on the main canvas, in the order of <see cref="UIModule.uiElements"/>.</summary>
    public static readonly UIElementType[] MainCanvasTypes =
    [
        UIElementType.MainMenu, UIElementType.ShopMenu, UIElementType.GalleryMenu, UIElementType.Dialog,
        UIElementType.NextUnlockPanel, UIElementType.LevelCompletedMenu, UIElementType.LevelFailedMenu,
        UIElementType.TotalCoinsText, UIElementType.Progressbar, UIElementType.FeverSlider,
        UIElementType.TapToDoStuffTutorial, UIElementType.CalloutText, UIElementType.BonusLevelText,
        UIElementType.TopRestartButton, UIElementType.TopSkipLevelButton, UIElementType.TopCurrentLevelText,
    ];

    private readonly string _data = Path.Combine(Path.GetTempPath(), "quor-uimod-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<UIElementType, CanvasGroup> _handlers = new();

    /// <param name="arrange">Changes the built template before the UI module wakes (reorder or add elements, clear fields).</param>
    /// <param name="withShop">Whether the template has a shop module.</param>
    /// <param name="withGallery">Whether the template has a gallery module.</param>
    /// <param name="configured">Whether the resources hold the shop and gallery configurations the root hands out.</param>
    public UiFixture(Action<UiFixture, UIModule>? arrange = null, bool withShop = true, bool withGallery = true, bool configured = true)
    {
        var options = new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true, DataDirectory = _data };
        Host = FrameworkHost.Create((root, quor) =>
        {
            Build(root, quor, withShop, withGallery);
            arrange?.Invoke(this, quor.uiModule!);
        }, engine =>
        {
            for (var i = 0; i < 4; i++)
                engine.Scenes.Register("Level" + i, _ => AddCamera("Camera"));
            engine.Scenes.Register(NoCameraScene, _ => new SceneObject("Lamp"));
            if (configured)
            {
                engine.Resources.Register("ShopConfiguration", new ShopConfiguration());
                engine.Resources.Register("GalleryConfiguration", new GalleryConfiguration());
            }
        }, options);
        Host.FixedDelta = Step;
        Host.Start();
        Ui = QuorTemplate.UI;
        // The root hands out the configurations before its first frame.
        Host.RunFrame();

        var audio = QuorTemplate.Audio;
        audio.neutralButtonClick = AudioClip.CreateSilent("Neutral", 5000, 1, 1000);
        audio.positiveButtonClick = AudioClip.CreateSilent("Positive", 5000, 1, 1000);
        audio.negativeButtonClick = AudioClip.CreateSilent("Negative", 5000, 1, 1000);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public UIModule Ui { get; }

    public ShopModule? Shop => QuorTemplate.Shop;

    public GalleryModule? Gallery => QuorTemplate.Gallery;

    public Canvas MainCanvas { get; private set; } = null!;

    public Canvas SideCanvas { get; private set; } = null!;

    /// <summary>Handlers of the side canvas: an FPS counter and a loading bar.</summary>
    public CanvasGroup FpsCounter { get; private set; } = null!;

    public CanvasGroup LoadingBar { get; private set; } = null!;

    public CanvasGroup Overlay { get; private set; } = null!;

    /// <summary>The pulse of the coin total (a 0.2 s default clip).</summary>
    public ClipPlayer CoinPulse { get; private set; } = null!;

    public ParticleSystem Celebration { get; private set; } = null!;

    public Sprite Inactive { get; } = new("Inactive", null, 0, 0, 8, 8);

    public Sprite InactiveBonus { get; } = new("InactiveBonus", null, 0, 0, 8, 8);

    public Sprite Active { get; } = new("Active", null, 0, 0, 8, 8);

    /// <summary>The shop's save file in the fixture's data folder.</summary>
    public string ShopSavePath => Path.Combine(_data, ShopModule.SAVE_FILE_NAME);

    /// <summary>The shop record on disk now; the file must exist.</summary>
    public ShopModule.SaveData ReadShopSave() => ShopModule.SaveData.FromBytes(File.ReadAllBytes(ShopSavePath));

    /// <summary>Removes the shop's save file, so that the shop's next write of it shows.</summary>
    public void DeleteShopSave() => File.Delete(ShopSavePath);

    /// <summary>
    /// Gives the shop <paramref name="configuration"/> in place of the empty one the root handed out,
    /// as a game does when it sets its own.
    /// </summary>
    public ShopModule ConfigureShop(ShopConfiguration configuration)
    {
        var shop = Shop!;
        shop.SetConfiguration(configuration);
        return shop;
    }

    /// <summary>The canvas-group handler of a main-canvas element.</summary>
    public CanvasGroup Handler(UIElementType type) => _handlers[type];

    public UIElement Element(UIElementType type) => Ui.uiElementsDictionary[type];

    public void RunFrame() => Host.RunFrame();

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Names of the click sounds that started since the last call (the sounds are then stopped).</summary>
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

    private void Build(SceneObject root, QuorTemplate quor, bool withShop, bool withGallery)
    {
        var ui = quor.uiModule!;
        if (withShop)
            quor.shopModule = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
        if (withGallery)
            quor.galleryModule = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();

        MainCanvas = UiKit.CreateCanvas("FrameworkCanvas", new Vector2(720, 1280), 0f, 0, root.Node);
        var elements = new List<UIElement?>();
        foreach (var type in MainCanvasTypes)
        {
            var group = UiKit.Create(MainCanvas, type.ToString()).StretchFull().SceneObject.AddComponent<CanvasGroup>();
            _handlers[type] = group;
            elements.Add(new UIElement(type, group));
        }

        var side = UiKit.CreateCanvas("SideCanvas", new Vector2(720, 1280), 0f, 1, root.Node);
        SideCanvas = side;
        FpsCounter = UiKit.Create(side, "FPSCounter").SceneObject.AddComponent<CanvasGroup>();
        LoadingBar = UiKit.Create(side, "LoadingBar1").SceneObject.AddComponent<CanvasGroup>();
        elements.Add(new UIElement(UIElementType.FPSCounter, FpsCounter));
        elements.Add(new UIElement(UIElementType.LoadingBar1, LoadingBar));
        ui.uiElements = [.. elements];

        var overlayCanvas = UiKit.CreateCanvas("OverlayCanvas", new Vector2(720, 1280), 0f, 10, root.Node);
        Overlay = UiKit.Create(overlayCanvas, "Fade").StretchFull().SceneObject.AddComponent<CanvasGroup>();
        Overlay.SceneObject.SetActive(false);
        ui.fadeOverlay = new UIElement(UIElementType.MainMenu, Overlay);

        var menu = Handler(UIElementType.MainMenu);
        ui.startLevelButton = Button(menu, "Start");
        ui.galleryButton = Button(menu, "Gallery");
        ui.shopButton = Button(menu, "Shop");
        ui.settingsButton = Button(menu, "Settings");
        ui.settingsVibrationButton = Button(menu, "Vibration");
        ui.settingsSoundButton = Button(menu, "Sound");
        ui.mainMenuCoinsText = UiKit.CreateText(menu, "MenuCoins", "", 30);
        var panel = UiKit.Create(menu, "SettingsPanel").SceneObject.AddComponent<ClipPlayer>();
        panel.PlayAutomatically = false;
        panel.AddClip(new AnimationClip(UIModule.SETTINGS_PANEL_SHOW_CLIP) { Length = 0.3f }, UIModule.SETTINGS_PANEL_SHOW_CLIP);
        panel.AddClip(new AnimationClip(UIModule.SETTINGS_PANEL_HIDE_CLIP) { Length = 0.3f }, UIModule.SETTINGS_PANEL_HIDE_CLIP);
        ui.settingsPanel = panel;

        var dialog = Handler(UIElementType.Dialog);
        ui.dialogLabel = UiKit.CreateText(dialog, "Question", "", 30);
        ui.dialogYesButton = Button(dialog, "Yes");
        ui.dialogNoButton = Button(dialog, "No");

        ui.topRestartLevelButton = Handler(UIElementType.TopRestartButton).SceneObject.AddComponent<Button>();
        ui.topSkipLevelButton = Handler(UIElementType.TopSkipLevelButton).SceneObject.AddComponent<Button>();
        ui.topCurrentLevelText = UiKit.CreateText(Handler(UIElementType.TopCurrentLevelText), "Level", "", 30);
        ui.tapToDoStuffTutorialText = UiKit.CreateText(Handler(UIElementType.TapToDoStuffTutorial), "Caption", "", 30);
        ui.calloutText = UiKit.CreateText(Handler(UIElementType.CalloutText), "Callout", "", 30);

        var coins = Handler(UIElementType.TotalCoinsText);
        var coinsRect = UiKit.Create(coins, "Total", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 60f));
        ui.totalCoinsText = coinsRect.AddText("", 40);
        CoinPulse = coinsRect.SceneObject.AddComponent<ClipPlayer>();
        CoinPulse.PlayAutomatically = false;
        CoinPulse.Clip = new AnimationClip("Pulse") { Length = 0.2f };
        ui.totalCoinsTextAnim = CoinPulse;
        ui.collectedCoinsScaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        ui.spawnedCoinParent = UiKit.Create(MainCanvas, "Coins").StretchFull();
        ui.spawnedCoinTemplate = new ObjectTemplate("Coin", obj =>
        {
            var rect = obj.AddComponent<RectNode>();
            var coin = obj.AddComponent<SpawnedCoin>();
            coin.coinIcon = rect.AddImage(Color.Yellow);
        });

        var bar = Handler(UIElementType.Progressbar);
        ui.currentStageText = UiKit.CreateText(bar, "Current", "", 30);
        ui.nextStageText = UiKit.CreateText(bar, "Next", "", 30);
        ui.progressbarSlots = [.. Enumerable.Range(0, 5).Select(i => UiKit.CreateImage(bar, "Slot" + i, Color.White))];
        ui.progressbarInactive = Inactive;
        ui.progressbarInactiveBonus = InactiveBonus;
        ui.progressbarActive = Active;
        ui.feverSlider = UiKit.CreateImage(Handler(UIElementType.FeverSlider), "Fever", Color.Red);

        var unlock = Handler(UIElementType.NextUnlockPanel);
        ui.nextUnlockIcon = UiKit.CreateImage(unlock, "Icon", Color.White);
        ui.nextUnlockProgress = UiKit.Create(unlock, "Bar").SceneObject.AddComponent<SlicedFilledImage>();
        ui.nextUnlockProgressText = UiKit.CreateText(unlock, "Percent", "", 30);
        var flourish = UiKit.Create(unlock, "Unlocked").SceneObject.AddComponent<ClipPlayer>();
        flourish.PlayAutomatically = false;
        flourish.Clip = new AnimationClip("Unlocked") { Length = 0.5f };
        ui.nextUnlockUnlockedAnim = flourish;
        ui.nextUnlockLockIcon = UiKit.Create(unlock, "Lock").SceneObject;
        ui.nextUnlockEquipButton = Button(unlock, "Equip");
        ui.levelCompletedNextLevelButton = Button(Handler(UIElementType.LevelCompletedMenu), "Next");

        ui.bonusLevelTextParticles = new SceneObject("BonusParticles", root.Node).AddComponent<ParticleSystem>();
        ui.bonusLevelTextParticles.Main.PlayOnAwake = false;
        ui.bonusLevelTextParticles.SceneObject.SetActive(false);

        var celebrationRoot = new SceneObject("Celebration", root.Node);
        Celebration = new SceneObject("Confetti", celebrationRoot.Node).AddComponent<ParticleSystem>();
        Celebration.Main.PlayOnAwake = false;
        Celebration.Main.Looping = false;
        Celebration.Main.Duration = 0.5f;
        Celebration.Main.StartLifetime = 0.5f;
        Celebration.Emission.RateOverTime = 40f;
        var holder = celebrationRoot.AddComponent<ParticlesHolder>();
        holder.particles = [Celebration];
        celebrationRoot.SetActive(false);
        ui.celebrationParticles = holder;
        ui.celebrationParticlesRoot = celebrationRoot;
    }

    private static Button Button(Component parent, string name) =>
        UiKit.CreateButton(parent, name, "", new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 40f));

    /// <summary>A main camera in the active scene, 10 units back, looking along +z.</summary>
    public static Camera AddCamera(string name)
    {
        var obj = new SceneObject(name) { Tag = Camera.MainCameraTag };
        obj.Node.Position = new Vector3(0f, 2f, -10f);
        return obj.AddComponent<Camera>();
    }

    public void Dispose()
    {
        CurrencyIconHolder.Icon = null;
        Host.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }
}
