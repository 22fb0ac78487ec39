namespace Kraken.Platform.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the attribution SDK writes to the log; <see cref="Suppress"/> (nothing) needs <see cref="AttributionConfig.AllowSuppressLogLevel"/>.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>Start-up settings of the attribution SDK.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment)
{
    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;

    public bool AllowSuppressLogLevel { get; init; }

    public bool SendInBackground { get; init; }

    /// <summary>The level in force: <see cref="AttributionLogLevel.Suppress"/> only when allowed, else Info.</summary>
    public AttributionLogLevel EffectiveLogLevel =>
        LogLevel == AttributionLogLevel.Suppress && !AllowSuppressLogLevel ? AttributionLogLevel.Info : LogLevel;

    /// <summary>The token with all but its last four characters hidden, for logs.</summary>
    public string MaskedAppToken => Mask(AppToken);

    public static string Mask(string? token)
    {
        if (string.IsNullOrEmpty(token))
            return "";
        return token.Length <= 4 ? new string('*', token.Length) : new string('*', token.Length - 4) + token[^4..];
    }

    // Records print every property; keep the token masked there too.
    public override string ToString() =>
        $"AttributionConfig {{ AppToken = {MaskedAppToken}, Environment = {Environment}, LogLevel = {LogLevel}, AllowSuppressLogLevel = {AllowSuppressLogLevel}, SendInBackground = {SendInBackground} }}";
}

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

/// <summary>
/// The attribution SDK's component: it keeps its object across scene loads (it lives for the whole
/// run, like the SDK) and lets only one such object exist; a second one removes itself.
/// </summary>
public sealed class AttributionAgent : Behaviour
{
    protected internal override void Awake()
    {
        var sdk = Engine.Attribution;
        if (sdk.Agent is { IsAlive: true } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        sdk.Agent = this;
        if (Node.Parent == null)
            SceneObject.DontDestroyOnLoad();
    }

    protected internal override void OnDestroy()
    {
        var sdk = Engine.Attribution;
        if (sdk.Agent == this)
            sdk.Agent = null;
    }
}
