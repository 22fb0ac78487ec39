using Kraken.Platform;
using Kraken.Platform.Sdk;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's advertising slots: the one place the menus and the shop ask whether an
/// interstitial or a rewarded ad can be shown, ask to show one, and learn whether a banner is on
/// screen and how tall it is. The network behind it is attached at the open ends (the banner height and
/// edge, the banner-visibility step, the pending reward, the interstitial pacing), so callers never
/// change with it. Here the platform's stand-ins play the network: the banner stand-in for the banner,
/// the video stand-in (<see cref="AdVideoSdk"/>) for interstitial and rewarded adverts. While the
/// video stand-in is off (as it is unless the desktop's --fake-ads asks for it) no advert is ever
/// available, and callers carry on without one.
/// </summary>
public sealed partial class AdsModule : Behaviour
{
    /// <summary>Logged as an error by every ad request made before <see cref="SetConfiguration"/>.</summary>
    public const string NOT_CONFIGURED_MESSAGE = "Call SetConfiguration before showing ads!";

    /// <summary>The placement interstitials are shown under: callers name none.</summary>
    public const string INTERSTITIAL_PLACEMENT = "interstitial";

    /// <summary>What a watched rewarded advert pays: the stand-in names no reward of its own, and callers use their own amounts.</summary>
    public const string REWARD_CURRENCY = "coin";

    public const int REWARD_AMOUNT = 1;

    /// <summary>The band painted behind the banner; set in the object template.</summary>
    public BannerBackground? bannerAdBackground;

    private AdsConfiguration? configuration;

    // Seconds of real time since start before which interstitials are refused; a back-end moves it.
    internal float nextInterstitialAdShowTime;

    internal bool skipNextInterstitialAd;

    // Pixels; what a back-end measured for the banner it shows.
    internal float calculatedBannerAdHeight;

    internal RewardedAdCallback? rewardedAdCallback;

    // Filled by a back-end when a rewarded ad pays out; handed to the callback by the next frame's step.
    internal RewardedAdReward? pendingRewardedAdReward;

    private BannerAdVisibilityChangeCallback? bannerAdVisibilityChanged;
    private AdBannerSdk? bannerNetwork;
    private Action? bannerNetworkChanged;
    private AdVideoSdk? videoNetwork;
    private Action<bool>? rewardedAdFinished;

    public AdsConfiguration? Configuration => configuration;

    /// <summary>The video stand-in serves adverts.</summary>
    public bool AdsEnabled => VideoNetwork.Enabled;

    /// <summary>A banner is on screen.</summary>
    public bool BannerAdVisible { get; private set; }

    /// <summary>The banner sits at the bottom edge (else at the top).</summary>
    public bool BannerAdAtBottom { get; private set; }

    /// <summary>The banner's height in screen pixels; 0 while none is shown.</summary>
    public float BannerAdHeightInPixels { get; private set; }

    /// <summary>Raised when the banner appears or goes. Each subscriber runs on its own: one that fails is logged and the rest still run.</summary>
    public event BannerAdVisibilityChangeCallback? OnBannerAdVisibilityChanged
    {
        add => bannerAdVisibilityChanged += value;
        remove => bannerAdVisibilityChanged -= value;
    }

    /// <summary>Takes the module's configuration; none and the one already set are ignored.</summary>
    public void SetConfiguration(AdsConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;
        this.configuration = configuration;
    }

    /// <summary>The video stand-in has an interstitial ready (never while unconfigured: that also logs the error).</summary>
    public bool IsInterstitialAdAvailable() => CheckConfigured() && VideoNetwork.IsInterstitialReady;

    /// <summary>The video stand-in has a rewarded advert ready (never while unconfigured: that also logs the error).</summary>
    public bool IsRewardedAdAvailable() => CheckConfigured() && VideoNetwork.IsRewardedReady;

    public void ShowBannerAd(bool bottomBanner)
    {
        // Nothing to show without a network: the banner stays hidden.
        CheckConfigured();
    }

    public void HideBannerAd() => CheckConfigured();

