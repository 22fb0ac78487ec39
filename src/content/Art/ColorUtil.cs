using Kraken.Platform;

namespace Kraken.Content.Art;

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
