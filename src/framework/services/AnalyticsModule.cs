using System.Globalization;
using Kraken.Platform;
using Kraken.Platform.Sdk;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's entry point for analytics and remote configuration. It starts the app-events SDK;
/// the event operations are the one API callers use, and stay empty until a back-end is wired in
/// behind them. Remote values answer the caller's default while nothing has been delivered.
/// </summary>
public sealed partial class AnalyticsModule : Behaviour
{
    /// <summary>Whether events may be routed to the app-events SDK.</summary>
    public const bool AppEventsSDKEnabled = true;

    private Action? _onInitComplete;
    private Action<bool>? _onHideUnity;

    /// <summary>State of the remote configuration; nothing fetches it yet, so it stays pending.</summary>
    public OnlineStatus RemoteDataStatus { get; private set; } = OnlineStatus.Pending;

    /// <summary>Remote configuration values by key (text, int, float, bool or anything else a back-end delivers).</summary>
    internal readonly Dictionary<string, object?> remoteData = new(StringComparer.Ordinal);

    // Remote values are authored on a server, not in the player's locale.
    private readonly NumberFormatInfo remoteDataParser = NumberFormatInfo.InvariantInfo;

    /// <summary>Starts the app-events SDK (or reports the app's activation to a started one).</summary>
    internal void Initialize()
    {
        RemoteDataStatus = OnlineStatus.Pending;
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
            // The framework goes on without analytics.
            Engine.Log.Error($"AnalyticsModule: the app-events SDK failed to start: {ex}");
        }
    }

    private void OnInitComplete()
    {
        if (AppEvents.IsInitialized)
            AppEvents.ActivateApp();
        else
            Engine.Log.Info("The app-events SDK failed to initialise");
    }

    // The SDK's own screens cover the game: pause it behind them.
    private void OnHideUnity(bool isGameShown) => Engine.Time.TimeScale = isGameShown ? 1f : 0f;
}
