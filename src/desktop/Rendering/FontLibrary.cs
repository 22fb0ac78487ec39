using Kraken.Platform;
using Kraken.Platform.UI;
using Raylib_cs;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// The font all text is drawn with: the --font file, else the first of the usual sans-serif faces
/// found on the system, else raylib's built-in font. <see cref="Metrics"/> measures with the same
/// glyphs, so the UI lays text out exactly as it is drawn.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel size the glyph atlas is rendered at (text is scaled from it, with mipmaps).</summary>
    public const int AtlasSize = 64;

    /// <summary>Font files in order of preference.</summary>
    public static readonly string[] PreferredFiles =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf",
        "segoeui.ttf", "SegoeUI.ttf", "Helvetica.ttf",
    ];

    private bool _owned;

    private FontLibrary(Font font, string? path, bool owned)
    {
        Font = font;
        Path = path;
        _owned = owned;
        Metrics = new RaylibFontMetrics(font);
    }

    public Font Font { get; }

    /// <summary>The file the font came from; null for the built-in font.</summary>
    public string? Path { get; }

    public RaylibFontMetrics Metrics { get; }

    /// <summary>Loads the font (needs the window). A given file that does not load is reported and the search goes on.</summary>
    public static FontLibrary Load(string? explicitPath, Logger log)
    {
        var codepoints = Codepoints();
        if (explicitPath != null)
        {
            if (TryLoad(explicitPath, codepoints, out var f))
                return new FontLibrary(f, explicitPath, true);
            log.Warning($"font '{explicitPath}' could not be loaded; looking for a system font instead");
        }
        foreach (var path in FindSystemFonts())
        {
            if (TryLoad(path, codepoints, out var f))
                return new FontLibrary(f, path, true);
        }
        log.Warning("no TrueType font found (looked for " + string.Join(", ", PreferredFiles) + "); using the built-in font");
        return new FontLibrary(Raylib.GetFontDefault(), null, false);
    }

    /// <summary>Glyph padding in the atlas, as raylib's own loader uses.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// Loads the glyphs and packs the atlas as raylib's loader does, but makes the atlas's mipmaps on
    /// the CPU before the upload: generating them on the GPU costs several times as long on a software
    /// renderer, and this is on the way to the first frame.
    /// </summary>
    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = default;
        if (!File.Exists(path))
            return false;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return false;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        Raylib.ImageMipmaps(ref atlas);
        font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Existing font files of <see cref="PreferredFiles"/>, best first, from the usual font folders.</summary>
    public static IEnumerable<string> FindSystemFonts()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir))
                continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(dir, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 });
                foreach (var f in files)
                    found.TryAdd(System.IO.Path.GetFileName(f), f);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        foreach (var name in PreferredFiles)
        {
            if (found.TryGetValue(name, out var path))
                yield return path;
        }
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return System.IO.Path.Combine(home, "Library", "Fonts");
            yield break;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        yield return string.IsNullOrEmpty(xdg) ? System.IO.Path.Combine(home, ".local", "share", "fonts") : System.IO.Path.Combine(xdg, "fonts");
        yield return System.IO.Path.Combine(home, ".fonts");
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, punctuation, arrows and the symbols the game's labels use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        static void Range(List<int> l, int from, int to)
        {
            for (var c = from; c <= to; c++)
                l.Add(c);
        }
        Range(list, 32, 126);
        Range(list, 160, 383);
        Range(list, 0x2010, 0x2044);
        Range(list, 0x20AC, 0x20AC);
        Range(list, 0x2122, 0x2122);
        Range(list, 0x2190, 0x21BB);
        Range(list, 0x25A0, 0x25CF);
        Range(list, 0x2600, 0x2668);
        Range(list, 0x2690, 0x26A0);
        Range(list, 0x2700, 0x2764);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(Font);
        _owned = false;
    }
}

/// <summary>Text measurement from a loaded raylib font, for the UI's layout.</summary>
internal sealed unsafe class RaylibFontMetrics : IFontMetrics
{
    /// <summary>Line height over font size.</summary>
    public const float LineHeightFactor = 1.2f;

    private readonly float[] _latin = new float[384];
    private readonly Dictionary<char, float> _other = new();
    private readonly Font _font;

    public RaylibFontMetrics(Font font)
    {
        _font = font;
        for (var c = 0; c < _latin.Length; c++)
            _latin[c] = Measure((char)c);
    }

    public float GetAdvance(char c, float fontSize, bool bold)
    {
        float unit;
        if (c < _latin.Length)
        {
            unit = _latin[c];
        }
        else if (!_other.TryGetValue(c, out unit))
        {
            unit = Measure(c);
            _other[c] = unit;
        }
        return unit * fontSize + (bold ? BoldOffset(fontSize) : 0f);
    }

    public float GetLineHeight(float fontSize) => fontSize * LineHeightFactor;

    /// <summary>Extra width of a bold glyph: it is drawn twice, this far apart.</summary>
    public static float BoldOffset(float fontSize) => MathF.Max(1f, fontSize * 0.045f);

    /// <summary>Advance of one character at font size 1.</summary>
    private float Measure(char c)
    {
        if (char.IsSurrogate(c) || c < 32)
            return 0f;
        var i = Raylib.GetGlyphIndex(_font, c);
        var g = _font.Glyphs[i];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return advance / _font.BaseSize;
    }
}
