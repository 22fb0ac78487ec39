namespace Kraken.Platform.Sdk;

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
