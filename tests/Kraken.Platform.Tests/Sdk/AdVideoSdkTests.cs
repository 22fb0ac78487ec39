/*
 * Checks the simulated advert player: when adverts are ready, how long they run, and that each
 * request gets its answer once. The tests show an advert, step the engine by hand and watch the
 * callbacks, the placement, the remaining time and the captured log. Time moves only through
 * Frames, so frame counts stand for exact durations. Requests that cannot be served are answered
 * during a later frame, not inside the call.
 */
using Kraken.Platform.Sdk;

namespace Kraken.Platform.Tests.Sdk;

public sealed class AdVideoSdkTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The sink is attached before the first frame so that its messages are captured too, and each
    /// test starts with one frame already run.
    /// </summary>
    public AdVideoSdkTests()
    {
        _engine.Log.AddSink(_log);
        _engine.Frame(Step);
    }

    public void Dispose() => _engine.Dispose();

    private AdVideoSdk Sdk => _engine.GetSystem<AdVideoSdk>();

    private void Frames(int n, float step = Step)
    {
        for (var i = 0; i < n; i++)
            _engine.Frame(step);
    }

    /// <summary>
    /// In each row, step times frames is 2 seconds, for example 0.1 × 20. The time scale must make
    /// no difference, even at 0. Frame counts must be even, because the test stops halfway.
    /// </summary>
    [Theory]
    // time scale, frame step, frames the advert takes
    [InlineData(1f, 1f / 60f, 120)]
    [InlineData(0f, 1f / 60f, 120)]
    [InlineData(0f, 1f / 16f, 32)]
    [InlineData(0.25f, 0.1f, 20)]
    public void A_rewarded_advert_plays_two_seconds_of_unscaled_time_then_pays_once(float timeScale, float step, int frames)
    {
        var sdk = Sdk;
        sdk.Enabled = true;
        _engine.Time.TimeScale = timeScale;
        // A wall clock far ahead of the frame steps must not end the advert early: only the steps count.
        _engine.Time.RealClock = () => 1000.0 + _engine.Time.FrameCount * 10.0;
        var calls = new List<bool>();
        Assert.True(sdk.IsRewardedReady);

        sdk.ShowRewarded("rewarded_bonus1", calls.Add);

        Assert.True(sdk.IsShowing);
        Assert.Equal("rewarded_bonus1", sdk.Placement);
        Assert.Equal(AdVideoSdk.AdvertSeconds, sdk.Remaining);
        Assert.False(sdk.IsRewardedReady);
        Assert.False(sdk.IsInterstitialReady);
        // Half the frames make up 1 second, so 1 of the 2 seconds must remain.
        Frames(frames / 2, step);
        Assert.Equal(1f, sdk.Remaining, 3);
        // This stops one frame short of the end, so that the next single frame is shown to be the
        // one that pays.
        Frames(frames / 2 - 1, step);
        Assert.True(sdk.IsShowing);
        Assert.Empty(calls);

        Frames(1, step);
        Assert.Equal([true], calls);
        Assert.False(sdk.IsShowing);
        Assert.Null(sdk.Placement);
        Assert.Equal(0f, sdk.Remaining);
        Assert.True(sdk.IsRewardedReady);
        // Extra frames after the end would reveal a callback that fires again.
        Frames(10, step);
        Assert.Single(calls);
        Assert.Equal(["advert shown: rewarded_bonus1"], _log.OfLevel(LogLevel.Info).Select(e => e.Message));
    }

    [Fact]
    public void Switched_off_it_has_nothing_ready_and_a_request_is_told_no_at_the_next_step()
    {
        var sdk = Sdk;
        Assert.False(sdk.Enabled);
        Assert.False(sdk.IsRewardedReady);
        Assert.False(sdk.IsInterstitialReady);
        var rewarded = new List<bool>();
        var interstitials = 0;

        sdk.ShowRewarded("rewarded_shop_coin", rewarded.Add);
        sdk.ShowInterstitial("interstitial", () => interstitials++);
        // Neither callback may run inside the request itself, so callers need not expect to be
        // re-entered.
        Assert.Empty(rewarded);
        Assert.Equal(0, interstitials);
        Assert.False(sdk.IsShowing);

        Frames(1);
        // The rewarded callback gets false, while the interstitial callback has no result to pass
        // and simply runs, so a game waiting on either can carry on.
        Assert.Equal([false], rewarded);
        Assert.Equal(1, interstitials);
        Assert.False(sdk.IsShowing);
        Assert.Empty(_log.OfLevel(LogLevel.Info));
        Assert.Equal(2, _log.OfLevel(LogLevel.Warning).Count(e => e.Message.EndsWith("(adverts are off)", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_advert_at_a_time_and_a_finish_may_start_the_next_which_counts_from_the_next_frame()
    {
        var sdk = Sdk;
        sdk.Enabled = true;
        var log = new List<string>();
        var changes = 0;
        // Counts the changes of what is on screen. The refused request below must not add one.
        sdk.Changed += () => changes++;
        sdk.ShowInterstitial("interstitial", () =>
        {
            log.Add("interstitial over");
            sdk.ShowRewarded("level_fail_v2_retry", w => log.Add($"retry {w}"));
        });
        // Refused while the interstitial plays; the one on screen carries on.
        sdk.ShowRewarded("rewarded_bonus2", w => log.Add($"bonus {w}"));
        Frames(1);
        Assert.Equal(["bonus False"], log);
        Assert.Equal("interstitial", sdk.Placement);
        Assert.Equal(1, changes);

        // With the frame above this makes 120 frames, or 2 seconds, so the interstitial ends on
        // the last of them and its callback starts the retry advert.
        Frames(119);
        Assert.Equal(["bonus False", "interstitial over"], log);
        Assert.Equal("level_fail_v2_retry", sdk.Placement);
        // The full time is left because the frame that ended the first advert is not charged to
        // the second. It therefore needs 120 more frames, checked below as 119 and then 1.
        Assert.Equal(AdVideoSdk.AdvertSeconds, sdk.Remaining);
        // Another advert, so another change, though one was showing before and after.
        Assert.Equal(2, changes);

        Frames(119);
        Assert.True(sdk.IsShowing);
        Frames(1);
        Assert.Equal(["bonus False", "interstitial over", "retry True"], log);
        Assert.Equal(3, changes);

        // Switched off: reported once, and nothing more is served.
        sdk.Enabled = false;
        // Several frames run, yet the count rises by one only, from 3 to 4.
        Frames(3);
        Assert.Equal(4, changes);
        Assert.False(sdk.IsRewardedReady);
        Assert.Equal(["advert shown: interstitial", "advert shown: level_fail_v2_retry"], _log.OfLevel(LogLevel.Info).Select(e => e.Message));
    }
}
