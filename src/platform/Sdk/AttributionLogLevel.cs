namespace Kraken.Platform.Sdk;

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
