/*
 * Holds the fixed colours for drawing pirates, written as hex strings that ColorUtil.Hex turns
 * into Color values. The lists are built once, when the class is initialised, and are picked from
 * by index, so the order of entries matters: ShirtStriped names shirts by position, and
 * SoldierParts.SetShirt clamps its index to the length of Shirts. The single colours are worked
 * out again at each read.
 */
using Kraken.Platform;

namespace Kraken.Content.Art;

/// <summary>The colours pirates come in: skin tones, shirts, trousers, hats.</summary>
public static class SoldierPalette
{
    /// <summary>
    /// Runs from lightest to darkest.
    /// </summary>
    public static IReadOnlyList<Color> SkinTones { get; } =
    [
        ColorUtil.Hex("#FAD7B5"),
        ColorUtil.Hex("#E8B48A"),
        ColorUtil.Hex("#C98B5C"),
        ColorUtil.Hex("#9A6038"),
        ColorUtil.Hex("#6B3F22"),
    ];

    /// <summary>Shirt colours: two plain, three with sailor stripes (see <see cref="ShirtStriped"/>).</summary>
    public static IReadOnlyList<Color> Shirts { get; } =
    [
        ColorUtil.Hex("#F4F1E8"),
        ColorUtil.Hex("#3F7FD9"),
        ColorUtil.Hex("#E0483E"),
        ColorUtil.Hex("#F2B33D"),
        ColorUtil.Hex("#3DAF6A"),
        ColorUtil.Hex("#8E5BD0"),
    ];

    /// <summary>Whether the shirt of that index has white stripes across it.</summary>
    public static bool ShirtStriped(int index) => index is 1 or 2 or 5;

    public static IReadOnlyList<Color> Trousers { get; } =
    [
        ColorUtil.Hex("#2F3A5C"),
        ColorUtil.Hex("#6B4A2E"),
        ColorUtil.Hex("#3B3B44"),
    ];

    /// <summary>
    /// Unlike the lists above, this getter calls ColorUtil.Hex on each read, as do the colours
    /// below.
    /// </summary>
    public static Color Boots => ColorUtil.Hex("#3A2418");

    public static Color Belt => ColorUtil.Hex("#4A2C18");

    public static Color Buckle => ColorUtil.Hex("#F4C24E");

    public static Color Hair => ColorUtil.Hex("#3A2616");

    public static Color GingerHair => ColorUtil.Hex("#C8561E");

    public static Color GreyHair => ColorUtil.Hex("#BDB8B0");

    public static Color HatBlack => ColorUtil.Hex("#26232B");

    public static Color Bandana => ColorUtil.Hex("#D8352C");

    /// <summary>
    /// Same hex as Buckle but a separate literal, so changing one leaves the other as it was.
    /// </summary>
    public static Color Gold => ColorUtil.Hex("#F4C24E");

    public static Color Steel => ColorUtil.Hex("#D5DCE4");

    public static Color Wood => ColorUtil.Hex("#7A4A28");

    public static Color Eye => ColorUtil.Hex("#1C1A22");
}
