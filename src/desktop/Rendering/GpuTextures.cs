using Raylib_cs;
using KFilterMode = Kraken.Platform.Rendering.FilterMode;
using KRenderTexture = Kraken.Platform.Rendering.RenderTexture;
using KTexture = Kraken.Platform.Rendering.Texture2D;
using KTextureFormat = Kraken.Platform.Rendering.TextureFormat;
using KWrap = Kraken.Platform.Rendering.TextureWrapMode;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again when their version moves.
/// Rows go up as stored (bottom row first), which is what GL's texture coordinates expect, so 3-D uv
/// (0,0) samples the bottom-left pixel as the engine defines it; the UI, which measures uv from the
/// top, flips v when it draws. Render textures get a GPU render target.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<KTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<KRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    private const int SweepInterval = 300;
    private const int UnusedFrames = 600;

    private readonly List<KTexture> _stale = new();
    private readonly KTexture _softDiscSource;
    private int _frame;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
        public KFilterMode Filter;
        public KWrap Wrap;
    }

    public GpuTextures()
    {
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _softDiscSource = MakeSoftDisc();
        SoftDisc = Get(_softDiscSource);
    }

    /// <summary>raylib's 1×1 white texture (for untextured materials).</summary>
    public Texture2D White { get; }

    /// <summary>A round spot fading to nothing at its rim: particles without a texture, blob shadows.</summary>
    public Texture2D SoftDisc { get; }

    public Texture2D GetOrWhite(KTexture? texture) => texture == null ? White : Get(texture);

    public Texture2D Get(KTexture texture)
    {
        if (texture is KRenderTexture rt)
            return Target(rt).Texture;
        if (_textures.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.GetRawData())
                    Raylib.UpdateTexture(e.Gpu, p);
                if (texture.MipChain)
                    Raylib.GenTextureMipmaps(ref e.Gpu);
                e.Version = texture.Version;
            }
            if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode)
                ApplySampling(e, texture);
            return e.Gpu;
        }
        e = new Entry { Version = texture.Version, LastUsed = _frame };
        fixed (byte* p = texture.GetRawData())
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Format switch
                {
                    KTextureFormat.RGBA8 => PixelFormat.UncompressedR8G8B8A8,
                    KTextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
                    _ => PixelFormat.UncompressedR16G16B16A16,
                },
            };
            // The image is copied to the GPU; its memory stays ours.
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.MipChain)
            Raylib.GenTextureMipmaps(ref e.Gpu);
        ApplySampling(e, texture);
        _textures.Add(texture, e);
        return e.Gpu;
    }

    /// <summary>Once a frame: frees the GPU copies of textures nothing drew for a while (a rebaked spline's old texture).</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0)
            return;
        foreach (var (texture, e) in _textures)
        {
            if (_frame - e.LastUsed > UnusedFrames && !ReferenceEquals(texture, _softDiscSource))
                _stale.Add(texture);
        }
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_textures[texture].Gpu);
            _textures.Remove(texture);
        }
        _stale.Clear();
    }

    /// <summary>Textures with a GPU copy.</summary>
    public int Count => _textures.Count;

    /// <summary>The render target of a render texture (made on first use).</summary>
    public RenderTexture2D Target(KRenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var target))
            return target;
        target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, rt.FilterMode == KFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets.Add(rt, target);
        return target;
    }

    /// <summary>Frees the render target of <paramref name="rt"/>, if it has one (a temporary target given back).</summary>
    public void ReleaseTarget(KRenderTexture rt)
    {
        if (_targets.Remove(rt, out var target))
            Raylib.UnloadRenderTexture(target);
    }

    private static void ApplySampling(Entry e, KTexture texture)
    {
        e.Filter = texture.FilterMode;
        e.Wrap = texture.WrapMode;
        var filter = texture.FilterMode switch
        {
            KFilterMode.Point => TextureFilter.Point,
            KFilterMode.Trilinear when texture.MipChain => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(e.Gpu, filter);
        Raylib.SetTextureWrap(e.Gpu, texture.WrapMode switch
        {
            KWrap.Clamp => TextureWrap.Clamp,
            KWrap.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private static KTexture MakeSoftDisc()
    {
        const int size = 64;
        var t = new KTexture(size, size) { Name = "soft disc", WrapMode = KWrap.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Kraken.Platform.Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
            Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
        foreach (var t in _targets.Values)
            Raylib.UnloadRenderTexture(t);
        _targets.Clear();
    }
}
