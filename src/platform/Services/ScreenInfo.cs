namespace Kraken.Platform.Services;

/// <summary>The screen the game draws to, as its host reports it: size, safe area, density, sleep policy.</summary>
public sealed class ScreenInfo
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that leaves sleeping to the system's setting.</summary>
    public const int SystemSetting = -2;

    private ScreenRect? _safeArea;

    public ScreenInfo(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// The part of the screen clear of notches and rounded corners; the full screen until the host
    /// sets one, and again after <see cref="ResetSafeArea"/>.
    /// </summary>
    public ScreenRect SafeArea
    {
        get => _safeArea ?? new ScreenRect(0, 0, Width, Height);
        set
        {
            if (!(value.Width >= 0f) || !(value.Height >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "safe area width and height must be >= 0");
            _safeArea = value;
        }
    }

    /// <summary>Dots per inch of the display; 96 until the host knows better.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds of no input before the screen may sleep, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>; the host applies it.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised by <see cref="SetSize"/> when the size changes.</summary>
    public event Action? SizeChanged;

    /// <summary>The host reports a new size (a resized window). Both sides must be at least one pixel; a minimised window is not reported.</summary>
    public void SetSize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    public void ResetSafeArea() => _safeArea = null;

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(width < 1 ? nameof(width) : nameof(height), $"screen size {width}x{height} must be at least 1x1 pixel");
    }
}
