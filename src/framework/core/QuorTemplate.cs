using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Services;
using QuorTemplateNamespace;

/// <summary>
/// The framework's root: made from the resource "QuorTemplate" before the first scene, kept for the
/// whole run. It fills the modules a template leaves out, publishes every module through the static
/// accessors, records the app version and, when a level closes, ends what the level left running.
/// </summary>
public sealed class QuorTemplate : SingletonBehaviour<QuorTemplate>
{
    /// <summary>Preference key of the version that ran last (a string).</summary>
    public const string PREFS_GAME_VERSION = "Quor_GameVersion";

    /// <summary>The resource the root is made from.</summary>
    public const string RESOURCE_NAME = "QuorTemplate";

    // Module slots, filled by the template; analytics, animation and audio are made when empty.
    public AdsModule? adsModule;
    public AnalyticsModule? analyticsModule;
    public AnimationModule? animationModule;
    public AudioModule? audioModule;
    public GalleryModule? galleryModule;
    public ShopModule? shopModule;
    public UIModule? uiModule;

    public static AdsModule? Ads { get; private set; }

    public static AnalyticsModule Analytics { get; private set; } = null!;

    internal static AnimationModule Animation { get; private set; } = null!;

    public static AudioModule Audio { get; private set; } = null!;

    public static GalleryModule? Gallery { get; private set; }

    public static ShopModule? Shop { get; private set; }

    public static UIModule UI { get; private set; } = null!;

    /// <summary>The version that ran before this run and the one running now.</summary>
    public static SessionVersion Session { get; private set; }

    /// <summary>Makes <paramref name="engine"/> create the root before its first scene.</summary>
    public static void RegisterStartUp(Engine engine) => engine.Scenes.AddBeforeFirstSceneHook(Initialize);

    private static void Initialize()
    {
        var template = Resources.Load<ObjectTemplate>(RESOURCE_NAME);
        if (template == null)
        {
            // The template ships with every build; without it the game runs without the framework.
            Engine.Current?.Log.Error($"Resource '{RESOURCE_NAME}' not found: the framework is not started");
            return;
        }
        var root = template.Instantiate();
        root.DontDestroyOnLoad();
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive || !ReferenceEquals(Instance, this))
            return;

        analyticsModule ??= CreateModule<AnalyticsModule>("Analytics");
        animationModule ??= CreateModule<AnimationModule>("Animation");
        audioModule ??= CreateModule<AudioModule>("Audio");

        Ads = adsModule;
        Analytics = analyticsModule;
        Animation = animationModule;
        Audio = audioModule;
        Gallery = galleryModule;
        Shop = shopModule;
        UI = uiModule!;

        Screen.SleepTimeout = ScreenInfo.NeverSleep;
        HapticPlayer.Init();

        var previous = Prefs.GetString(PREFS_GAME_VERSION, "0.0");
        var current = Application.Version;
        if (previous != current)
        {
            Prefs.SetString(PREFS_GAME_VERSION, current);
            Prefs.Save();
        }
        Session = new SessionVersion(previous, current);

        // Each module object stands on its own at the top and survives loads; the root keeps none.
        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i).SceneObject;
            child.Node.SetParent(null, worldPositionStays: false);
            child.DontDestroyOnLoad();
        }

        analyticsModule?.Initialize();
    }

    private T CreateModule<T>(string name) where T : Behaviour, new()
    {
        var parent = uiModule?.Node.Parent
            ?? throw new InvalidOperationException($"QuorTemplate: the UI module slot must be filled (and its object parented) before '{name}' can be made");
        var obj = new SceneObject(Engine, name);
        var module = obj.AddComponent<T>();
        obj.Node.SetParent(parent, worldPositionStays: true);
        return module;
    }

    protected override void Start()
    {
        if (adsModule != null && Resources.Load<AdsConfiguration>("AdsConfiguration") is { } ads)
            adsModule.SetConfiguration(ads);
        if (galleryModule != null && Resources.Load<GalleryConfiguration>("GalleryConfiguration") is { } gallery)
            galleryModule.SetConfiguration(gallery);
        if (shopModule != null && Resources.Load<ShopConfiguration>("ShopConfiguration") is { } shop)
            shopModule.SetConfiguration(shop);
    }

    protected override void OnLevelClosed()
    {
        uiModule?.ClearCelebrationParticles();
        if (animationModule != null)
            animationModule.Clear(false);
        Engine.Tweens.KillAll(complete: false);
    }

    /// <summary>The app version that ran before this run, and the one running now.</summary>
    public readonly struct SessionVersion(string prev, string curr)
    {
        public readonly string previousVersion = prev;
        public readonly string currentVersion = curr;

        public override string ToString() => $"{previousVersion} -> {currentVersion}";
    }
}
