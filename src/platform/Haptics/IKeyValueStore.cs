namespace Kraken.Platform.Haptics;

/// <summary>The slice of a preference store that a setting kept across runs needs.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);
}
