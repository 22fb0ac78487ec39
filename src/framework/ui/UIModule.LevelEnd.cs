using System.Collections;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using ButtonState = QuorTemplateNamespace.AudioModule.ButtonState;

namespace QuorTemplateNamespace;

// The level-end menus: level failed (plain restart, or a rewarded restart with a countdown that skips
// the level), level completed (buttons, a caption that continues by itself, or an immediate continue)
// and the bonus reward (a swinging stick or a fixed multiplier). The game picks the variants through
// the five properties and hears the player's choice through RestartLevelButtonClicked and
// NextLevelButtonClicked. Every wait is in real time, so the menus work while the game is paused.
// While the failed or the bonus menu is up, their rewarded buttons that carry an AdsRewardedButton
// say frame by frame whether an advert is there to watch; what a press does is not changed by it.
public sealed partial class UIModule
{
    public enum LevelCompleteMenu
    {
        ShowButtons = 0,
        ShowTextThenFadeOut = 1,
        DirectFadeOut = 2,
    }

    public enum LevelFailedMenu
    {
        RestartOnly = 0,
        AllowSkip = 1,
    }

    public enum BonusLevelRewardMenu
    {
        RotatingStick = 0,
        PredefinedMultiplier = 1,
    }

    public const string LEVEL_FAILED_ADVANCED_APPEAR_STATE = "LevelFailedPanelAppearAdvancedVariant";

    public const string REMOTE_FAIL_TIMER = "fail_v2_timer";
    public const string REMOTE_FAIL_SKIP_INTERSTITIAL = "fail_v2_skip_interstitial";
    public const string REMOTE_BONUS_STICK_SPEED = "bonus_stick_speed";
    public const string REMOTE_BONUS_CONTINUE_SKIP_INTERSTITIAL = "bonus_continue_skip_interstitial";

    public const string LEVEL_FAILED_RETRY_AD = "level_fail_v2_retry";
    public const string BONUS_STICK_AD = "rewarded_bonus1";
    public const string BONUS_FIXED_AD = "rewarded_bonus2";

    private const float DEFAULT_FAIL_TIMER = 5f;
    private const float COUNTDOWN_OUTLINE_LEAD = 0.015f;
    private const float GATE_ALPHA = 0.1f;
    private const float SHOW_TEXT_CONTINUE_DELAY = 1f;

    // ---- level failed ----

    /// <summary>Root of the plain variant; its default clip plays when that variant opens.</summary>
    public ClipPlayer? levelFailedRestartOnlyModeAnim;

    /// <summary>Root of the advert variant; plays <see cref="LEVEL_FAILED_ADVANCED_APPEAR_STATE"/> on layer 0.</summary>
    public Animator? levelFailedAllowSkipModeAnim;

    public Button? levelFailedRestartButton;

    /// <summary>Counts only while the image on its own object is visible (alpha above 0.1).</summary>
    public Button? levelFailedRestartButtonRewarded;

    /// <summary>Skips the level; counts only while the label on its own object is visible (alpha above 0.1).</summary>
    public Button? levelFailedContinueButton;

    public Image? levelFailedCountdown;
    public Image? levelFailedCountdownOutline;

    // ---- level completed (its next button is declared with the next-unlock panel, which locks it) ----

    public Button? levelCompletedRestartButton;
    public UiText? levelCompletedText;

    private LevelCompleteMenu levelCompleteMenuType = LevelCompleteMenu.DirectFadeOut;
    private LevelFailedMenu levelFailedMenuType = LevelFailedMenu.RestartOnly;

    /// <summary>
    /// The caption shows unless the menu continues at once; the buttons show only when the player
    /// chooses. The variant's objects are switched here only, so a scene keeps its authored look until
    /// a game picks one.
    /// </summary>
    public LevelCompleteMenu LevelCompleteMenuType
    {
        get => levelCompleteMenuType;
        set
        {
            levelCompleteMenuType = value;
            levelCompletedText!.Enabled = value != LevelCompleteMenu.DirectFadeOut;
            levelCompletedRestartButton!.SceneObject.SetActive(value == LevelCompleteMenu.ShowButtons);
            levelCompletedNextLevelButton!.SceneObject.SetActive(value == LevelCompleteMenu.ShowButtons);
        }
    }

