/*
 * Checks AdsModule: its refusal to work without a configuration, the skipping and pacing of
 * interstitials, the hand-over of rewards and the passing on of banner changes. Host builds a
 * framework root holding the module, starts it and runs one frame; the tests then call the module
 * and judge the outcome by its log messages, its fields and the callbacks made. No advert is ever
 * available here, so rewards are planted in the module's field and banners are shown through
 * AdBannerSdk. Frames must be run for rewards and banner changes to arrive.
 */
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Services;

public class AdsModuleTests
{
    /// <summary>
    /// The tests tell outcomes apart by these texts, so a change of wording in the module has to be
    /// repeated here.
    /// </summary>
    private const string NotConfigured = "Call SetConfiguration before showing ads!";
    private const string Skipped = "AdsModule: interstitial request skipped as asked";
    private const string NoneAvailable = "AdsModule: no interstitial available";

    /// <summary>A framework root with an ads module, handed a configuration by the root's start step unless <paramref name="configured"/> is false.</summary>
    internal static HeadlessHost Host(bool configured = true, EngineOptions? options = null, Action<Engine>? configure = null)
    {
        // The first callback attaches the module to the root, and the second prepares the engine
        // before it is started.
        var host = FrameworkHost.Create(
            (root, quor) => quor.adsModule = new SceneObject("Ads", root.Node).AddComponent<AdsModule>(),
            engine =>
            {
                // Without this resource the root finds no configuration to hand over, and the
                // module's Configuration stays null.
                if (configured)
                    engine.Resources.Register("AdsConfiguration", new AdsConfiguration());
                // Runs before host.Start(), so a caller can set a safe area or show a banner that
                // is already there when the module starts.
                configure?.Invoke(engine);
            },
            options ?? TestEngines.Options());
        host.Start();
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Goes through the framework's static access point, so it can be read only after Host has
    /// built a root.
    /// </summary>
    private static AdsModule Ads => QuorTemplate.Ads!;

    /// <summary>
    /// Each name is handled by one of the two switches in the test below. A name missing from both
    /// would make no request, and the test would fail for want of an error.
    /// </summary>
    public static TheoryData<string> Requests() => ["IsInterstitialAdAvailable", "IsRewardedAdAvailable", "ShowBannerAd", "HideBannerAd", "ShowInterstitialAd", "ShowRewardedAd"];

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_before_configuration_logs_the_error_once_and_does_nothing(string request)
    {
        using var host = Host(configured: false);
        var ads = Ads;
        Assert.Null(ads.Configuration);
        var called = false;
        var answer = request switch
        {
            "IsInterstitialAdAvailable" => ads.IsInterstitialAdAvailable(),
            "IsRewardedAdAvailable" => ads.IsRewardedAdAvailable(),
            _ => false,
        };
        // The two availability questions were already asked above and match no case here, so each
        // run makes a single request.
        switch (request)
        {
            case "ShowBannerAd":
                ads.ShowBannerAd(true);
                break;
            case "HideBannerAd":
                ads.HideBannerAd();
                break;
            case "ShowInterstitialAd":
                ads.ShowInterstitialAd();
                break;
            case "ShowRewardedAd":
                ads.ShowRewardedAd(_ => called = true, "rewarded_bonus1");
                break;
        }
        Assert.False(answer);
        var errors = host.Log.OfLevel(LogLevel.Error);
        // Exactly one error per request: a request that checked the configuration twice would fail
        // here.
        var error = Assert.Single(errors);
        Assert.Equal(NotConfigured, error.Message);
        Assert.Same(ads, error.Context);
        // Nothing was kept for later: no callback, no banner.
        Assert.Null(ads.rewardedAdCallback);
        // A planted reward would be paid on the next frame if the refused request had left its
        // callback behind.
        ads.pendingRewardedAdReward = new RewardedAdReward("coins", 5);
        host.RunFrame();
        Assert.False(called);
        Assert.False(ads.BannerAdVisible);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message is Skipped or NoneAvailable);
    }

