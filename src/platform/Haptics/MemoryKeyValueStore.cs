namespace Kraken.Platform.Haptics;

/// <summary>A store kept in memory only (the default until the engine's preferences are wired in, and for tests).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();

    public int GetInt(string key, int defaultValue) => _values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);
}