    public LevelFailedMenu LevelFailedMenuType
    {
        get => levelFailedMenuType;
        set
        {
            levelFailedMenuType = value;
            levelFailedRestartOnlyModeAnim!.SceneObject.SetActive(value == LevelFailedMenu.RestartOnly);
            levelFailedAllowSkipModeAnim!.SceneObject.SetActive(value == LevelFailedMenu.AllowSkip);
        }
    }

    private RewardedAdCallback? _levelFailedRetryRewarded;

    private AdsRewardedButton? _levelFailedRetryAdLook;
    private AdsRewardedButton? _bonusStickAdLook;
    private AdsRewardedButton? _bonusFixedAdLook;
    private Routine? _rewardedAdLooksCoroutine;

    /// <summary>Look-ups and handlers of the level-end menus, at start-up.</summary>
    private void SetUpLevelEndMenus()
    {
        _levelFailedRetryRewarded = OnLevelFailedRetryRewarded;
        _bonusStickRewarded = OnBonusLevelRewardV1Rewarded;
        _bonusFixedRewarded = OnBonusLevelRewardV2Rewarded;

        levelFailedRestartButton?.onClick.AddListener(OnLevelFailedRestartButtonClicked);
        levelFailedRestartButtonRewarded?.onClick.AddListener(OnLevelFailedRestartButtonRewardedClicked);
        levelFailedContinueButton?.onClick.AddListener(OnLevelFailedContinueButtonClicked);
        levelCompletedRestartButton?.onClick.AddListener(OnLevelCompletedRestartButtonClicked);
        levelCompletedNextLevelButton?.onClick.AddListener(OnLevelCompletedNextLevelButtonClicked);

        if (bonusLevelRewardV1AdButton != null)
        {
            bonusLevelRewardV1AdDummyButton = bonusLevelRewardV1AdButton.GetComponent<Button>();
            bonusLevelRewardV1AdButton.PointerDown += OnBonusLevelRewardV1AdButtonPressed;
        }
        bonusLevelRewardV1ContinueButton?.onClick.AddListener(OnBonusLevelRewardV1ContinueButtonClicked);
        bonusLevelRewardV2AdButton?.onClick.AddListener(OnBonusLevelRewardV2AdButtonClicked);
        bonusLevelRewardV2ContinueButton?.onClick.AddListener(OnBonusLevelRewardV2ContinueButtonClicked);

        _levelFailedRetryAdLook = AdsRewardedButton.Of(levelFailedRestartButtonRewarded);
        _bonusStickAdLook = AdsRewardedButton.Of(bonusLevelRewardV1AdButton);
        _bonusFixedAdLook = AdsRewardedButton.Of(bonusLevelRewardV2AdButton);
    }

    /// <summary>Starts following the advert's availability on the rewarded buttons, unless it already runs.</summary>
    private void FollowRewardedAdAvailability()
    {
        if (_levelFailedRetryAdLook == null && _bonusStickAdLook == null && _bonusFixedAdLook == null)
            return;
        if (_rewardedAdLooksCoroutine is { IsFinished: false })
        {
            ShowRewardedAdAvailability();
            return;
        }
        _rewardedAdLooksCoroutine = StartRoutine(RewardedAdAvailabilityCoroutine());
    }

    /// <summary>Every frame while the failed or the bonus menu is visible; the first look is at once.</summary>
    private IEnumerator RewardedAdAvailabilityCoroutine()
    {
        while (IsVisible(UIElementType.LevelFailedMenu) || IsVisible(UIElementType.BonusLevelRewardMenu))
        {
            ShowRewardedAdAvailability();
            yield return null;
        }
        _rewardedAdLooksCoroutine = null;
    }

