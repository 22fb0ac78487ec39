using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// What <see cref="FrameworkUi.Build"/> made: every object the framework's UI, shop and gallery
/// modules are given, under the names of the modules' own fields, so wiring them is one assignment
/// per field. Everything starts hidden: each element's object and the canvas are inactive, fading
/// elements at alpha 0.
/// </summary>
public sealed class FrameworkUiParts
{
    // ---- the element registry ----

    /// <summary>The root canvas every element lies under (starts inactive).</summary>
    public Canvas canvas = null!;

    /// <summary>One element per <see cref="UIElementType"/>, in the order of the type's values.</summary>
    public UIElement[] uiElements = null!;

    /// <summary>The full-screen overlay of the fades, on a canvas of its own that stays active (the overlay's object is what shows).</summary>
    public UIElement fadeOverlay = null!;

    public Canvas fadeCanvas = null!;

    // ---- top bar, main menu, settings, tutorials, callout, dialog ----

    public UiText topCurrentLevelText = null!;
    public Button topRestartLevelButton = null!;
    public Button topSkipLevelButton = null!;

    /// <summary>Holds the clips "SettingsPanelShow" and "SettingsPanelHide"; authored closed.</summary>
    public ClipPlayer settingsPanel = null!;

    public Button startLevelButton = null!;
    public Button galleryButton = null!;
    public Button shopButton = null!;
    public Button settingsButton = null!;

    /// <summary>The toggles: each button's own image is the one tinted by the switch's state.</summary>
    public Button settingsVibrationButton = null!;

    public Button settingsSoundButton = null!;

    public UiText tapToDoStuffTutorialText = null!;
    public UiText calloutText = null!;
    public UiText dialogLabel = null!;
    public Button dialogNoButton = null!;
    public Button dialogYesButton = null!;

    /// <summary>The burst shown with the bonus-level caption (inactive; placed in front of the camera by the module).</summary>
    public ParticleSystem bonusLevelTextParticles = null!;

    // ---- level-end menus ----

    /// <summary>Root of the plain failed menu; its default clip is the panel's appearance.</summary>
    public ClipPlayer levelFailedRestartOnlyModeAnim = null!;

    /// <summary>Root of the advert variant; state "LevelFailedPanelAppearAdvancedVariant" on layer 0.</summary>
    public Animator levelFailedAllowSkipModeAnim = null!;

    public Button levelFailedRestartButton = null!;

    /// <summary>Its own image is on its object (its alpha gates the click).</summary>
    public Button levelFailedRestartButtonRewarded = null!;

    /// <summary>A label-only button: its own label is on its object (its alpha gates the click).</summary>
    public Button levelFailedContinueButton = null!;

    public Image levelFailedCountdown = null!;
    public Image levelFailedCountdownOutline = null!;
    public Button levelCompletedRestartButton = null!;
    public Button levelCompletedNextLevelButton = null!;
    public UiText levelCompletedText = null!;
    public SceneObject bonusLevelRewardV1 = null!;
    public SceneObject bonusLevelRewardV2 = null!;
    public UiText bonusLevelRewardV1Amount = null!;
    public UiText bonusLevelRewardV2Amount = null!;
    public UiText bonusLevelRewardV2ClaimText = null!;

    /// <summary>
    /// The stick variant's advert button. It acts on pointer down, so this is the pointer listener on
    /// its object; the button beside it only carries the interactable state.
    /// </summary>
    public PointerEventListener bonusLevelRewardV1AdButton = null!;

    public Button bonusLevelRewardV2AdButton = null!;
    public Button bonusLevelRewardV1ContinueButton = null!;
    public Button bonusLevelRewardV2ContinueButton = null!;

    /// <summary>Swings the stick (its node's local z rotation is the stick's angle).</summary>
    public Animator bonusLevelRewardBarStick = null!;

    /// <summary>Ascending band edges of the multiplier bar, in degrees from its centre.</summary>
    public float[] bonusLevelRewardBarStickAngles = null!;

    // ---- HUD and coins ----

    public UiText currentStageText = null!;
    public UiText nextStageText = null!;
    public Image[] progressbarSlots = null!;
    public Sprite progressbarInactive = null!;
    public Sprite progressbarInactiveBonus = null!;
    public Sprite progressbarActive = null!;
    public UiText totalCoinsText = null!;

    /// <summary>The coin total's pulse (default clip).</summary>
    public ClipPlayer totalCoinsTextAnim = null!;

    public AnimationCurve collectedCoinsScaleCurve = null!;
    public UiText mainMenuCoinsText = null!;

    /// <summary>A horizontally filled image.</summary>
    public Image feverSlider = null!;

    public Image nextUnlockIcon = null!;
    public SlicedFilledImage nextUnlockProgress = null!;
    public UiText nextUnlockProgressText = null!;

    /// <summary>The unlocked flourish (default clip; its object starts inactive).</summary>
    public ClipPlayer nextUnlockUnlockedAnim = null!;

    public SceneObject nextUnlockLockIcon = null!;

