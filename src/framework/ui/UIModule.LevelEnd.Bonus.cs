using System.Collections;
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using ButtonState = QuorTemplateNamespace.AudioModule.ButtonState;

namespace QuorTemplateNamespace;

// The bonus reward menu: a coin amount the player may multiply by watching an advert, either where
// a swinging stick stops over the multiplier bar or at a fixed multiplier. bonusLevelRewardGiven is
// the only guard against a late reward or a late continue.
public sealed partial class UIModule
{
    private const float DEFAULT_BONUS_STICK_SPEED = 1f;
    private const float BONUS_CONTINUE_LOCK = 1.5f;
    private const float BONUS_SETTLED_DELAY = 1.5f;
    private const int BONUS_FLYING_COINS = 30;
    private const float BONUS_FLYING_COINS_SPREAD = 75f;

    public SceneObject? bonusLevelRewardV1;
    public SceneObject? bonusLevelRewardV2;
    public UiText? bonusLevelRewardV1Amount;
    public UiText? bonusLevelRewardV2Amount;
    public UiText? bonusLevelRewardV2ClaimText;

    /// <summary>The stick variant's advert button: it acts on pointer down, not on a click.</summary>
    public PointerEventListener? bonusLevelRewardV1AdButton;

    public Button? bonusLevelRewardV2AdButton;
    public Button? bonusLevelRewardV1ContinueButton;
    public Button? bonusLevelRewardV2ContinueButton;

    /// <summary>Swings the stick; its node's local rotation about z is the stick's angle.</summary>
    public Animator? bonusLevelRewardBarStick;

    /// <summary>Ascending band edges of the multiplier bar, in degrees from its centre outwards.</summary>
    public float[] bonusLevelRewardBarStickAngles = [];

    /// <summary>The button on the stick advert button's object; only its interactable state is used.</summary>
    internal Button? bonusLevelRewardV1AdDummyButton;

    /// <summary>The menu has been settled (a reward granted or declined) since it last opened.</summary>
    internal bool bonusLevelRewardGiven;

    private int bonusLevelRewardAmount = 100;
    private int bonusLevelRewardV2Multiplier = 3;
    private BonusLevelRewardMenu bonusLevelRewardMenuType = BonusLevelRewardMenu.RotatingStick;

    private RewardedAdCallback? _bonusStickRewarded;
    private RewardedAdCallback? _bonusFixedRewarded;

    /// <summary>The coins before any multiplier; shown on both variants' amount labels.</summary>
    public int BonusLevelRewardAmount
    {
        get => bonusLevelRewardAmount;
        set
        {
            bonusLevelRewardAmount = value;
            WriteBonusLevelRewardAmounts();
        }
    }

    /// <summary>The fixed variant's multiplier; its caption reads e.g. "x3 CLAIM".</summary>
    public int BonusLevelRewardV2Multiplier
    {
        get => bonusLevelRewardV2Multiplier;
        set
        {
            bonusLevelRewardV2Multiplier = value;
            IntegerText.SetText(bonusLevelRewardV2ClaimText!, value, "x", " CLAIM");
        }
    }

    public BonusLevelRewardMenu BonusLevelRewardMenuType
    {
        get => bonusLevelRewardMenuType;
        set
        {
            bonusLevelRewardMenuType = value;
            bonusLevelRewardV1!.SetActive(value == BonusLevelRewardMenu.RotatingStick);
            bonusLevelRewardV2!.SetActive(value == BonusLevelRewardMenu.PredefinedMultiplier);
        }
    }

    private void WriteBonusLevelRewardAmounts()
    {
        if (bonusLevelRewardV1Amount != null)
            IntegerText.SetText(bonusLevelRewardV1Amount, bonusLevelRewardAmount);
        if (bonusLevelRewardV2Amount != null)
            IntegerText.SetText(bonusLevelRewardV2Amount, bonusLevelRewardAmount);
    }

    private void OnBonusLevelRewardMenuShown()
    {
        bonusLevelRewardV1AdDummyButton?.Interactable = true;
        bonusLevelRewardV2AdButton?.Interactable = true;
        WriteBonusLevelRewardAmounts();
        if (bonusLevelRewardBarStick != null)
        {
            bonusLevelRewardBarStick.Enabled = true;
            bonusLevelRewardBarStick.Speed = QuorTemplate.Analytics.GetRemoteFloatValue(REMOTE_BONUS_STICK_SPEED, DEFAULT_BONUS_STICK_SPEED);
        }
        bonusLevelRewardGiven = false;
        StartRoutine(EnableBonusLevelRewardContinueButtonsCoroutine());
        FollowRewardedAdAvailability();
    }

    /// <summary>The way out without an advert opens 1.5 s after the menu, so the advert is seen first.</summary>
    public IEnumerator EnableBonusLevelRewardContinueButtonsCoroutine()
    {
        bonusLevelRewardV1ContinueButton?.Interactable = false;
        bonusLevelRewardV2ContinueButton?.Interactable = false;
        yield return BetterWaitForSeconds.WaitRealtime(BONUS_CONTINUE_LOCK);
        if (bonusLevelRewardGiven)
            yield break;
        bonusLevelRewardV1ContinueButton?.Interactable = true;
        bonusLevelRewardV2ContinueButton?.Interactable = true;
    }

