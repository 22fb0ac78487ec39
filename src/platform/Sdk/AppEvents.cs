/*
 * Forwards each call to the current engine's AppEventsSdk, looked up anew every time, so no state
 * is kept here and calls throw while no engine runs.
 */
namespace Kraken.Platform.Sdk;

/// <summary>The app-events SDK of the running engine.</summary>
public static class AppEvents
{
    private static AppEventsSdk Current => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).AppEvents;

    /// <summary>
    /// Asking can itself complete a pending start-up and run the Init callback before returning.
    /// </summary>
    public static bool IsInitialized => Current.IsInitialized;

    public static void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null) => Current.Init(onInitComplete, onHideGame);

    public static void ActivateApp() => Current.ActivateApp();

    public static void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Current.LogAppEvent(name, valueToSum, parameters);
}