    [Fact]
    public void Configured_the_module_answers_that_no_advert_is_available_without_an_error()
    {
        using var host = Host();
        var ads = Ads;
        Assert.NotNull(ads.Configuration);
        Assert.False(ads.AdsEnabled);
        Assert.False(ads.IsInterstitialAdAvailable());
        Assert.False(ads.IsRewardedAdAvailable());
        // With a configuration, banner requests are accepted without an error, yet nothing becomes
        // visible and the height stays 0.
        ads.ShowBannerAd(false);
        ads.HideBannerAd();
        Assert.False(ads.BannerAdVisible);
        Assert.Equal(0f, ads.BannerAdHeightInPixels);
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));

        // A configuration is taken once; none, or the same again, changes nothing.
        var first = ads.Configuration;
        ads.SetConfiguration(null);
        ads.SetConfiguration(first);
        Assert.Same(first, ads.Configuration);
        // A different instance does replace the present one; only null and the same instance are
        // ignored.
        var other = new AdsConfiguration { InterstitialAdCooldown = 5f };
        ads.SetConfiguration(other);
        Assert.Same(other, ads.Configuration);
    }

    [Fact]
    public void A_skip_swallows_exactly_the_next_interstitial_request()
    {
        using var host = Host();
        var ads = Ads;
        ads.SkipNextInterstitialAd();
        ads.SkipNextInterstitialAd();
        // The skip is a flag and not a counter, so the two calls above are used up by this one
        // request.
        ads.ShowInterstitialAd();
        Assert.False(ads.skipNextInterstitialAd);
        Assert.Equal(1, host.Log.Count(Skipped));
        Assert.Equal(0, host.Log.Count(NoneAvailable));

        // Skipping twice still swallows one request: the next one reaches the availability check.
        ads.ShowInterstitialAd();
        Assert.Equal(1, host.Log.Count(Skipped));
        Assert.Equal(1, host.Log.Count(NoneAvailable));
    }

    /// <summary>
    /// The limit itself is allowed: at 30 with next 30 the request goes through to the availability
    /// check, while 29.9 is still too early.
    /// </summary>
    [Theory]
    // real time now, next allowed time, skip set: what the request comes to
    [InlineData(0f, 0f, false, "checked")]
    [InlineData(29.9f, 30f, false, "paced")]
    [InlineData(30f, 30f, false, "checked")]
    [InlineData(45f, 30f, false, "checked")]
    // The skip is taken before the pacing is looked at: a paced request still uses it up.
    [InlineData(10f, 30f, true, "skipped")]
    [InlineData(45f, 30f, true, "skipped")]
    public void Interstitials_are_paced_on_real_time(float now, float next, bool skip, string outcome)
    {
        var clock = 0.0;
        using var host = Host();
        // The lambda reads the local variable, so assigning clock later moves real time without
        // replacing the delegate.
        host.Engine.Time.RealClock = () => clock;
        // Game time stands still: only real time counts.
        host.Engine.Time.TimeScale = 0f;
        var ads = Ads;
        ads.nextInterstitialAdShowTime = next;
        if (skip)
            ads.SkipNextInterstitialAd();
        clock = now;
        // The frame comes after the clock is moved, so the request below is made at the new real
        // time.
        host.RunFrame();

        ads.ShowInterstitialAd();

        // Matched by its beginning only; the rest of the message is left out of the comparison.
        var paced = host.Log.Entries.Count(e => e.Message.StartsWith("AdsModule: no interstitial before", StringComparison.Ordinal));
        // One request must leave exactly one of the three messages. Any other mix, such as skipped
        // and checked together, becomes a text that shows the counts in the failure.
        Assert.Equal(outcome, (host.Log.Count(Skipped), paced, host.Log.Count(NoneAvailable)) switch
        {
            (1, 0, 0) => "skipped",
            (0, 1, 0) => "paced",
            (0, 0, 1) => "checked",
            var counts => $"unexpected {counts}",
        });
        // Holds for all rows: the flag was either not set or used up by the request.
        Assert.False(ads.skipNextInterstitialAd);
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_pending_reward_reaches_the_stored_callback_on_the_next_frame_once()
    {
        using var host = Host();
        var ads = Ads;
        var rewards = new List<RewardedAdReward>();
        // The callback is stored even though no advert can be shown, and it waits until a reward
        // turns up.
        ads.ShowRewardedAd(rewards.Add, "rewarded_shop_coin");
        // Nothing is shown, so nothing is paid out by itself.
        host.RunFrames(3);
        Assert.Empty(rewards);
        Assert.NotNull(ads.rewardedAdCallback);

        // Takes the place of an advert that was watched to the end; the module looks at this field
        // on its next frame.
        ads.pendingRewardedAdReward = new RewardedAdReward("coins", 250);
        host.RunFrame();
        var reward = Assert.Single(rewards);
        Assert.Equal(("coins", 250), (reward.currency, reward.amount));
        // Both fields are cleared by the delivery, so a further frame cannot pay the same reward
        // again.
        Assert.Null(ads.pendingRewardedAdReward);
        Assert.Null(ads.rewardedAdCallback);

        // A reward with no callback waiting is dropped, not kept for the next request.
        ads.pendingRewardedAdReward = new RewardedAdReward("gems", 1);
        host.RunFrame();
        Assert.Null(ads.pendingRewardedAdReward);
        ads.ShowRewardedAd(rewards.Add, "rewarded_bonus2");
        // The new callback gets nothing from the dropped gems, so the list still holds only the
        // first reward.
        host.RunFrames(2);
        Assert.Single(rewards);
    }

    [Fact]
    public void A_failing_banner_subscriber_is_logged_and_the_others_are_still_told()
    {
        using var host = Host();
        var ads = Ads;
        var calls = new List<string>();
        ads.OnBannerAdVisibilityChanged += v => calls.Add($"first {v}");
        // A plain multicast call would stop at this exception and leave out the subscriber after
        // it, so the module has to call and guard each one separately.
        ads.OnBannerAdVisibilityChanged += _ => throw new InvalidOperationException("layout broke");
        // Reads the height inside the callback, which shows that the module updates its state
        // before it raises the event: 150 on showing, 0 on hiding.
        ads.OnBannerAdVisibilityChanged += v => calls.Add($"last {v} {ads.BannerAdHeightInPixels}");
        // Kept in a variable so that the same delegate can be taken off again; "removed" must not
        // turn up in calls.
        BannerAdVisibilityChangeCallback removed = v => calls.Add("removed");
        ads.OnBannerAdVisibilityChanged += removed;
        ads.OnBannerAdVisibilityChanged -= removed;

        var banner = host.Engine.GetSystem<AdBannerSdk>();
        banner.Show(150f);
        host.RunFrame();
        Assert.Equal(["first True", "last True 150"], calls);
        Assert.True(ads.BannerAdVisible);
        Assert.True(ads.BannerAdAtBottom);
        Assert.Equal(150f, ads.BannerAdHeightInPixels);
        var error = Assert.Single(host.Log.OfLevel(LogLevel.Error));
        Assert.Contains("layout broke", error.Message);
        Assert.Same(ads, error.Context);

        banner.Hide();
        host.RunFrame();
        Assert.Equal(["first True", "last True 150", "first False", "last False 0"], calls);
        Assert.False(ads.BannerAdVisible);
        // One more error for the second change: a subscriber that fails stays subscribed and is
        // called again.
        Assert.Equal(2, host.Log.OfLevel(LogLevel.Error).Length);
        // No change, no event.
        host.RunFrames(3);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_banner_shown_before_the_module_starts_is_taken_at_its_start()
    {
        // The banner appears before the module can subscribe to changes, so the module has to read
        // the present state when it starts. Top placement and a height of 90 show that the whole
        // state is taken, not just the visibility.
        using var host = Host(configure: engine => engine.GetSystem<AdBannerSdk>().Show(90f, atBottom: false));
        Assert.True(Ads.BannerAdVisible);
        Assert.False(Ads.BannerAdAtBottom);
        Assert.Equal(90f, Ads.BannerAdHeightInPixels);
    }
}
