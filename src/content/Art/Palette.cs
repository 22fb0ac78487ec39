using Kraken.Platform;

namespace Kraken.Content.Art;

/// <summary>
/// The colours of one look of the game: sea and sky, the ship's woods, paint, trim and sails, and the
/// kraken. Meshes carry these as vertex colours (the lit shader multiplies them by a white material),
/// so one palette paints a whole level and a ship kind can come in several liveries.
/// </summary>
public sealed record Palette
{
    public required string Name { get; init; }

    // Sea and sky.
    public Color SeaShallow { get; init; } = ColorUtil.Hex("#1BAEC6");
    public Color SeaDeep { get; init; } = ColorUtil.Hex("#0A6A92");
    public Color Foam { get; init; } = ColorUtil.Hex("#E9FDFF");
    public Color SkyTop { get; init; } = ColorUtil.Hex("#4FA9EE");
    public Color SkyHorizon { get; init; } = ColorUtil.Hex("#CFF1FF");
    public Color SkyBottom { get; init; } = ColorUtil.Hex("#8FD6EA");

    // Ship.
    public Color HullWood { get; init; } = ColorUtil.Hex("#8E4E25");
    public Color HullDark { get; init; } = ColorUtil.Hex("#5A2E14");
    public Color HullBottom { get; init; } = ColorUtil.Hex("#6B2A1E");
    public Color HullPaint { get; init; } = ColorUtil.Hex("#D23A2E");
    public Color Trim { get; init; } = ColorUtil.Hex("#F4C24E");
    public Color DeckWood { get; init; } = ColorUtil.Hex("#DDA35E");
    public Color DeckSeam { get; init; } = ColorUtil.Hex("#7E4F27");
    public Color Sail { get; init; } = ColorUtil.Hex("#FBF1D8");
    public Color SailStripe { get; init; } = ColorUtil.Hex("#E0483E");
    public Color Flag { get; init; } = ColorUtil.Hex("#23232B");
    public Color FlagMark { get; init; } = ColorUtil.Hex("#F5F1E6");
    public Color Rope { get; init; } = ColorUtil.Hex("#D2AE72");
    public Color Iron { get; init; } = ColorUtil.Hex("#3E4450");
    public Color Brass { get; init; } = ColorUtil.Hex("#E2A93B");
    public Color Window { get; init; } = ColorUtil.Hex("#FFD774");

    // The kraken stays the same creature in every livery, but a palette may shift it.
    public Color KrakenSkin { get; init; } = ColorUtil.Hex("#A23FBF");
    public Color KrakenDark { get; init; } = ColorUtil.Hex("#6E2391");
    public Color KrakenBelly { get; init; } = ColorUtil.Hex("#F38CC4");
    public Color KrakenSucker { get; init; } = ColorUtil.Hex("#FFD6E8");
    public Color KrakenEye { get; init; } = ColorUtil.Hex("#FFD23F");
}

/// <summary>The named palettes levels choose from.</summary>
public static class Palettes
{
    /// <summary>Warm wood, a red stripe and cream sails with red stripes.</summary>
    public static Palette Classic { get; } = new() { Name = "classic" };

    /// <summary>Blue paint, white and blue sails, a colder sea.</summary>
    public static Palette Navy { get; } = new()
    {
        Name = "navy",
        HullWood = ColorUtil.Hex("#7A4626"),
        HullPaint = ColorUtil.Hex("#2F5FC4"),
        Trim = ColorUtil.Hex("#F7E0A0"),
        Sail = ColorUtil.Hex("#FFFFFF"),
        SailStripe = ColorUtil.Hex("#2F5FC4"),
        Flag = ColorUtil.Hex("#1F3F8F"),
        SeaShallow = ColorUtil.Hex("#1FB3D6"),
        SeaDeep = ColorUtil.Hex("#0A5F94"),
    };

