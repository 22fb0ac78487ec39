namespace Kraken.Platform.UI;

/// <summary>Fill origins of <see cref="FillMethod.Radial360"/>: where the sweep starts.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}
