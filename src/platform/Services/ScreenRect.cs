namespace Kraken.Platform.Services;

/// <summary>
/// A rectangle in screen pixels, measured from the bottom-left corner with y up — the way the UI
/// lays out (a safe area's <see cref="Y"/> is its distance from the screen's bottom edge).
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}
