/*
 * Checks the attribution SDK through a real engine: it starts once, keeps the app token out of
 * what it logs, and holds one agent across scene loads. The constructor adds a capturing sink to
 * the engine's log before the test body runs, so outcomes are read from log lines as well as from
 * the SDK's properties. xUnit builds a new instance for each case, so neither the engine nor the
 * log carries over between cases.
 */
using Kraken.Platform.Sdk;

namespace Kraken.Platform.Tests.Sdk;

public sealed class AttributionSdkTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();

    public AttributionSdkTests() => _engine.Log.AddSink(_log);

    public void Dispose() => _engine.Dispose();

    private static AttributionConfig Production(string token) => new(token, AttributionEnvironment.Production)
    {
        LogLevel = AttributionLogLevel.Info,
        AllowSuppressLogLevel = true,
        SendInBackground = true,
    };

    [Fact]
    public void StartLogsTheConfigurationWithTheTokenMasked()
    {
        var sdk = _engine.Attribution;
        var config = Production("w8k2pq7xr4tm");
        sdk.Start(config);
        Assert.True(sdk.IsStarted);
        Assert.Same(config, sdk.Config);
        var line = Assert.Single(_log.OfLevel(LogLevel.Info)).Message;
        // The twelve-character token shows as eight stars and its last four characters.
        Assert.Equal("Attribution SDK started: app token ********r4tm, environment Production, log level Info, send in background on", line);
        Assert.DoesNotContain("w8k2pq7xr4tm", config.ToString());

        sdk.Start(Production("other-token"));
        Assert.Same(config, sdk.Config);
        Assert.True(_log.Contains("Attribution SDK is already started; the new configuration is ignored", LogLevel.Warning));
    }

    /// <summary>
    /// The last four characters stay readable only when the token is longer than four, so "abcd" is
    /// hidden whole and "abcde" gets a single star.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "***")]
    [InlineData("abcd", "****")]
    [InlineData("abcde", "*bcde")]
    public void Masking(string token, string masked) => Assert.Equal(masked, AttributionConfig.Mask(token));

    [Fact]
    public void EmptyTokenIsRefusedAndSuppressNeedsPermission()
    {
        _engine.Attribution.Start(Production(" "));
        Assert.False(_engine.Attribution.IsStarted);
        Assert.True(_log.Contains("Attribution SDK not started: the app token is empty", LogLevel.Error));

        Assert.Equal(AttributionLogLevel.Info, (Production("t") with { LogLevel = AttributionLogLevel.Suppress, AllowSuppressLogLevel = false }).EffectiveLogLevel);
        // Drops the error from the refused start, so the empty log below speaks for the second
        // start alone. Production allows suppression, so not even the start line is written.
        _log.Clear();
        _engine.Attribution.Start(Production("token") with { LogLevel = AttributionLogLevel.Suppress });
        Assert.True(_engine.Attribution.IsStarted);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void AgentSurvivesSceneLoadsAndStaysUnique()
    {
        // Registration order gives the scene indices used below: Boot is 0 and Game is 1.
        _engine.Scenes.Register("Boot", _ => new SceneObject(AttributionSdk.SdkName).AddComponent<AttributionAgent>());
        _engine.Scenes.Register("Game", _ => { });
        _engine.Start();
        var agent = _engine.Attribution.Agent;
        Assert.NotNull(agent);

        _engine.Scenes.LoadScene(1);
        _engine.Frame(1f / 60f);
        Assert.True(agent.IsAlive);
        Assert.Same(_engine.Scenes.PersistentScene, agent.SceneObject.Scene);

        // Booting again makes a second agent, which removes itself.
        _engine.Scenes.LoadScene(0);
        _engine.Frame(1f / 60f);
        _engine.Frame(1f / 60f);
        Assert.Same(agent, _engine.Attribution.Agent);
        Assert.Single(_engine.FindObjectsOfType<AttributionAgent>());
    }
}
