using System.Reflection;

namespace Kraken.Platform.Services;

/// <summary>What the app knows about itself: its version, its data folder, the platform, and whether a quit was asked for.</summary>
public sealed class AppInfo
{
    private readonly GameClock _clock;
    private volatile bool _quitRequested;

    public AppInfo(DataFolder data, GameClock clock, string? version = null)
    {
        Data = data;
        _clock = clock;
        Version = version ?? ReadVersion(Assembly.GetEntryAssembly(), typeof(AppInfo).Assembly);
    }

    /// <summary>The running app's version: the entry assembly's informational version (without build metadata after '+').</summary>
    public string Version { get; }

    public DataFolder Data { get; }

    public string DataPath => Data.Path;

    /// <summary>"Windows", "macOS" or "Linux" (any other Unix reports itself by its OS name).</summary>
    public string Platform { get; } =
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public int TargetFrameRate
    {
        get => _clock.TargetFrameRate;
        set => _clock.TargetFrameRate = value;
    }

    /// <summary>Set by <see cref="Quit"/>; the host polls it and ends the run after the frame.</summary>
    public bool QuitRequested => _quitRequested;

    public void Quit() => _quitRequested = true;

    /// <summary>
    /// The informational version of <paramref name="entry"/>, else the version of
    /// <paramref name="fallback"/>, else "0.0.0". Build metadata ("+commit") is dropped so the
    /// version stays the same across builds of one release.
    /// </summary>
    public static string ReadVersion(Assembly? entry, Assembly? fallback)
    {
        var info = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            var v = (plus >= 0 ? info[..plus] : info).Trim();
            if (v.Length > 0)
                return v;
        }
        var fromFallback = fallback?.GetName().Version;
        return fromFallback?.ToString() ?? "0.0.0";
    }
}
