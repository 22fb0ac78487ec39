namespace Kraken.Platform.Sdk;

/// <summary>
/// Local stand-in for the attribution SDK of one engine: it validates and keeps its configuration
/// and logs its start (token masked); nothing is sent anywhere. Its scene-side half is
/// <see cref="AttributionAgent"/>.
/// </summary>
public sealed class AttributionSdk
{
    /// <summary>The name of the scene object carrying the SDK's component.</summary>
    public const string SdkName = "Attribution";

    private readonly Logger _log;

    public AttributionSdk(Logger log) => _log = log;

    public bool IsStarted { get; private set; }

    public AttributionConfig? Config { get; private set; }

    /// <summary>The agent component registered with the SDK, if one is alive.</summary>
    public AttributionAgent? Agent { get; internal set; }

    /// <summary>Starts the SDK once; a second start, or a configuration without a token, is refused with a log line.</summary>
    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsStarted)
        {
            _log.Warning("Attribution SDK is already started; the new configuration is ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(config.AppToken))
        {
            _log.Error("Attribution SDK not started: the app token is empty");
            return;
        }
        Config = config;
        IsStarted = true;
        if (config.EffectiveLogLevel <= AttributionLogLevel.Info)
        {
            _log.Info($"Attribution SDK started: app token {config.MaskedAppToken}, environment {config.Environment}, " +
                      $"log level {config.EffectiveLogLevel}, send in background {(config.SendInBackground ? "on" : "off")}");
        }
        if (config.Environment == AttributionEnvironment.Sandbox && config.EffectiveLogLevel <= AttributionLogLevel.Warn)
            _log.Warning("Attribution SDK runs in the sandbox environment; switch to production before release");
    }
}
