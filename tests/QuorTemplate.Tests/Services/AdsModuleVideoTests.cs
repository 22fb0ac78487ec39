/*
 * Checks how the ads module drives a full-screen advert from request to finish. Both tests build a
 * host with AdVideoSdk enabled in its configure step, then call the module and read the outcome
 * from the SDK's state, the module's fields and the host's log. The rewarded test follows one
 * reward through the frames up to its handover. The interstitial test replaces the engine's real
 * clock, so that the cooldown can be checked at exact times.
 */
using Kraken.Platform;
using Kraken.Platform.Sdk;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Services;

/// <summary>The ads module with the video stand-in switched on as its network.</summary>
public class AdsModuleVideoTests
{
    /// <summary>
    /// Looked up on each access, since the module belongs to the framework the current host made;
    /// read it only after the host exists.
    /// </summary>
    private static AdsModule Ads => QuorTemplate.Ads!;

    [Fact]
    public void A_rewarded_advert_is_shown_and_its_reward_handed_over_by_the_modules_own_step_once()
    {
        using var host = AdsModuleTests.Host(configure: e => e.GetSystem<AdVideoSdk>().Enabled = true);
        var ads = Ads;
        var sdk = host.Engine.GetSystem<AdVideoSdk>();
        // Stays -1 until the advert ends, so a reward handed over too early would carry -1 and
        // fail the frame comparison below.
        var finishedAt = -1;
        sdk.Changed += () =>
        {
            if (!sdk.IsShowing)
                finishedAt = host.Engine.Time.FrameCount;
        };
        var rewards = new List<(RewardedAdReward Reward, int Frame, int FinishedAt)>();
        Assert.True(ads.AdsEnabled);
        Assert.True(ads.IsRewardedAdAvailable());
        Assert.True(ads.IsInterstitialAdAvailable());

        ads.ShowRewardedAd(r => rewards.Add((r, host.Engine.Time.FrameCount, finishedAt)), "rewarded_shop_coin");
        Assert.True(sdk.IsShowing);
        Assert.Equal("rewarded_shop_coin", sdk.Placement);
        Assert.False(ads.IsRewardedAdAvailable());
        Assert.False(ads.IsInterstitialAdAvailable());
        // A second request while it plays neither shows nor takes the reward of the one on screen.
        var stolen = false;
        ads.ShowRewardedAd(_ => stolen = true, "rewarded_bonus2");
        Assert.Equal("rewarded_shop_coin", sdk.Placement);

        // With game time stopped the advert must still run out, so its length can't be counted in
        // scaled time.
        host.Engine.Time.TimeScale = 0f;
        // Stops 0.1 s short of the end, where no reward may exist yet; the next 0.2 s crosses the
        // end by about 0.1 s.
        host.RunSeconds(AdVideoSdk.AdvertSeconds - 0.1f);
        Assert.Empty(rewards);
        host.RunSeconds(0.2f);

        var (reward, frame, finished) = Assert.Single(rewards);
        Assert.Equal((AdsModule.REWARD_CURRENCY, AdsModule.REWARD_AMOUNT), (reward.currency, reward.amount));
        // The network's finish came in before the updates; the module handed the reward over in its
        // update of that frame, not from inside the network's call.
        Assert.Equal(finished, frame);
        Assert.False(stolen);
        Assert.Null(ads.rewardedAdCallback);
        Assert.Null(ads.pendingRewardedAdReward);
        Assert.True(ads.IsRewardedAdAvailable());
        // Leaves time for a second handover to show up; the list must still hold one reward.
        host.RunSeconds(3f);
        Assert.Single(rewards);
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
        Assert.Equal(1, host.Log.Count("advert shown: rewarded_shop_coin"));
    }

    [Fact]
    public void An_interstitial_shown_holds_the_next_back_by_the_configured_cooldown_and_the_skip_still_comes_first()
    {
        // Captured by the RealClock lambda, so assigning to this local moves the engine's real
        // time.
        var clock = 100.0;
        using var host = AdsModuleTests.Host(configure: e => e.GetSystem<AdVideoSdk>().Enabled = true);
        host.Engine.Time.RealClock = () => clock;
        var ads = Ads;
        ads.SetConfiguration(new AdsConfiguration { InterstitialAdCooldown = 12f });
        var sdk = host.Engine.GetSystem<AdVideoSdk>();

        // The skip uses up the first request without starting the cooldown; otherwise the second
        // request, also at 100, would be held back.
        ads.SkipNextInterstitialAd();
        ads.ShowInterstitialAd();
        Assert.False(sdk.IsShowing);

        ads.ShowInterstitialAd();
        Assert.True(sdk.IsShowing);
        Assert.Equal(AdsModule.INTERSTITIAL_PLACEMENT, sdk.Placement);
        // 100 on the clock plus the 12 s cooldown.
        Assert.Equal(112f, ads.nextInterstitialAdShowTime);
        host.RunSeconds(2.5f);
        Assert.False(sdk.IsShowing);

        // Just before 112 the request is refused; at exactly 112 it passes, so the limit itself is
        // allowed, and the next one becomes 112 + 12 = 124.
        clock = 111.9;
        ads.ShowInterstitialAd();
        Assert.False(sdk.IsShowing);
        clock = 112.0;
        ads.ShowInterstitialAd();
        Assert.True(sdk.IsShowing);
        Assert.Equal(124f, ads.nextInterstitialAdShowTime);
        Assert.Equal(2, host.Log.Count("advert shown: interstitial"));
    }
}
