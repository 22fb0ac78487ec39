namespace Kraken.Platform.Haptics;

/// <summary>The slice of a preference store that a setting kept across runs needs.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);
}

/// <summary>A store kept in memory only (the default until the engine's preferences are wired in, and for tests).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();

    public int GetInt(string key, int defaultValue) => _values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);
}

/// <summary>Adapts any store's int accessors, e.g. <c>new DelegateKeyValueStore(prefs.GetInt, prefs.SetInt)</c>.</summary>
public sealed class DelegateKeyValueStore(Func<string, int, int> getInt, Action<string, int> setInt) : IKeyValueStore
{
    public int GetInt(string key, int defaultValue) => getInt(key, defaultValue);

    public void SetInt(string key, int value) => setInt(key, value);
}
