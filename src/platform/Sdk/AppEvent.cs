namespace Kraken.Platform.Sdk;

/// <summary>One logged app event: its name, optional value to sum, a copy of its parameters, and when it was logged.</summary>
public sealed record AppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object?> Parameters, float Time, int Frame);
