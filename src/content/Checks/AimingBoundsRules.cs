using System.Globalization;
using Kraken.Content.Levels;

namespace Kraken.Content.Checks;

/// <summary>
/// The aiming bounds of a drag level keep the marker over its deck: the controller stops the dragged
/// aiming point at a rectangle (x between the x markers, z between the z markers), so each corner of that
/// rectangle must lie over the hull's outline, <see cref="RailClearance"/> inside it. The hull narrows
/// towards the bow, so a rectangle wide amidships has to end before the bow does.
/// </summary>
public static class AimingBoundsRules
{
    /// <summary>
    /// Room kept between the aiming point and the deck's edge: one drag step may carry the point past a
    /// marker before the next step is refused, and the marker's bull's-eye stays on the planks.
    /// </summary>
    public const float RailClearance = 0.5f;

    /// <summary>The problems of <paramref name="file"/>'s bounds, each "field: problem"; none in a tap level (it has no dragged marker).</summary>
    public static List<string> Problems(LevelFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var problems = new List<string>();
        if (file.TapToPlay)
            return problems;
        var layout = file.ShipLayout;
        var b = file.Bounds;
        var stern = -layout.Length / 2f + RailClearance;
        var bow = layout.Length / 2f - RailClearance;
        if (b.MinZ.Z < stern)
            problems.Add($"bounds.minZ: z {N(b.MinZ.Z)} lets the aiming point off the stern (the deck ends at z {N(-layout.Length / 2f)}; keep it at {N(stern)} or more)");
        if (b.MaxZ.Z > bow)
            problems.Add($"bounds.maxZ: z {N(b.MaxZ.Z)} lets the aiming point off the bow (the deck ends at z {N(layout.Length / 2f)}; keep it at {N(bow)} or less)");
        foreach (var (xField, x) in new[] { ("minX", b.MinX.X), ("maxX", b.MaxX.X) })
        {
            foreach (var (zField, z) in new[] { ("minZ", b.MinZ.Z), ("maxZ", b.MaxZ.Z) })
            {
                // Off the ends is reported above; the width is taken where the deck still is.
                var allowed = layout.HalfWidthAt(Math.Clamp(z, -layout.Length / 2f, layout.Length / 2f)) - RailClearance;
                if (MathF.Abs(x) <= allowed)
                    continue;
                problems.Add($"bounds.{xField}: x {N(x)} with bounds.{zField} at z {N(z)} lets the aiming point over the side into the sea " +
                    $"(the deck is {N(2f * (allowed + RailClearance))} wide there; keep x within {N(MathF.Max(allowed, 0f))} of the middle, or bring {zField} in)");
            }
        }
        return problems;
    }

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
