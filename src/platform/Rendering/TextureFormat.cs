namespace Kraken.Platform.Rendering;

/// <summary>Pixel layout of a texture.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel, 0..255 per channel.</summary>
    RGBA8,

    /// <summary>Four half floats per pixel, unclamped (data textures such as the tentacle's point list).</summary>
    RGBAHalf,

    /// <summary>Three bytes per pixel, no alpha (read as 1): what a screenshot is read back into.</summary>
    RGB24,
}