    /// <summary>
    /// The multiplier under the stick: thresholds + 2 within the first band edge, one less past each
    /// further edge, 2 beyond the last.
    /// </summary>
    internal int BonusLevelRewardStickMultiplier()
    {
        // The angle comes back through the node's quaternion, a few millionths of a degree off what
        // was stored; to a thousandth, a stick set on a band edge reads as on it.
        var a = MathF.Round(bonusLevelRewardBarStick!.Node.LocalEulerAngles.Z * 1000f) / 1000f;
        while (a > 180f)
            a -= 360f;
        while (a < -180f)
            a += 360f;
        var angles = bonusLevelRewardBarStickAngles;
        var m = angles.Length + 2;
        foreach (var threshold in angles)
        {
            if (threshold >= MathF.Abs(a))
                break;
            m--;
        }
        return m;
    }

    private void OnBonusLevelRewardV1AdButtonPressed(PointerEventData eventData)
    {
        if (bonusLevelRewardV1AdDummyButton is not { Interactable: true } dummy)
            return;
        PlayClick(ButtonState.Positive);
        if (bonusLevelRewardGiven || !RewardedAdAvailable())
            return;
        dummy.Interactable = false;
        // The stick freezes where the finger stopped it.
        bonusLevelRewardBarStick!.Enabled = false;
        QuorTemplate.Ads!.ShowRewardedAd(_bonusStickRewarded!, BONUS_STICK_AD);
    }

    internal void OnBonusLevelRewardV1Rewarded(RewardedAdReward reward)
    {
        if (bonusLevelRewardGiven)
            return;
        bonusLevelRewardV1ContinueButton?.Interactable = false;
        GrantBonusLevelReward(BonusLevelRewardStickMultiplier() * bonusLevelRewardAmount, bonusLevelRewardV1Amount!);
    }

    private void OnBonusLevelRewardV1ContinueButtonClicked()
    {
        PlayClick(ButtonState.Positive);
        if (bonusLevelRewardGiven)
            return;
        bonusLevelRewardV1ContinueButton?.Interactable = false;
        bonusLevelRewardV1AdDummyButton?.Interactable = false;
        bonusLevelRewardBarStick!.Enabled = false;
        SettleBonusLevelRewardWithoutAd();
    }

    private void OnBonusLevelRewardV2AdButtonClicked()
    {
        PlayClick(ButtonState.Positive);
        if (bonusLevelRewardGiven || !RewardedAdAvailable())
            return;
        QuorTemplate.Ads!.ShowRewardedAd(_bonusFixedRewarded!, BONUS_FIXED_AD);
    }

    internal void OnBonusLevelRewardV2Rewarded(RewardedAdReward reward)
    {
        if (bonusLevelRewardGiven)
            return;
        bonusLevelRewardV2ContinueButton?.Interactable = false;
        GrantBonusLevelReward(bonusLevelRewardAmount * bonusLevelRewardV2Multiplier, bonusLevelRewardV2Amount!);
    }

    private void OnBonusLevelRewardV2ContinueButtonClicked()
    {
        PlayClick(ButtonState.Positive);
        if (bonusLevelRewardGiven)
            return;
        bonusLevelRewardV2ContinueButton?.Interactable = false;
        bonusLevelRewardV2AdButton?.Interactable = false;
        SettleBonusLevelRewardWithoutAd();
    }

    /// <summary>Saves the coins at once and flies 30 of them from the amount; the completed menu follows 1.5 s later.</summary>
    private void GrantBonusLevelReward(int reward, UiText amountLabel)
    {
        IntegerText.SetText(amountLabel, reward);
        QuorTemplate.Shop!.IncrementCoins(reward, true);
        SkipNextInterstitialAd();
        var world = UiWorldPosition(amountLabel);
        var screen = Engine.Ui.WorldToScreen(new Vector2(world.X, world.Y));
        SpawnCollectedCoins(screen, BONUS_FLYING_COINS, reward, 1f, BONUS_FLYING_COINS_SPREAD);
        PlayCelebrationParticles();
        Hide(UIElementType.BonusLevelRewardMenu, UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, BONUS_SETTLED_DELAY);
        Show(UIElementType.LevelCompletedMenu, UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, BONUS_SETTLED_DELAY);
        bonusLevelRewardGiven = true;
    }

    private void SettleBonusLevelRewardWithoutAd()
    {
        Hide(UIElementType.BonusLevelRewardMenu);
        Show(UIElementType.LevelCompletedMenu);
        bonusLevelRewardGiven = true;
        if (QuorTemplate.Analytics.GetRemoteBoolValue(REMOTE_BONUS_CONTINUE_SKIP_INTERSTITIAL, false))
            SkipNextInterstitialAd();
    }
}
