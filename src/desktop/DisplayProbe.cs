using System.Runtime.InteropServices;

namespace Kraken.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: on X11 its window creation without a
/// display ends the process outright, with nothing .NET can catch.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set";
        try
        {
            // A busy server can turn a connection away for a moment; ask a few times before giving up.
            for (var attempt = 0; ; attempt++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    break;
                }
                if (attempt == 4)
                    return $"cannot open the X display '{display}'";
                Thread.Sleep(100);
            }
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 is not installed";
        }
        return null;
    }

    /// <summary>The message printed when there is no display.</summary>
    public static string Message(string problem) =>
        $"kraken: {problem}. Run with --headless (and --autoplay or --frames) to play without a window, or under a virtual display (xvfb-run).";
}
