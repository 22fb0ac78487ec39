using Kraken.Platform.Services;

namespace Kraken.Desktop;

/// <summary>Pixels cut from each edge of the screen, as a phone's notch, rounded corners or home indicator do.</summary>
public readonly record struct SafeAreaInsets(int Left, int Top, int Right, int Bottom)
{
    /// <summary>
    /// The safe area these insets leave of a <paramref name="width"/> x <paramref name="height"/>
    /// screen (bottom-left based, as the engine measures it); an inset larger than the screen leaves an
    /// empty area at that side, and <paramref name="cut"/> says so.
    /// </summary>
    public ScreenRect SafeAreaOf(int width, int height, out bool cut)
    {
        var w = width - Left - Right;
        var h = height - Top - Bottom;
        cut = w < 0 || h < 0;
        return new ScreenRect(Math.Min(Left, width), Math.Min(Bottom, height), Math.Max(0, w), Math.Max(0, h));
    }

    public override string ToString() => $"{Left},{Top},{Right},{Bottom}";
}
