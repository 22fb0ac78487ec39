using Kraken.Platform;
using Kraken.Platform.Sdk;

namespace QuorTemplateNamespace;

/// <summary>The framework's entry point for analytics: starts the app-events SDK.</summary>
public sealed partial class AnalyticsModule : Behaviour
{
    private Action? _onInitComplete;
    private Action<bool>? _onHideUnity;

    /// <summary>Starts the app-events SDK (or reports the app's activation to a started one).</summary>
    internal void Initialize()
    {
        try
        {
            if (AppEvents.IsInitialized)
            {
                AppEvents.ActivateApp();
                return;
            }
            _onInitComplete ??= OnInitComplete;
            _onHideUnity ??= OnHideUnity;
            AppEvents.Init(_onInitComplete, _onHideUnity);
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"AnalyticsModule: the app-events SDK failed to start: {ex}");
        }
    }

    private void OnInitComplete()
    {
        if (AppEvents.IsInitialized)
            AppEvents.ActivateApp();
        else
            Engine.Log.Info("Failed to Initialize the app-events SDK");
    }

    // The SDK's own screens cover the game: pause it behind them.
    private void OnHideUnity(bool isGameShown) => Engine.Time.TimeScale = isGameShown ? 1f : 0f;
}
