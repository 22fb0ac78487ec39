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

    private static GalleryModule? s_gallery;
    private static ShopModule? s_shop;
    private static UIModule s_ui = null!;

    // The part of the root its template left for later (see BuildLater), and the module objects waiting for it.
    private Action? _deferredBuild;
    private SceneObject[] _waiting = [];
    private Action<Scene, Scene>? _onSceneChanged;
    private Action<float>? _onFrameBegan;
    private int _buildFrame = -1;
    private bool _awake;
    private bool _started;

    // The modules that wait for the deferred part are built before anyone gets them: shown at once when asked.
    public static GalleryModule? Gallery
    {
        get
        {
            BuildDeferred();
            return s_gallery;
        }
        private set => s_gallery = value;
    }

    public static ShopModule? Shop
    {
        get
        {
            BuildDeferred();
            return s_shop;
        }
        private set => s_shop = value;
    }

    public static UIModule UI
    {
        get
        {
            BuildDeferred();
            return s_ui;
        }
        private set => s_ui = value;
    }

    /// <summary>Whether the part the template left for later is still to be built.</summary>
    public bool HasDeferredPart => _deferredBuild != null;

    /// <summary>The version that ran before this run and the one running now.</summary>
    public static SessionVersion Session { get; private set; }

    /// <summary>
    /// Called by a template while it builds the root: leaves <paramref name="build"/> (what the hidden
    /// menus are made of, and what the modules on <paramref name="waiting"/> read when they wake) for
    /// later, so a start reaches its first frame of play without paying for menus it may never show.
    /// The objects on <paramref name="waiting"/> stay inactive, their modules unwoken, until then. It is
    /// built the first time <see cref="UI"/>, <see cref="Shop"/> or <see cref="Gallery"/> is asked for
    /// (or <see cref="BuildDeferred"/> is called), and otherwise on the second frame after the game
    /// leaves its first scene (the boot scene: the game scene's first frame has then been drawn).
    /// </summary>
    public void BuildLater(Action build, params SceneObject[] waiting)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_deferredBuild != null)
            throw new InvalidOperationException("QuorTemplate: the root already has a part left for later");
        _deferredBuild = build;
        _waiting = waiting;
        foreach (var obj in waiting)
            obj.SetActive(false);
    }

    /// <summary>Builds now the part of the running root its template left for later, if it is not built yet.</summary>
    public static void BuildDeferred()
    {
        if (Instance is { IsAlive: true, _deferredBuild: not null } root)
            root.BuildDeferredPart();
    }

    /// <summary>
    /// Builds now the part of this root its template left for later, if there is one: also from inside
    /// the template, after <see cref="BuildLater"/>, where the modules then wake with the root.
    /// </summary>
    public void BuildDeferredPart()
    {
        if (_deferredBuild is not { } build)
            return;
        // Cleared first: the modules that wake inside may ask for one another.
        _deferredBuild = null;
        StopWatchingScenes();
        using (Engine.BeginConstruction())
        {
            // Woken in the order the template made them, before the pieces built now, as at a whole build.
            foreach (var obj in _waiting)
            {
                if (obj.IsAlive)
                    obj.SetActive(true);
            }
            build();
        }
        _waiting = [];
        if (_started)
            ConfigureModules();
        // Built after the root woke, it missed the scene changes so far: it looks for the camera of the scene that plays now.
        if (_awake)
            uiModule?.OnActiveSceneChanged(Engine.Scenes.ActiveScene, Engine.Scenes.ActiveScene);
    }

    private void OnSceneChanged(Scene previous, Scene next)
    {
        // The first change from a scene that ran (not the start's empty one): the game has left its
        // boot scene. The load ends a frame; the next is the new scene's first, stepped and drawn
        // before the build.
        if (previous.BuildIndex >= 0 && _buildFrame < 0)
            _buildFrame = Time.FrameCount + 2;
    }

    // At the very start of a frame, so the modules woken by the build start in that same frame, as
    // the objects of a loaded scene do.
    private void OnFrameBegan(float realDelta)
    {
        if (_deferredBuild != null && _buildFrame >= 0 && Time.FrameCount >= _buildFrame)
            BuildDeferredPart();
    }

    private void StopWatchingScenes()
    {
        if (_onSceneChanged != null)
            Engine.Scenes.ActiveSceneChanged -= _onSceneChanged;
        if (_onFrameBegan != null)
            Engine.FrameBegan -= _onFrameBegan;
        _onSceneChanged = null;
        _onFrameBegan = null;
    }

    protected override void OnDestroy()
    {
        StopWatchingScenes();
        base.OnDestroy();
    }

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

        _awake = true;
        if (_deferredBuild != null)
        {
            _onSceneChanged = OnSceneChanged;
            Engine.Scenes.ActiveSceneChanged += _onSceneChanged;
            _onFrameBegan = OnFrameBegan;
            Engine.FrameBegan += _onFrameBegan;
        }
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
        _started = true;
        ConfigureModules();
    }

    /// <summary>Hands the modules their configurations; those waiting for the deferred part get theirs once it is built.</summary>
    private void ConfigureModules()
    {
        if (adsModule != null && !Waiting(adsModule) && Resources.Load<AdsConfiguration>("AdsConfiguration") is { } ads)
            adsModule.SetConfiguration(ads);
        if (galleryModule != null && !Waiting(galleryModule) && Resources.Load<GalleryConfiguration>("GalleryConfiguration") is { } gallery)
            galleryModule.SetConfiguration(gallery);
        if (shopModule != null && !Waiting(shopModule) && Resources.Load<ShopConfiguration>("ShopConfiguration") is { } shop)
            shopModule.SetConfiguration(shop);
    }

    private bool Waiting(Behaviour module) => _deferredBuild != null && Array.IndexOf(_waiting, module.SceneObject) >= 0;

    protected override void OnLevelClosed()
    {
        if (uiModule != null && !Waiting(uiModule))
            uiModule.ClearCelebrationParticles();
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
