using System.Runtime.InteropServices;

namespace Kraken.Platform.Rendering;

/// <summary>
/// A 2-D texture held as pixels on the CPU; the desktop host uploads it and uploads again when
/// <see cref="Version"/> changes (after <see cref="Apply"/>). Pixel (0, 0) is the bottom-left one and
/// rows run bottom to top, the way uv (0, 0) samples it; an uploader to a top-down API flips rows.
/// Pixel storage is made on first use, so render targets that never touch the CPU hold none.
/// </summary>
public class Texture2D
{
    private byte[]? _bytes;
    private Half[]? _halves;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA8)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if ((long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is too large");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    /// <summary>Whether the uploader builds mipmaps.</summary>
    public bool MipChain { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Increases on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Bytes per pixel of <see cref="Format"/>.</summary>
    public int BytesPerPixel => Format switch
    {
        TextureFormat.RGBA8 => 4,
        TextureFormat.RGB24 => 3,
        _ => 8,
    };

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        if (Format == TextureFormat.RGBA8)
        {
            var b = Bytes;
            b[i] = ToByte(color.r);
            b[i + 1] = ToByte(color.g);
            b[i + 2] = ToByte(color.b);
            b[i + 3] = ToByte(color.a);
        }
        else if (Format == TextureFormat.RGB24)
        {
            var b = Bytes;
            b[i] = ToByte(color.r);
            b[i + 1] = ToByte(color.g);
            b[i + 2] = ToByte(color.b);
        }
        else
        {
            var h = Halves;
            h[i] = (Half)color.r;
            h[i + 1] = (Half)color.g;
            h[i + 2] = (Half)color.b;
            h[i + 3] = (Half)color.a;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        if (Format == TextureFormat.RGBA8)
        {
            var b = Bytes;
            return Color.FromBytes(b[i], b[i + 1], b[i + 2], b[i + 3]);
        }
        if (Format == TextureFormat.RGB24)
        {
            var b = Bytes;
            return Color.FromBytes(b[i], b[i + 1], b[i + 2], 255);
        }
        var h = Halves;
        return new Color((float)h[i], (float)h[i + 1], (float)h[i + 2], (float)h[i + 3]);
    }

    /// <summary>Writes every pixel, row by row from the bottom; <paramref name="colors"/> must hold Width × Height values.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"texture '{Name}' is {Width}x{Height} = {Width * Height} pixels; got {colors.Length}", nameof(colors));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, colors[y * Width + x]);
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                result[y * Width + x] = GetPixel(x, y);
        }
        return result;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, color);
        }
    }

    /// <summary>Marks the pixels as changed so the host uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>The pixels as bytes in <see cref="Format"/> (RGBA8: 4 bytes; RGB24: 3; RGBAHalf: 4 little-endian halves per pixel), bottom row first.</summary>
    public Span<byte> GetRawData() =>
        Format == TextureFormat.RGBAHalf ? MemoryMarshal.AsBytes(Halves.AsSpan()) : Bytes;

    /// <summary>The half-float channels of an RGBAHalf texture, four per pixel, bottom row first.</summary>
    public Span<Half> GetHalfData() =>
        Format == TextureFormat.RGBAHalf ? Halves : throw new InvalidOperationException($"texture '{Name}' is {Format}, not RGBAHalf");

    /// <summary>
    /// Copies a block of <see cref="RenderTexture.Active"/>'s pixels (as its host read them back after
    /// drawing) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>). Both are
    /// bottom-left based. Call <see cref="Apply"/> afterwards if the copy is to be drawn.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        var source = RenderTexture.Active ?? throw new InvalidOperationException($"texture '{Name}': no active render texture to read pixels from");
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"block {width}x{height} at ({x}, {y}) is outside {source}");
        if (destX < 0 || destY < 0 || destX + width > Width || destY + height > Height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"block {width}x{height} at ({destX}, {destY}) is outside texture '{Name}' of {Width}x{Height}");
        if (source.Format == TextureFormat.RGBA8 && Format is TextureFormat.RGBA8 or TextureFormat.RGB24)
        {
            // Byte to byte: no rounding through floats, and no colour made per pixel.
            var from = source.GetRawData();
            var to = Bytes;
            var bpp = BytesPerPixel;
            for (var row = 0; row < height; row++)
            {
                var s = ((y + row) * source.Width + x) * 4;
                var d = ((destY + row) * Width + destX) * bpp;
                for (var col = 0; col < width; col++, s += 4, d += bpp)
                {
                    to[d] = from[s];
                    to[d + 1] = from[s + 1];
                    to[d + 2] = from[s + 2];
                    if (bpp == 4)
                        to[d + 3] = from[s + 3];
                }
            }
            return;
        }
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
                SetPixel(destX + col, destY + row, source.GetPixel(x + col, y + row));
        }
    }

    private byte[] Bytes => _bytes ??= new byte[Width * Height * (Format == TextureFormat.RGB24 ? 3 : 4)];

    private Half[] Halves => _halves ??= new Half[Width * Height * 4];

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside texture '{Name}' of {Width}x{Height}");
        return (y * Width + x) * (Format == TextureFormat.RGB24 ? 3 : 4);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"Texture2D({Name}, {Width}x{Height}, {Format})";
}
