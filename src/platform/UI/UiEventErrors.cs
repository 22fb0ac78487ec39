/*
 * Logs or rethrows exceptions caught by both UiEvent types.
 */
namespace Kraken.Platform.UI;

internal static class UiEventErrors
{
    public static void Report(Exception ex)
    {
        var engine = Engine.Current;
        // No engine means no log, so throw; this ends Invoke, skipping later listeners.
        if (engine == null || engine.Options.RethrowHookExceptions)
            throw new HookException("UI event listener threw", ex);
        engine.Log.Error($"UI event listener: {ex}");
    }
}
