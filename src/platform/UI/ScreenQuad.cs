using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>The four screen corners of an element (top-left origin).</summary>
public struct ScreenQuad
{
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
}
