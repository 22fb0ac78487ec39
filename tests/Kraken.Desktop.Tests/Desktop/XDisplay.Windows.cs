using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// Finding the game's window by its process and pressing keys in it, for tests that drive a run of
/// the executable from outside.
/// </summary>
internal sealed unsafe partial class XDisplay
{
    private const int IsViewable = 2;
    private const nint XaCardinal = 6;

    /// <summary>Puts the pointer in the screen's top-left corner, away from the centred window.</summary>
    public void PointerToCorner() => Sync(XWarpPointer(_display, 0, XDefaultRootWindow(_display), 0, 0, 0, 0, 0, 0));

    /// <summary>The shown window of <paramref name="process"/> with the given size.</summary>
    public nint WaitForWindow(Process process, int width, int height, TimeSpan timeout)
    {
        // A window may go between listing it and asking about it; Xlib's own handler would end the test run.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var root = XDefaultRootWindow(_display);
            var pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (process.HasExited)
                    throw new InvalidOperationException($"kraken exited with {process.ExitCode} before its window showed");
                var found = Find(root, pidAtom, process.Id, width, height, 0);
                if (found != 0)
                    return found;
                Thread.Sleep(20);
            }
            throw new TimeoutException($"kraken's {width}x{height} window did not show within {timeout.TotalSeconds} s");
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <summary>Gives <paramref name="window"/> the keyboard and presses Esc there, held for a tenth of a second.</summary>
    public void PressEscapeIn(nint window)
    {
        XSetInputFocus(_display, window, RevertToParent, 0);
        Escape(true);
        Thread.Sleep(100);
        Escape(false);
    }

    private nint Find(nint window, nint pidAtom, int pid, int width, int height, int depth)
    {
        if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowAttributes(_display, w, out var a) != 0 && a.MapState == IsViewable && a.Width == width && a.Height == height && PidOf(w, pidAtom) == pid)
                    return w;
                // A window manager puts the game's window inside a frame of its own.
                if (depth < 2 && Find(w, pidAtom, pid, width, height, depth + 1) is var inner && inner != 0)
                    return inner;
            }
            return 0;
        }
        finally
        {
            if (children != null)
                XFree(children);
        }
    }

    private long PidOf(nint window, nint pidAtom)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0)
            return -1;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items == 1 ? *(long*)data : -1;
        }
        finally
        {
            if (data != null)
                XFree(data);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nint window, out XWindowAttributes attributes);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XWarpPointer(nint display, nint source, nint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);
}
