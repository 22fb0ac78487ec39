namespace Kraken.Platform.Rendering;

/// <summary>A 2-D texture held as pixels on the CPU; the desktop host uploads it.</summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }
}