    private void ShowRewardedAdAvailability()
    {
        // An unconfigured module has no advert either; asked each frame it would log its error each frame.
        var available = QuorTemplate.Ads is { Configuration: not null } ads && ads.IsRewardedAdAvailable();
        _levelFailedRetryAdLook?.SetAdvertAvailable(available);
        _bonusStickAdLook?.SetAdvertAvailable(available);
        _bonusFixedAdLook?.SetAdvertAvailable(available);
    }

    private static bool RewardedAdAvailable() => QuorTemplate.Ads is { } ads && ads.IsRewardedAdAvailable();

    private static void SkipNextInterstitialAd() => QuorTemplate.Ads?.SkipNextInterstitialAd();

    private static bool Visible(Graphic? graphic) => graphic != null && graphic.Color.a > GATE_ALPHA;

    // ---- level failed ----

    private void OnLevelFailedMenuShown()
    {
        levelFailedRestartButton?.Interactable = true;
        levelFailedRestartButtonRewarded?.Interactable = true;
        levelFailedContinueButton?.Interactable = true;
        FollowRewardedAdAvailability();
        if (levelFailedMenuType != LevelFailedMenu.RestartOnly)
        {
            // Switched off directly, not hidden: their elements stay marked visible.
            topRestartLevelButton?.SceneObject.SetActive(false);
            topSkipLevelButton?.SceneObject.SetActive(false);
            levelFailedAdvancedCoroutine = StartRoutine(LevelFailedAdvancedAnimationCoroutine());
        }
        else
        {
            // A UI that registers the menu without the plain variant's clip still shows it.
            levelFailedRestartOnlyModeAnim?.Play();
        }
    }

    private void StopLevelFailedCountdown()
    {
        if (levelFailedAdvancedCoroutine == null)
            return;
        StopRoutine(levelFailedAdvancedCoroutine);
        levelFailedAdvancedCoroutine = null;
    }

    /// <summary>
    /// After the appear animation the ring empties over "fail_v2_timer" seconds, then the level is
    /// skipped through the continue button's own handler. It holds while either button is locked.
    /// </summary>
    public IEnumerator LevelFailedAdvancedAnimationCoroutine()
    {
        var countdown = levelFailedCountdown!;
        var outline = levelFailedCountdownOutline!;
        countdown.FillAmount = 1f;
        outline.FillAmount = 1f;

        var appear = levelFailedAllowSkipModeAnim!;
        appear.Play(LEVEL_FAILED_ADVANCED_APPEAR_STATE, 0, 0f);
        yield return BetterWaitForSeconds.WaitRealtime(appear.GetCurrentStateInfo(0).Length);

        var fillAmount = 1f;
        var fillAmountSpeed = 1f / QuorTemplate.Analytics.GetRemoteFloatValue(REMOTE_FAIL_TIMER, DEFAULT_FAIL_TIMER);
        while (true)
        {
            if (!(fillAmount > 0f))
            {
                levelFailedAdvancedCoroutine = null;
                levelFailedContinueButton!.onClick.Invoke();
                yield break;
            }
            if (levelFailedRestartButtonRewarded is null or { Interactable: true } && levelFailedContinueButton is null or { Interactable: true })
            {
                fillAmount = MathF.Max(0f, fillAmount - fillAmountSpeed * Engine.Time.UnscaledDeltaTime);
                countdown.FillAmount = fillAmount;
                outline.FillAmount = MathF.Min(1f, fillAmount + COUNTDOWN_OUTLINE_LEAD);
            }
            yield return null;
        }
    }

    private void OnLevelFailedRestartButtonClicked()
    {
        if (!IsVisible(UIElementType.LevelFailedMenu) || levelFailedRestartButton is not { Interactable: true } || !Accepted(RestartLevelButtonClicked))
            return;
        // The countdown goes on: the game is expected to leave the menu.
        levelFailedRestartButton.Interactable = false;
        topRestartLevelButton?.Interactable = false;
        topSkipLevelButton?.Interactable = false;
        PlayClick(ButtonState.Neutral);
    }

