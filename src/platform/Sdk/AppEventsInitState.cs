namespace Kraken.Platform.Sdk;

/// <summary>Where the app-events SDK's start-up is.</summary>
public enum AppEventsInitState
{
    NotStarted,
    Pending,
    Initialized,
    Failed,
}
