/*
 * Exposes the screen state of the engine found at each access, so nothing here goes stale.
 */
namespace Kraken.Platform.Services;

/// <summary>Static access to the running engine's screen.</summary>
public static class Screen
{
    public const int NeverSleep = ScreenInfo.NeverSleep;

    public const int SystemSetting = ScreenInfo.SystemSetting;

    private static ScreenInfo Info => ServiceAccess.Engine(nameof(Screen)).Screen;

    public static int Width => Info.Width;

    public static int Height => Info.Height;

    /// <summary>
    /// While no safe area is set this is built from the current size, so it follows a resize.
    /// </summary>
    public static ScreenRect SafeArea => Info.SafeArea;

    public static float Dpi => Info.Dpi;

    public static int SleepTimeout
    {
        get => Info.SleepTimeout;
        set => Info.SleepTimeout = value;
    }
}
