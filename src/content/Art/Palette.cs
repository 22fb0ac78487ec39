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
