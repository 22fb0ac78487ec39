namespace Kraken.Platform.Rendering;

/// <summary>A texture a camera draws into (the host owns the GPU side); also usable wherever a texture is.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.RGBA8)
        : base(width, height, format)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"depth buffer of {depthBits} bits is not 0, 16, 24 or 32");
        DepthBits = depthBits;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }

    /// <summary>Increases each time the host has rendered into it.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Called by the host after drawing a camera into this texture.</summary>
    public void MarkRendered() => RenderCount++;

    public override string ToString() => $"RenderTexture({Name}, {Width}x{Height})";
}
