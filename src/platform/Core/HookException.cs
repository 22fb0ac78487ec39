namespace Kraken.Platform;

/// <summary>An exception from a lifecycle hook, rethrown because the engine was asked to.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
