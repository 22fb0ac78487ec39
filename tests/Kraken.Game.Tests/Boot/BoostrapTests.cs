using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Boot;

/// <summary>
/// The boot scene's hand-over: a boot scene of one <see cref="Boostrap"/> before a stand-in game
/// scene, the app-events SDK started before the first scene (as the framework root starts it) and
/// made ready when a case says. Each frame notes when the SDK was asked and when the game scene came.
/// </summary>
public sealed class BoostrapTests
{
    private const string Token = AttributionSettings.DEFAULT_APP_TOKEN;

    /// <summary>What one boot did: the real time of each readiness question, and of the frame the game scene was loaded at.</summary>
    private sealed record Boot(List<float> Polls, float LoadedAt, int LoadedAtFrame, HeadlessHost Host);

    private static HeadlessHost Host(Action<AppEventsSdk> sdk, float step, float timeScale = 1f, Action<Engine>? configure = null)
    {
        var host = new HeadlessHost(e =>
        {
            configure?.Invoke(e);
            e.Scenes.AddBeforeFirstSceneHook(() =>
            {
                sdk(e.AppEvents);
                e.AppEvents.Init();
            });
            e.Scenes.Register("Boot", _ => new SceneObject(nameof(Boostrap)).AddComponent<Boostrap>());
            e.Scenes.Register("Game", _ => new SceneObject("GameMarker"));
        }, TestEngines.Options())
        { FixedDelta = step };
        host.Engine.Time.TimeScale = timeScale;
        return host;
    }

    private static Boot Run(HeadlessHost host)
    {
        var engine = host.Engine;
        host.Start();
        var polls = new List<float>();
        for (var frame = 1; frame <= 1000; frame++)
        {
            var asked = engine.AppEvents.ReadinessChecks;
            host.RunFrame();
            var now = engine.Time.RealtimeSinceStartup;
            Assert.InRange(engine.AppEvents.ReadinessChecks - asked, 0, 1);
            if (engine.AppEvents.ReadinessChecks > asked)
                polls.Add(now);
            if (engine.Scenes.ActiveScene.Name == "Game")
                return new Boot(polls, now, frame, host);
        }
        throw new InvalidOperationException("the boot scene never loaded the game scene");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void AnSDKReadyAtTheFirstFrameHasTheGameSceneRequestedInThatFrameWithoutAWait(float step)
    {
        using var host = Host(_ => { }, step);
        var boot = Run(host);

        Assert.Equal(1, boot.LoadedAtFrame);
        Assert.Equal([boot.LoadedAt], boot.Polls);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
    }

    public static TheoryData<string, float, float, int, bool> Waits() => new()
    {
        // Ready after 1 s: asked at 0, 0.3, 0.6, 0.9 and 1.2 s, loaded at the fifth question.
        { "ready after 1 s", 1f / 60f, 1f, 5, true },
        { "ready after 1 s, 30 fps", 1f / 30f, 1f, 5, true },
        // Real time: a game paused by the SDK's own screens waits no longer.
        { "ready after 1 s, time scale 0", 1f / 60f, 1f, 5, true },
        // Never ready: 8 questions and 8 waits, then the game scene without a ninth question.
        { "never ready", 1f / 60f, float.PositiveInfinity, 8, false },
        // Ready during the last wait (the eighth question comes by 2.1 s and a few frames): still no ninth question.
        { "ready at 2.3 s", 1f / 60f, 2.3f, 8, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TheBootSceneAsksEveryThreeTenthsOfARealSecondAtMostEightTimes(string name, float step, float readyAfter, int questions, bool loadedAtAQuestion)
    {
        var timeScale = name.EndsWith("time scale 0", StringComparison.Ordinal) ? 0f : 1f;
        using var host = Host(sdk =>
        {
            if (float.IsPositiveInfinity(readyAfter))
                sdk.InitSucceeds = false;
            else
                sdk.InitDelaySeconds = readyAfter;
        }, step, timeScale);
        var boot = Run(host);

        Assert.True(questions == boot.Polls.Count, $"asked at {string.Join(", ", boot.Polls)}, loaded at {boot.LoadedAt}");
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        // Each wait is 0.3 s of real time, rounded up to the frame that ends it.
        var times = loadedAtAQuestion ? boot.Polls : [.. boot.Polls, boot.LoadedAt];
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], Boostrap.WAIT_SECONDS - 1e-4f, Boostrap.WAIT_SECONDS + step + 1e-4f);
        if (loadedAtAQuestion)
            Assert.Equal(boot.Polls[^1], boot.LoadedAt);
        var waits = times.Count - 1;
        Assert.Equal(loadedAtAQuestion ? questions - 1 : Boostrap.MAX_WAITS, waits);
    }

    [Fact]
    public void AttributionStartsOnceWithTheSettingsOnAnObjectOfItsOwnAndTheTokenNeverReachesTheLog()
    {
        const string custom = "a1b2c3d4e5f6";
        foreach (var settings in new AttributionSettings?[] { null, new(custom) })
        {
            using var host = Host(_ => { }, 1f / 60f,
                configure: settings == null ? null : e => e.Resources.Register(AttributionSettings.RESOURCE_NAME, settings));
            Run(host);
            var engine = host.Engine;

            var sdk = engine.Attribution;
            Assert.True(sdk.IsStarted);
            var config = sdk.Config!;
            Assert.Equal(settings?.AppToken ?? Token, config.AppToken);
            Assert.Equal(AttributionEnvironment.Production, config.Environment);
            Assert.True(config.AllowSuppressLogLevel);
            Assert.Equal(AttributionLogLevel.Info, config.LogLevel);
            Assert.True(config.SendInBackground);
            // Made by the start-up, not placed in the boot scene, and kept by the SDK past the load.
            var agent = Assert.Single(engine.FindObjectsOfType<AttributionAgent>());
            Assert.Equal(AttributionSdk.SdkName, agent.SceneObject.Name);
            Assert.Same(engine.Scenes.PersistentScene, agent.SceneObject.Scene);

            Assert.Contains(host.Log.Entries, e => e.Message.Contains(AttributionConfig.Mask(config.AppToken), StringComparison.Ordinal));
            Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(config.AppToken, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("w8k2pq7xr4tm", true)]
    [InlineData("000000000000", true)]
    [InlineData("w8k2pq7xr4t", false)]
    [InlineData("w8k2pq7xr4tmx", false)]
    [InlineData("W8K2PQ7XR4TM", false)]
    [InlineData("w8k2pq7xr4t-", false)]
    [InlineData("w8k2pq7xr4t ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AnAppTokenIsTwelveLowerCaseLettersAndDigits(string? token, bool wellFormed)
    {
        Assert.Equal(wellFormed, AttributionSettings.IsWellFormed(token));
        if (wellFormed)
        {
            Assert.DoesNotContain(token!, new AttributionSettings(token!).ToString());
            return;
        }
        var refused = Assert.ThrowsAny<ArgumentException>(() => new AttributionSettings(token!));
        if (!string.IsNullOrEmpty(token))
            Assert.DoesNotContain(token, refused.Message);
    }
}
