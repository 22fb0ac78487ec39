using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Haptics;
using Kraken.Platform.Particles;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's screen-space UI: HUD, tutorials, loading bars, main menu with settings, shop and
/// gallery menus, level-end menus, next-unlock panel, dialog, the fade overlay for scene changes and
/// the celebration effects. Elements are shown and hidden by type; the game decides what the level
/// buttons do through the four button callbacks. Created with the framework root and kept for the run.
/// <para>
/// What a UI template sets (public fields; anything not listed as required may stay empty, and the
/// step that uses it is then skipped):
/// <list type="bullet">
/// <item><c>uiElements</c>: every managed element, its handler under a root canvas; <c>fadeOverlay</c>
/// (required by the fades and scene fades; not part of <c>uiElements</c>).</item>
/// <item>Top bar: <c>topCurrentLevelText</c>, <c>topRestartLevelButton</c>, <c>topSkipLevelButton</c>
/// (each button required when its element is registered).</item>
/// <item>Main menu: <c>startLevelButton</c>, <c>galleryButton</c>, <c>shopButton</c>, <c>settingsButton</c>
/// with <c>settingsPanel</c> (a clip player holding "SettingsPanelShow" and "SettingsPanelHide"),
/// <c>settingsVibrationButton</c> and <c>settingsSoundButton</c> (each with an image on its own object).</item>
/// <item>Captions and dialog: <c>tapToDoStuffTutorialText</c>, <c>calloutText</c>, <c>dialogLabel</c>,
/// <c>dialogYesButton</c>, <c>dialogNoButton</c>; <c>bonusLevelTextParticles</c> (required with a
/// BonusLevelText element).</item>
/// <item>HUD: <c>currentStageText</c>, <c>nextStageText</c>, <c>progressbarSlots</c> and the sprites
/// <c>progressbarInactive</c>, <c>progressbarInactiveBonus</c>, <c>progressbarActive</c> (required by
/// SetProgress); <c>totalCoinsText</c> with <c>totalCoinsTextAnim</c> (a clip player with a default
/// clip), <c>mainMenuCoinsText</c>, <c>feverSlider</c>; flying coins: <c>spawnedCoinTemplate</c> (a
/// template whose root carries a <see cref="SpawnedCoin"/>), <c>spawnedCoinParent</c>,
/// <c>collectedCoinsScaleCurve</c>.</item>
/// <item>Next-unlock panel: <c>nextUnlockIcon</c>, <c>nextUnlockProgress</c>, <c>nextUnlockProgressText</c>,
/// <c>nextUnlockUnlockedAnim</c>, <c>nextUnlockLockIcon</c>, <c>nextUnlockEquipButton</c>, and the
/// level-completed menu's <c>levelCompletedNextLevelButton</c>, which the panel locks while it fills.</item>
/// <item>Celebration: <c>celebrationParticles</c> and <c>celebrationParticlesRoot</c>.</item>
/// <item>Level-end menus: the <c>levelFailed...</c>, <c>levelCompleted...</c> and <c>bonusLevelReward...</c>
/// fields; each variant's roots are required once a game picks that variant.</item>
/// </list>
/// </para>
/// </summary>
public sealed partial class UIModule : Behaviour
{
    /// <summary>Default duration of Show/Hide: fades take 0.25 s, clips play at their own length.</summary>
    public const float UI_ELEMENTS_DEFAULT_TOGGLE_DURATION = -0.25f;

    /// <summary>Default duration of the fade overlay and of scene fades.</summary>
    public const float DEFAULT_FADE_DURATION = 0.25f;

    /// <summary>The coin icon as a rich-text sprite tag, for games to put into labels.</summary>
    public const string COIN_SPRITE_TAG = "<sprite=\"Coin\" index=0>";

    /// <summary>The game answers true when it takes the click; the module then locks the pressed button and its siblings.</summary>
    public delegate bool ButtonClickDelegate();

    public delegate void UIElementDelegate(UIElementType type);

    public ButtonClickDelegate? StartLevelButtonClicked;
    public ButtonClickDelegate? RestartLevelButtonClicked;
    public ButtonClickDelegate? NextLevelButtonClicked;
    public ButtonClickDelegate? SkipLevelButtonClicked;

    /// <summary>Called at the end of every immediate Show of a registered element.</summary>
    public UIElementDelegate? OnUIElementShown;

    public UIElement?[] uiElements = [];
    public UIElement? fadeOverlay;

    internal readonly Dictionary<UIElementType, UIElement> uiElementsDictionary = new(16, UIElement.Comparer.Instance);

    public UiText? topCurrentLevelText;
    public Button? topRestartLevelButton;
    public Button? topSkipLevelButton;

