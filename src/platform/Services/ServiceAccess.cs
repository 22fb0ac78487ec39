namespace Kraken.Platform.Services;

internal static class ServiceAccess
{
    /// <summary>The running engine, or a clear error naming the facade that needed it.</summary>
    public static Engine Engine(string facade) =>
        Kraken.Platform.Engine.Current ?? throw new InvalidOperationException($"{facade} needs a running engine; create an Engine (or a host) first.");
}