    /// <summary>Starts inactive: it shows once the item is free.</summary>
    public Button nextUnlockEquipButton = null!;

    /// <summary>A flying coin; <see cref="FrameworkUiHooks.SpawnedCoin"/> adds its behaviour.</summary>
    public ObjectTemplate spawnedCoinTemplate = null!;

    /// <summary>Parent of the flying coins, drawn over every element but the loading bars.</summary>
    public RectNode spawnedCoinParent = null!;

    public ParticlesHolder celebrationParticles = null!;

    /// <summary>Inactive; the celebration's systems lie under it.</summary>
    public SceneObject celebrationParticlesRoot = null!;

    /// <summary>The frame-rate label of the FPS counter.</summary>
    public UiText fpsText = null!;

    /// <summary>Text colour by frame rate, highest threshold first.</summary>
    public (Color Color, int MinimumFPS)[] fpsColors = null!;

    /// <summary>
    /// The three loading bars' spinners, each stepped round by a loading-bar component. The third
    /// turns only its child "Overlay" (the jiggly variant).
    /// </summary>
    public RectNode[] loadingBarSpinners = null!;

    /// <summary>Every image that shows the currency icon (the coins of the HUD, menus and shop).</summary>
    public Image[] currencyIcons = null!;

    public Sprite coinSprite = null!;

    /// <summary>The shop menu's objects.</summary>
    public ShopMenuParts shop = null!;

    /// <summary>The gallery menu's objects.</summary>
    public GalleryMenuParts gallery = null!;

    /// <summary>The element of <paramref name="type"/>.</summary>
    public UIElement Element(UIElementType type)
    {
        foreach (var e in uiElements)
        {
            if (e.Type == type)
                return e;
        }
        throw new ArgumentOutOfRangeException(nameof(type), $"no element of type {type}");
    }
}

/// <summary>The shop menu's objects, named after the shop module's fields.</summary>
public sealed class ShopMenuParts
{
    public ObjectTemplate shopTabTemplate = null!;
    public ObjectTemplate shopItemTemplate = null!;

    /// <summary>The body panel; a sibling of the tab buttons under <see cref="tabsHolder"/>.</summary>
    public RectNode background = null!;

    public ScrollRect itemsScrollView = null!;
    public RectNode tabsHolder = null!;
    public GridLayoutGroup itemsHolder = null!;
    public Button closeButton = null!;
    public Button buyButton = null!;
    public Button watchVideoAdButton = null!;
    public Button watchVideoAdForCoinsButton = null!;
    public UiText watchVideoAdForCoinsButtonText = null!;
    public UiText coinsText = null!;
    public UiText buyButtonLabelText = null!;
    public UiText buyButtonPriceText = null!;
    public RectNode selectedItemHighlight = null!;
    public Sprite tabActiveSprite = null!;
    public Sprite tabInactiveSprite = null!;
    public Color lockedItemColor;
    public AnimationCurve randomUnlockSwapCurve = null!;
    public SceneObject rankProgressRoot = null!;
    public Image rankIcon = null!;
    public UiText rankText = null!;
    public SlicedFilledImage nextRankProgress = null!;

    /// <summary>The rank-up flourish (default clip; its object starts inactive).</summary>
    public ClipPlayer rankUpAnim = null!;

    public CanvasGroup shopCanvasGroup = null!;
}

/// <summary>The gallery menu's objects, named after the gallery module's fields.</summary>
public sealed class GalleryMenuParts
{
    public ObjectTemplate galleryItemTemplate = null!;
    public ScrollRect itemsScrollView = null!;
    public GridLayoutGroup itemsHolder = null!;
    public Button closeButton = null!;
    public Button playButton = null!;
    public RectNode selectedItemHighlight = null!;
    public Color m_lockedItemColor;
    public Color activeItemBackgroundColor;
}

/// <summary>The pieces of one shop tab button made from the tab template.</summary>
public sealed record ShopTabCell(SceneObject Root, Image Icon, Image Background, Button Button);

/// <summary>The pieces of one shop item cell made from the item template.</summary>
public sealed record ShopItemCell(SceneObject Root, Button Button, Image Icon, UiText PriceText, SceneObject LockIcon, SceneObject CoinIcon);

/// <summary>The pieces of one gallery cell made from the gallery item template.</summary>
public sealed record GalleryItemCell(SceneObject Root, Button Button, Image Background, Image Icon, UiText HighscoreText, SceneObject LockIcon);

/// <summary>
/// What the modules' view components add to each copy of a template (the tab, item and gallery
/// cells' view components, the flying coin's behaviour): called on every copy, after its objects exist.
/// </summary>
public sealed record FrameworkUiHooks
{
    public Action<ShopTabCell>? ShopTab { get; init; }

    public Action<ShopItemCell>? ShopItem { get; init; }

    public Action<GalleryItemCell>? GalleryItem { get; init; }

    /// <summary>Given the coin's root and its image.</summary>
    public Action<SceneObject, Image>? SpawnedCoin { get; init; }
}
