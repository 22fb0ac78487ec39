/*
 * Forwards every member to the AppInfo of the engine that ServiceAccess returns, keeping no state
 * here.
 */
namespace Kraken.Platform.Services;

/// <summary>Static access to the running app's information and its quit request.</summary>
public static class Application
{
    /// <summary>
    /// Resolved again on each access, so this class never holds on to an engine's AppInfo.
    /// </summary>
    private static AppInfo Info => ServiceAccess.Engine(nameof(Application)).App;

    public static string Version => Info.Version;

    public static string DataPath => Info.DataPath;

    public static string Platform => Info.Platform;

    public static int TargetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    public static bool QuitRequested => Info.QuitRequested;

    public static void Quit() => Info.Quit();
}
