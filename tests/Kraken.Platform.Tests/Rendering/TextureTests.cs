/*
 * Checks how textures store pixels in byte and half-float formats, in what order, and which
 * arguments they refuse. Pixels are written through SetPixel or SetPixels, then read back both as
 * colours and as raw data, so the memory layout is pinned as well as the values.
 */
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Theory]
    // RGBA8 keeps 0..1 at 1/255 steps; half floats keep range and sign at about 3 significant digits.
    [InlineData(TextureFormat.RGBA8, 0.5f, 1f, 0f, 0.25f, 0.502f, 1f, 0f, 0.251f, 0.002f)]
    [InlineData(TextureFormat.RGBA8, 2f, -1f, 0.1f, 1f, 1f, 0f, 0.1f, 1f, 0.002f)]
    [InlineData(TextureFormat.RGBAHalf, 12.5f, -3.25f, 0.1f, 1000f, 12.5f, -3.25f, 0.1f, 1000f, 0.0005f)]
    public void PixelRoundTrip(TextureFormat format, float r, float g, float b, float a, float er, float eg, float eb, float ea, float tolerance)
    {
        // The width and height differ and the far corner is used, so swapping x and y would fall
        // outside the texture.
        var t = new Texture2D(4, 3, format);
        t.SetPixel(3, 2, new Color(r, g, b, a));
        var c = t.GetPixel(3, 2);
        Assert.Equal(er, c.r, tolerance);
        Assert.Equal(eg, c.g, tolerance);
        Assert.Equal(eb, c.b, tolerance);
        Assert.Equal(ea, c.a, tolerance);
        // Pixels that were not written read as transparent black.
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        Assert.Equal(4 * 3 * t.BytesPerPixel, t.GetRawData().Length);
    }

    [Fact]
    public void SetPixelsIsRowMajorFromTheBottomAndApplyBumpsTheVersion()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBAHalf);
        t.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        Assert.Equal(Color.Green, t.GetPixel(1, 0));
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        var half = t.GetHalfData();
        // Four halves per pixel: index 4 starts pixel 1, and 4 + 1 is its green channel.
        Assert.Equal((Half)1f, half[4 + 1]);
        // Writing pixels leaves the version alone; only Apply raises it here.
        Assert.Equal(0, t.Version);
        t.Apply();
        Assert.Equal(1, t.Version);

        var bytes = new Texture2D(2, 1);
        bytes.SetPixel(1, 0, Color.FromBytes(10, 20, 30, 40));
        Assert.Equal([0, 0, 0, 0, 10, 20, 30, 40], bytes.GetRawData().ToArray());
    }

    [Fact]
    public void BadSizesAndCoordinatesAreRefused()
    {
        var t = new Texture2D(2, 2) { Name = "Icon" };
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(2, 0, Color.Red));
        Assert.Contains("pixel (2, 0) is outside texture 'Icon' of 2x2", ex.Message);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        // The default format holds bytes, so there is no half-float data to hand out.
        Assert.Throws<InvalidOperationException>(() => t.GetHalfData());
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(8, 8, depthBits: 12));
    }
}