    public ClipPlayer? settingsPanel;
    public Button? startLevelButton;
    public Button? galleryButton;
    public Button? shopButton;
    public Button? settingsButton;
    public Button? settingsVibrationButton;
    public Button? settingsSoundButton;

    public UiText? tapToDoStuffTutorialText;
    public UiText? calloutText;
    public UiText? dialogLabel;
    public Button? dialogNoButton;
    public Button? dialogYesButton;

    public ParticleSystem? bonusLevelTextParticles;

    internal bool settingsPanelVisible;
    internal Image? settingsVibrationImage;
    internal Image? settingsSoundImage;
    internal Action? dialogNoButtonAction;
    internal Action? dialogYesButtonAction;

    /// <summary>The level-failed countdown while it runs; stopped by any hide of that menu.</summary>
    internal Routine? levelFailedAdvancedCoroutine;

    private Action<Scene, Scene>? _onActiveSceneChanged;

    /// <summary>The active scene's main camera, refreshed at every scene change.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>That camera's node; kept from before when a scene has no main camera.</summary>
    public Node? CameraTransform { get; private set; }

    /// <summary>Build index of the scene a separate shop scene was opened from.</summary>
    public int ShopPrecedingSceneIndex { get; set; }

    public string TapToDoStuffTutorialLabel
    {
        get => tapToDoStuffTutorialText?.Text ?? "";
        set => tapToDoStuffTutorialText?.SetText(value);
    }

    public string TopCurrentLevelLabel
    {
        get => topCurrentLevelText?.Text ?? "";
        set => topCurrentLevelText?.SetText(value);
    }

    public string CalloutLabel
    {
        get => calloutText?.Text ?? "";
        set => calloutText?.SetText(value);
    }

    protected override void Awake()
    {
        BuildRegistry();
        CreateCoinPool();
        AttachButtonHandlers();
        SetUpLevelEndMenus();

        if (settingsVibrationButton != null)
        {
            settingsVibrationImage = settingsVibrationButton.GetComponent<Image>();
            settingsVibrationButton.onClick.AddListener(OnSettingsVibrationButtonClicked);
            Tint(settingsVibrationImage, HapticPlayer.VibrationEnabled);
        }
        if (settingsSoundButton != null)
        {
            settingsSoundImage = settingsSoundButton.GetComponent<Image>();
            settingsSoundButton.onClick.AddListener(OnSettingsSoundButtonClicked);
            Tint(settingsSoundImage, QuorTemplate.Audio.AudioEnabled);
        }

        if (feverSlider != null)
            feverSlider.FillAmount = 0f;
        DisplayedTotalCoins = -1;

        _onActiveSceneChanged = OnActiveSceneChanged;
        Engine.Scenes.ActiveSceneChanged += _onActiveSceneChanged;
    }

    protected override void OnDestroy()
    {
        if (_onActiveSceneChanged != null)
            Engine.Scenes.ActiveSceneChanged -= _onActiveSceneChanged;
    }

    /// <summary>
    /// Drops elements without a live handler (the last entry takes the slot), maps each type to its
    /// element (a later entry of a type wins) and hides every element that sits under a canvas.
    /// </summary>
    private void BuildRegistry()
    {
        var byCanvas = new Dictionary<Canvas, List<UIElement>>(uiElements.Length);
        var n = uiElements.Length;
        var i = 0;
        while (i < n)
        {
            var element = uiElements[i];
            if (element?.NavigationHandler is not { IsAlive: true } handler)
            {
                n--;
                uiElements[i] = uiElements[n];
                continue;
            }
            if (FindRootCanvasOf(handler) is { } canvas)
            {
                if (!byCanvas.TryGetValue(canvas, out var list))
                    byCanvas[canvas] = list = new List<UIElement>(2);
                list.Add(element);
            }
            uiElementsDictionary[element.Type] = element;
            i++;
        }
        if (n < uiElements.Length)
            Array.Resize(ref uiElements, n);

        foreach (var (canvas, list) in byCanvas)
        {
            var record = new UIElementCanvas(canvas, [.. list]);
            foreach (var element in record.UIElements)
                element.Initialize(record);
        }
    }

