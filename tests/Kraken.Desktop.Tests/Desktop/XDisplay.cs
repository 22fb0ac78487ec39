using System.Runtime.InteropServices;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// A second client of the test's X server, acting as the player's desktop would: it moves the
/// keyboard focus away from the game's window and back, and presses real buttons and keys
/// through the server's test extension.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private const int RevertToParent = 2;
    private const nint FocusNone = 0;
    private const nint PointerRoot = 1;
    private const uint XkRight = 0xff53;
    private const uint XkEscape = 0xff1b;

    private readonly nint _display;

    private XDisplay(nint display) => _display = display;

    public static XDisplay Open()
    {
        // A busy server can refuse a connection for a moment; a few tries before giving up.
        var d = XOpenDisplay(0);
        for (var attempt = 1; d == 0 && attempt < 10; attempt++)
        {
            Thread.Sleep(100 * attempt);
            d = XOpenDisplay(0);
        }
        if (d == 0)
            throw new InvalidOperationException($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        return new XDisplay(d);
    }

    /// <summary>Takes the keyboard focus from every window, as switching to another program does.</summary>
    public void TakeFocus() => Sync(XSetInputFocus(_display, FocusNone, RevertToParent, 0));

    /// <summary>Lets the focus follow the pointer again (the server's start state): the window under it gets it.</summary>
    public void FocusUnderPointer() => Sync(XSetInputFocus(_display, PointerRoot, RevertToParent, 0));

    public void LeftButton(bool down) => Sync(XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0));

    public void RightArrow(bool down) => Key(XkRight, down);

    public void Escape(bool down) => Key(XkEscape, down);

    private void Key(uint keysym, bool down) => Sync(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nint)keysym), down ? 1 : 0, 0));

    private void Sync(int _) => XSync(_display, 0);

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nint window, int revertTo, nint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nint delay);
}
