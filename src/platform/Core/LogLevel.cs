/*
 * Orders log severities from lowest to highest, Debug up to Error.
 */
namespace Kraken.Platform;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