    /// <summary>Purple paint with gold, for the big ships.</summary>
    public static Palette Royal { get; } = new()
    {
        Name = "royal",
        HullWood = ColorUtil.Hex("#7F3F22"),
        HullDark = ColorUtil.Hex("#4A2312"),
        HullPaint = ColorUtil.Hex("#6A3AB8"),
        Trim = ColorUtil.Hex("#FFCF3F"),
        Sail = ColorUtil.Hex("#FFF6E0"),
        SailStripe = ColorUtil.Hex("#7A48C8"),
        Flag = ColorUtil.Hex("#5A2CA0"),
        Window = ColorUtil.Hex("#FFE08A"),
        SkyTop = ColorUtil.Hex("#5A9CF0"),
    };

    /// <summary>Dark wood, black paint and blood-red sails: the nastiest crews.</summary>
    public static Palette Crimson { get; } = new()
    {
        Name = "crimson",
        HullWood = ColorUtil.Hex("#6E3A1E"),
        HullDark = ColorUtil.Hex("#3E1E0F"),
        HullBottom = ColorUtil.Hex("#3A1712"),
        HullPaint = ColorUtil.Hex("#2B2A33"),
        Trim = ColorUtil.Hex("#E8493A"),
        DeckWood = ColorUtil.Hex("#C98D52"),
        Sail = ColorUtil.Hex("#C8312C"),
        SailStripe = ColorUtil.Hex("#2B2A33"),
        Flag = ColorUtil.Hex("#18181E"),
        SeaShallow = ColorUtil.Hex("#25B7C4"),
        SkyTop = ColorUtil.Hex("#6A9FE0"),
        SkyHorizon = ColorUtil.Hex("#FFE3C7"),
    };

    /// <summary>Green paint and sails with green stripes, a tropical sea.</summary>
    public static Palette Emerald { get; } = new()
    {
        Name = "emerald",
        HullPaint = ColorUtil.Hex("#1E9A55"),
        Trim = ColorUtil.Hex("#F9D55B"),
        Sail = ColorUtil.Hex("#FDF6DF"),
        SailStripe = ColorUtil.Hex("#22A35C"),
        Flag = ColorUtil.Hex("#1A3B2A"),
        SeaShallow = ColorUtil.Hex("#2BD0C2"),
        SeaDeep = ColorUtil.Hex("#0C8A95"),
    };

    public static IReadOnlyList<Palette> All { get; } = [Classic, Navy, Royal, Crimson, Emerald];

    public static IEnumerable<string> Names => All.Select(p => p.Name);

    /// <summary>The palette of that name (case does not matter).</summary>
    public static bool TryGet(string name, out Palette palette)
    {
        foreach (var p in All)
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                palette = p;
                return true;
            }
        }
        palette = Classic;
        return false;
    }

    public static Palette Get(string name) =>
        TryGet(name, out var p) ? p : throw new ArgumentException($"no palette '{name}' (known: {string.Join(", ", Names)})", nameof(name));
}

/// <summary>Small colour helpers for building vertex colours.</summary>
public static class ColorUtil
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>Brighter (factor above 1) or darker (below 1), alpha kept.</summary>
    public static Color Shade(Color c, float factor) =>
        new(MathUtil.Clamp01(c.r * factor), MathUtil.Clamp01(c.g * factor), MathUtil.Clamp01(c.b * factor), c.a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Towards white by <paramref name="t"/>.</summary>
    public static Color Tint(Color c, float t) => Color.Lerp(c, new Color(1f, 1f, 1f, c.a), t);

    /// <summary>Hue 0..360, saturation and value 0..1.</summary>
    public static Color Hsv(float hue, float saturation, float value, float alpha = 1f)
    {
        var h = ((hue % 360f) + 360f) % 360f / 60f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs(h % 2f - 1f));
        var m = value - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, alpha);
    }

    /// <summary>A small deterministic brightness wobble for wood grain and planks: 1 ± <paramref name="amount"/>.</summary>
    public static float Jitter(int key, float amount)
    {
        unchecked
        {
            var h = (uint)key * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            return 1f + amount * ((h & 0xFFFF) / 32767.5f - 1f);
        }
    }
}
