namespace Kraken.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>A part of the simple image, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,

    /// <summary>Nine-slice geometry cut by a horizontal or vertical fill (bars that keep their rounded ends).</summary>
    SlicedFilled,
}
