using System.Numerics;
using Kraken.Platform.Services;
using Raylib_cs;

namespace Kraken.Desktop.Window;

/// <summary>
/// The game's window: "KrakenStrike", resizable, portrait 9:16 at about 85% of the monitor's height
/// unless a size was asked for or remembered, a minimum size, full screen as a borderless window
/// covering the monitor (reliable on every platform), and its size and place kept in the preferences.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "KrakenStrike";
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const float MonitorShare = 0.85f;

    public const string WidthKey = "Desktop_WindowWidth";
    public const string HeightKey = "Desktop_WindowHeight";
    public const string XKey = "Desktop_WindowX";
    public const string YKey = "Desktop_WindowY";
    public const string FullscreenKey = "Desktop_Fullscreen";

    private readonly bool _remember;
    private readonly string _raylibFolder;
    private Vector2 _windowedPosition;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _closed;

    private DesktopWindow(bool remember, string raylibFolder)
    {
        _remember = remember;
        _raylibFolder = raylibFolder;
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Size of the drawing surface in pixels (the screen the game lays out for).</summary>
    public int RenderWidth => Math.Max(1, Raylib.GetRenderWidth());

    public int RenderHeight => Math.Max(1, Raylib.GetRenderHeight());

    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>Pixels per window unit: pointer positions come in window units.</summary>
    public Vector2 PointerScale
    {
        get
        {
            var sw = Math.Max(1, Raylib.GetScreenWidth());
            var sh = Math.Max(1, Raylib.GetScreenHeight());
            return new Vector2((float)RenderWidth / sw, (float)RenderHeight / sh);
        }
    }

    /// <summary>
    /// Opens the window. Call only when <see cref="DisplayProbe.Problem"/> found none. An explicit size
    /// wins; otherwise the remembered one (if it still fits a monitor), else the portrait default.
    /// </summary>
    public static DesktopWindow Open(LaunchOptions options, Preferences prefs)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (!options.FixedStep)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // raylib writes its own F12 screenshots into the working directory it sees at start; give it
        // a private folder (removed at exit), so only our screenshots land in the data folder.
        var saved = Directory.GetCurrentDirectory();
        var folder = Path.Combine(Path.GetTempPath(), "kraken-window-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Directory.SetCurrentDirectory(folder);
        try
        {
            Raylib.InitWindow(options.Width ?? 450, options.Height ?? 800, Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(saved);
        }
        // Esc pauses the game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        var explicitSize = options.Width != null || options.Height != null;
        var window = new DesktopWindow(!explicitSize, folder);
        window.Place(options, prefs, explicitSize);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen || (!explicitSize && prefs.GetInt(FullscreenKey, 0) == 1))
            window.ToggleFullscreen();
        Raylib.SetTargetFPS(options.FixedStep ? 0 : 60);
        return window;
    }

    private void Place(LaunchOptions options, Preferences prefs, bool explicitSize)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var mpos = Raylib.GetMonitorPosition(monitor);
        int w, h;
        if (explicitSize)
        {
            h = options.Height ?? (int)MathF.Round(options.Width!.Value * 16f / 9f);
            w = options.Width ?? (int)MathF.Round(h * 9f / 16f);
        }
        else if (Remembered(prefs, mw, mh, out w, out h, out var x, out var y))
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
            Keep();
            return;
        }
        else
        {
            (w, h) = DefaultSize(mw, mh);
        }
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
            Raylib.SetWindowPosition((int)mpos.X + Math.Max(0, (mw - w) / 2), (int)mpos.Y + Math.Max(0, (mh - h) / 2));
        Keep();
    }

    /// <summary>Portrait 9:16 at <see cref="MonitorShare"/> of the monitor's height, never under the minimum.</summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorHeight <= 0)
            return (450, 800);
        var h = Math.Max(MinHeight, (int)MathF.Round(monitorHeight * MonitorShare));
        var w = Math.Max(MinWidth, (int)MathF.Round(h * 9f / 16f));
        if (monitorWidth > 0 && w > monitorWidth)
        {
            w = Math.Max(MinWidth, monitorWidth);
            h = Math.Max(MinHeight, (int)MathF.Round(w * 16f / 9f));
        }
        return (w, h);
    }

    private static bool Remembered(Preferences prefs, int mw, int mh, out int w, out int h, out int x, out int y)
    {
        w = prefs.GetInt(WidthKey, 0);
        h = prefs.GetInt(HeightKey, 0);
        x = prefs.GetInt(XKey, int.MinValue);
        y = prefs.GetInt(YKey, int.MinValue);
        if (w < MinWidth || h < MinHeight || x == int.MinValue || y == int.MinValue)
            return false;
        // A remembered place must still show on some monitor (a monitor may have gone).
        var count = Raylib.GetMonitorCount();
        for (var m = 0; m < count; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            var sw = Raylib.GetMonitorWidth(m);
            var sh = Raylib.GetMonitorHeight(m);
            if (x + 40 > p.X && x < p.X + sw - 40 && y >= p.Y - 10 && y < p.Y + sh - 40 && w <= sw * 1.05f + 1 && h <= sh * 1.05f + 1)
                return true;
        }
        return count == 0 && w <= Math.Max(mw, 1) && h <= Math.Max(mh, 1);
    }

    private void Keep()
    {
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        _windowedPosition = Raylib.GetWindowPosition();
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
            Keep();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Holds the window at its minimum size; true when it had to grow it. A window manager keeps the
    /// minimum from the size hints, but a desktop without one, or a program sizing the window itself,
    /// can go below it, and the HUD has no room there.
    /// </summary>
    public bool KeepMinimumSize()
    {
        if (IsFullscreen || IsMinimized)
            return false;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w >= MinWidth && h >= MinHeight)
            return false;
        Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
        return true;
    }

    /// <summary>Once a frame: notes the windowed size and place for the preferences.</summary>
    public void Track()
    {
        if (!IsFullscreen && !IsMinimized)
            Keep();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Stores size, place and full screen for the next start (not when this run was given a size).</summary>
    public void Remember(Preferences prefs)
    {
        if (!_remember)
            return;
        prefs.SetInt(FullscreenKey, IsFullscreen ? 1 : 0);
        if (_windowedWidth >= MinWidth && _windowedHeight >= MinHeight)
        {
            prefs.SetInt(WidthKey, _windowedWidth);
            prefs.SetInt(HeightKey, _windowedHeight);
            prefs.SetInt(XKey, (int)_windowedPosition.X);
            prefs.SetInt(YKey, (int)_windowedPosition.Y);
        }
    }

    /// <summary>Writes the frame drawn so far as a PNG (call before the frame ends). False if it could not be written.</summary>
    public static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        Raylib.CloseWindow();
        try
        {
            Directory.Delete(_raylibFolder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