    private void OnLevelFailedRestartButtonRewardedClicked()
    {
        var button = levelFailedRestartButtonRewarded;
        if (!IsVisible(UIElementType.LevelFailedMenu) || button is not { Interactable: true } || !RewardedAdAvailable() || !Visible(button.GetComponent<Image>()))
            return;
        StopLevelFailedCountdown();
        QuorTemplate.Ads!.ShowRewardedAd(_levelFailedRetryRewarded!, LEVEL_FAILED_RETRY_AD);
        PlayClick(ButtonState.Neutral);
    }

    private void OnLevelFailedContinueButtonClicked()
    {
        var button = levelFailedContinueButton;
        if (!IsVisible(UIElementType.LevelFailedMenu) || button is not { Interactable: true } || !Visible(button.GetComponent<UiText>()) || !Accepted(NextLevelButtonClicked))
            return;
        button.Interactable = false;
        levelFailedRestartButtonRewarded?.Interactable = false;
        topRestartLevelButton?.Interactable = false;
        topSkipLevelButton?.Interactable = false;
        StopLevelFailedCountdown();
        if (QuorTemplate.Analytics.GetRemoteBoolValue(REMOTE_FAIL_SKIP_INTERSTITIAL, false))
            SkipNextInterstitialAd();
        PlayClick(ButtonState.Neutral);
    }

    /// <summary>The retry advert was watched: restart. A second reward restarts again.</summary>
    internal void OnLevelFailedRetryRewarded(RewardedAdReward reward)
    {
        levelFailedContinueButton?.Interactable = false;
        topRestartLevelButton?.Interactable = false;
        topSkipLevelButton?.Interactable = false;
        RestartLevelButtonClicked?.Invoke();
        SkipNextInterstitialAd();
    }

    // ---- level completed ----

    private void OnLevelCompletedMenuShown()
    {
        levelCompletedRestartButton?.Interactable = true;
        levelCompletedNextLevelButton?.Interactable = true;
        if (topRestartLevelButton != null)
        {
            topRestartLevelButton.Interactable = false;
            Hide(UIElementType.TopRestartButton);
        }
        if (topSkipLevelButton != null)
        {
            topSkipLevelButton.Interactable = false;
            Hide(UIElementType.TopSkipLevelButton);
        }
        if (levelCompleteMenuType != LevelCompleteMenu.ShowButtons)
            StartRoutine(ContinueToNextLevelCoroutine());
    }

    /// <summary>Continues to the next level: after 1 s under the caption, or at once.</summary>
    public IEnumerator ContinueToNextLevelCoroutine()
    {
        if (levelCompleteMenuType == LevelCompleteMenu.ShowTextThenFadeOut)
            yield return BetterWaitForSeconds.WaitRealtime(SHOW_TEXT_CONTINUE_DELAY);
        NextLevelButtonClicked?.Invoke();
    }

    private void OnLevelCompletedRestartButtonClicked()
    {
        if (!IsVisible(UIElementType.LevelCompletedMenu) || levelCompletedRestartButton is not { Interactable: true } || !Accepted(RestartLevelButtonClicked))
            return;
        levelCompletedRestartButton.Interactable = false;
        levelCompletedNextLevelButton?.Interactable = false;
        PlayClick(ButtonState.Neutral);
    }

    private void OnLevelCompletedNextLevelButtonClicked()
    {
        if (!IsVisible(UIElementType.LevelCompletedMenu) || levelCompletedNextLevelButton is not { Interactable: true } || !Accepted(NextLevelButtonClicked))
            return;
        levelCompletedNextLevelButton.Interactable = false;
        levelCompletedRestartButton?.Interactable = false;
        PlayClick(ButtonState.Positive);
    }
}
