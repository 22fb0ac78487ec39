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

    /// <summary>Made by <see cref="GetTemporary"/> and not yet given back.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>The render texture pixels are read from (<see cref="Texture2D.ReadPixels"/>) in the running engine; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => World.ActiveTarget;
        set => World.ActiveTarget = value;
    }

    /// <summary>A render texture for a moment's work; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0)
    {
        var world = World;
        var rt = new RenderTexture(width, height, depthBits) { Name = "Temporary", IsTemporary = true };
        world.TemporaryCount++;
        return rt;
    }

    /// <summary>Gives back a texture of <see cref="GetTemporary"/> (the host frees its side); giving one back twice does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsTemporary)
            return;
        texture.IsTemporary = false;
        var world = World;
        world.TemporaryCount--;
        world.CameraRenderer?.Release(texture);
    }

    private static RenderWorld World =>
        (Engine.Current ?? throw new InvalidOperationException("render textures need a running engine")).Rendering;

    public override string ToString() => $"RenderTexture({Name}, {Width}x{Height})";
}
