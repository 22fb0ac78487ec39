namespace Kraken.Platform.UI;

/// <summary>Nine placements in a box, used for text alignment and a layout group's child alignment.</summary>
public enum UiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