    /// <summary>
    /// Shows an interstitial unless the skip flag swallows this request or it comes before the next
    /// allowed time (real time, so a paused game does not hold the pacing back). One shown holds the
    /// next back by the configuration's <see cref="AdsConfiguration.InterstitialAdCooldown"/>.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (!CheckConfigured())
            return;
        if (skipNextInterstitialAd)
        {
            skipNextInterstitialAd = false;
            Engine.Log.Debug("AdsModule: interstitial request skipped as asked", this);
            return;
        }
        var now = Engine.Time.RealtimeSinceStartup;
        if (now < nextInterstitialAdShowTime)
        {
            Engine.Log.Debug($"AdsModule: no interstitial before {nextInterstitialAdShowTime:0.##} s (now {now:0.##} s)", this);
            return;
        }
        if (!IsInterstitialAdAvailable())
        {
            Engine.Log.Debug("AdsModule: no interstitial available", this);
            return;
        }
        nextInterstitialAdShowTime = now + configuration!.InterstitialAdCooldown;
        VideoNetwork.ShowInterstitial(INTERSTITIAL_PLACEMENT, null);
    }

    /// <summary>
    /// Asks for the rewarded ad of the placement <paramref name="identifier"/> ("rewarded_bonus1" and
    /// the like). The callback is kept; once the advert has been watched to the end the reward waits in
    /// <see cref="pendingRewardedAdReward"/> and the next per-frame step hands it over. With no advert
    /// ready nothing is shown and the callback is not called.
    /// </summary>
    public void ShowRewardedAd(RewardedAdCallback rewardedAdCallback, string identifier)
    {
        if (!CheckConfigured())
            return;
        var network = VideoNetwork;
        if (network.IsShowing)
        {
            // The advert on screen keeps its own callback: its reward must not go to this request.
            Engine.Log.Debug($"AdsModule: '{identifier}' asked while '{network.Placement}' is showing", this);
            return;
        }
        this.rewardedAdCallback = rewardedAdCallback;
        if (!network.IsRewardedReady)
        {
            Engine.Log.Debug($"AdsModule: no rewarded ad available for '{identifier}'", this);
            return;
        }
        network.ShowRewarded(identifier, rewardedAdFinished ??= OnRewardedAdFinished);
    }

    /// <summary>The next interstitial request is swallowed (a screen that has just shown something else).</summary>
    public void SkipNextInterstitialAd() => skipNextInterstitialAd = true;

    /// <summary>Switches the band behind the banner on, in <paramref name="backgroundColor"/>.</summary>
    public void ShowBannerAdBackground(Color backgroundColor)
    {
        if (bannerAdBackground == null)
            return;
        bannerAdBackground.SetActive(true);
        bannerAdBackground.SetColor(backgroundColor);
    }

    public void HideBannerAdBackground() => bannerAdBackground?.SetActive(false);

    protected override void Start()
    {
        calculatedBannerAdHeight = 0f;
        // The platform's banner stand-in plays the network's part: its banner is this module's banner.
        bannerNetwork = Engine.GetSystem<AdBannerSdk>();
        bannerNetworkChanged ??= OnBannerNetworkChanged;
        bannerNetwork.Changed -= bannerNetworkChanged;
        bannerNetwork.Changed += bannerNetworkChanged;
        if (bannerNetwork.IsShown)
            OnBannerNetworkChanged();
    }

    protected override void Update()
    {
        if (pendingRewardedAdReward is not { } reward)
            return;
        pendingRewardedAdReward = null;
        if (rewardedAdCallback is not { } callback)
            return;
        try
        {
            callback(reward);
        }
        finally
        {
            rewardedAdCallback = null;
        }
    }

    protected override void OnDestroy()
    {
        if (bannerNetwork != null && bannerNetworkChanged != null)
            bannerNetwork.Changed -= bannerNetworkChanged;
    }

    private AdVideoSdk VideoNetwork => videoNetwork ??= Engine.GetSystem<AdVideoSdk>();

    /// <summary>The network's word that a rewarded advert ended: watched to the end, it pays.</summary>
    private void OnRewardedAdFinished(bool watched)
    {
        if (watched)
            pendingRewardedAdReward = new RewardedAdReward(REWARD_CURRENCY, REWARD_AMOUNT);
    }

    private void OnBannerNetworkChanged()
    {
        var network = bannerNetwork!;
        if (network.IsShown)
        {
            calculatedBannerAdHeight = network.HeightInPixels;
            BannerAdAtBottom = network.AtBottom;
        }
        BannerAdVisibilityChanged(network.IsShown);
    }

    /// <summary>The banner appeared or went: the entry point of an ad back-end.</summary>
    private void BannerAdVisibilityChanged(bool isVisible)
    {
        BannerAdVisible = isVisible;
        BannerAdHeightInPixels = isVisible ? calculatedBannerAdHeight : 0f;
        var subscribers = bannerAdVisibilityChanged;
        if (subscribers == null)
            return;
        // One subscriber that fails must not keep the others from laying themselves out.
        foreach (var d in subscribers.GetInvocationList())
        {
            try
            {
                ((BannerAdVisibilityChangeCallback)d)(isVisible);
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"AdsModule: a banner visibility subscriber failed: {ex}", this);
            }
        }
    }

    private bool CheckConfigured()
    {
        if (configuration != null)
            return true;
        Engine.Log.Error(NOT_CONFIGURED_MESSAGE, this);
        return false;
    }
}
