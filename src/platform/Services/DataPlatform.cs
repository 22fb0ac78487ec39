namespace Kraken.Platform.Services;

/// <summary>Operating systems whose per-user data place the data folder knows.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}