    /// <summary>The outermost canvas at or above <paramref name="component"/>'s node, or none.</summary>
    public static Canvas? FindRootCanvasOf(Component component)
    {
        Canvas? found = null;
        for (var node = component.Node; node != null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<Canvas>() is { } canvas)
                found = canvas;
        }
        return found;
    }

    /// <summary>Follows the new scene's main camera; a scene without one keeps the old camera node.</summary>
    public void OnActiveSceneChanged(Scene previous, Scene next)
    {
        Camera = Kraken.Platform.Rendering.Camera.Main;
        if (Camera != null)
            CameraTransform = Camera.Node;
    }

    /// <summary>Shows the element of <paramref name="target"/> now or after <paramref name="delay"/> seconds of real time, with its side effects.</summary>
    public void Show(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f, float autoHideInSeconds = 0f)
    {
        if (delay > 0f)
        {
            AnimationSystem<UIElementSetVisibilityJob>.NewAnimation().Initialize(target, true, delay, duration, autoHideInSeconds);
            return;
        }
        if (!uiElementsDictionary.TryGetValue(target, out var element))
            return;

        element.Show(duration);
        // Side effects run on every immediate show, also of an element that was already visible.
        switch (target)
        {
            case UIElementType.BonusLevelText:
                PlayBonusLevelTextParticles(element);
                break;
            case UIElementType.MainMenu:
                OnMainMenuShown();
                break;
            case UIElementType.ShopMenu:
                QuorTemplate.Shop?.OnShopOpening();
                QuorTemplate.Analytics?.CustomEvent("open_menu", ActiveLevelIndex, s_shopMenuParameters);
                break;
            case UIElementType.GalleryMenu:
                QuorTemplate.Gallery?.OnGalleryOpening();
                QuorTemplate.Analytics?.CustomEvent("open_menu", ActiveLevelIndex, s_galleryMenuParameters);
                break;
            case UIElementType.LevelFailedMenu:
                OnLevelFailedMenuShown();
                break;
            case UIElementType.LevelCompletedMenu:
                OnLevelCompletedMenuShown();
                break;
            case UIElementType.BonusLevelRewardMenu:
                OnBonusLevelRewardMenuShown();
                break;
            case UIElementType.TopRestartButton:
                topRestartLevelButton?.Interactable = true;
                break;
            case UIElementType.TopSkipLevelButton:
                topSkipLevelButton?.Interactable = true;
                break;
        }

        if (autoHideInSeconds > 0f)
            Hide(target, duration, autoHideInSeconds);
        OnUIElementShown?.Invoke(target);
    }

    /// <summary>Hides the element of <paramref name="target"/> now or after <paramref name="delay"/> seconds of real time, with its side effects.</summary>
    public void Hide(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f)
    {
        if (delay > 0f)
        {
            AnimationSystem<UIElementSetVisibilityJob>.NewAnimation().Initialize(target, false, delay, duration, 0f);
            return;
        }
        if (!uiElementsDictionary.TryGetValue(target, out var element))
            return;

        element.Hide(duration);
        // Also when the element was hidden already: the shop saves, the dialog forgets its answers.
        switch (target)
        {
            case UIElementType.BonusLevelText:
                bonusLevelTextParticles?.SceneObject.SetActive(false);
                break;
            case UIElementType.ShopMenu:
                QuorTemplate.Shop?.OnShopClosing();
                break;
            case UIElementType.LevelFailedMenu:
                if (levelFailedAdvancedCoroutine != null)
                {
                    StopRoutine(levelFailedAdvancedCoroutine);
                    levelFailedAdvancedCoroutine = null;
                }
                break;
            case UIElementType.Dialog:
                dialogNoButtonAction = null;
                dialogYesButtonAction = null;
                break;
        }
    }

    /// <summary>True when an element of that type is registered and visible.</summary>
    public bool IsVisible(UIElementType target) =>
        uiElementsDictionary.TryGetValue(target, out var element) && element.IsVisible;

    public void HideAllHUDElements(float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION) => HideGroup(UIElement.UI_HUD_ELEMENTS, duration);

    public void HideAllTutorials(float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION) => HideGroup(UIElement.UI_TUTORIALS, duration);

    public void HideAllLoadingBars(float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION) => HideGroup(UIElement.UI_LOADING_BARS, duration);

    public void HideAllMenus(float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION) => HideGroup(UIElement.UI_MENUS, duration);

    public void HideAllUIElements(float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION)
    {
        HideAllHUDElements(duration);
        HideAllTutorials(duration);
        HideAllLoadingBars(duration);
        HideAllMenus(duration);
    }

    private void HideGroup(System.Collections.Immutable.ImmutableArray<UIElementType> group, float duration)
    {
        foreach (var type in group)
            Hide(type, duration, 0f);
    }

    private static readonly Parameter[] s_shopMenuParameters = [new("menu", "shop")];
    private static readonly Parameter[] s_galleryMenuParameters = [new("menu", "gallery")];

    // Without a gallery there is no level to report; 0 stands for "unknown".
    private static int ActiveLevelIndex => QuorTemplate.Gallery?.ActiveLevelIndex ?? 0;

    private static readonly Color s_switchOnTint = new(1f, 1f, 1f, 1f);
    private static readonly Color s_switchOffTint = new(0.785f, 0.785f, 0.785f, 0.785f);

    private static void Tint(Image? image, bool switchOn) => image?.Color = switchOn ? s_switchOnTint : s_switchOffTint;
}
