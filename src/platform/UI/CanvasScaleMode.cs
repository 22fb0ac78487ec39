namespace Kraken.Platform.UI;

/// <summary>How a root canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> by <see cref="Canvas.ScreenMatchMode"/>.</summary>
    ScaleWithScreenSize,
}
