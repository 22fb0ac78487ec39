namespace Kraken.Platform.Haptics;

/// <summary>Adapts any store's int accessors, e.g. <c>new DelegateKeyValueStore(prefs.GetInt, prefs.SetInt)</c>.</summary>
public sealed class DelegateKeyValueStore(Func<string, int, int> getInt, Action<string, int> setInt) : IKeyValueStore
{
    public int GetInt(string key, int defaultValue) => getInt(key, defaultValue);

    public void SetInt(string key, int value) => setInt(key, value);
}
