using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a 2-D image, with a border (left, bottom, right, top, in pixels)
/// for nine-slice drawing.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D? texture, float x, float y, float width, float height, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    /// <summary>Null for a sprite drawn as a plain colour (the desktop draws a rounded rectangle).</summary>
    public Texture2D? Texture { get; }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Nine-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public override string ToString() => $"Sprite({Name})";
}
