/*
 * Chooses whether an SDK start can log the sandbox warning; zero means Sandbox.
 */
namespace Kraken.Platform.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
