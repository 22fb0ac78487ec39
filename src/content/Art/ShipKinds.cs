/*
 * Holds the fixed measures of three ships and finds them by name. Each kind is created once and
 * handed out as the same instance, which matters because ShipLayout caches its layouts by
 * reference: an equal copy would get a layout of its own.
 */
namespace Kraken.Content.Art;

/// <summary>The kinds of ship levels choose from.</summary>
public static class ShipKinds
{
    /// <summary>
    /// With a single mast there is no gap to put the hatch in, so it goes 2.4 behind the mast, at z
    /// = 1.2 − 2.4 = −1.2.
    /// </summary>
    public static ShipKind Sloop { get; } = new()
    {
        Name = "sloop",
        Length = 14f,
        Beam = 6f,
        Freeboard = 1.1f,
        Draft = 1.6f,
        BulwarkHeight = 0.55f,
        Masts = [new MastPlacement(1.2f, 7.5f)],
        SquareRig = false,
        CannonsPerSide = 2,
        CabinLength = 3f,
        CabinHeight = 1.15f,
        Hatches = 1,
        TentaclePathNodes = 10,
        DeckHeight = 1.5f,
        DeckMastRadius = 0.35f,
        DeckCabinCenter = new(0f, -5f),
        DeckCabinSize = new(3f, 2.4f),
    };

    /// <summary>
    /// Masts run stern to bow, as hatch placing relies on: the first hatch lies midway between them
    /// at z = 2, the second 2.4 behind the first mast at −3.6.
    /// </summary>
    public static ShipKind Brig { get; } = new()
    {
        Name = "brig",
        Length = 20f,
        Beam = 8f,
        Freeboard = 1.4f,
        Draft = 2f,
        BulwarkHeight = 0.65f,
        Masts = [new MastPlacement(-1.2f, 8.8f), new MastPlacement(5.2f, 8f)],
        SquareRig = true,
        CannonsPerSide = 3,
        CabinLength = 4f,
        CabinHeight = 1.35f,
        Hatches = 2,
        TentaclePathNodes = 12,
        DeckHeight = 2f,
        DeckMastRadius = 0.4f,
        DeckCabinCenter = new(0f, -7.5f),
        DeckCabinSize = new(4f, 3f),
    };

    /// <summary>
    /// 14 path nodes leave nodes 4 to 12 on the rail: nine attack spots a side, with eight gaps for
    /// the four cannons.
    /// </summary>
    public static ShipKind Galleon { get; } = new()
    {
        Name = "galleon",
        Length = 26f,
        Beam = 10f,
        Freeboard = 1.8f,
        Draft = 2.4f,
        BulwarkHeight = 0.75f,
        Masts = [new MastPlacement(-3.6f, 9.2f), new MastPlacement(2.6f, 10.5f), new MastPlacement(8.4f, 8.8f)],
        SquareRig = true,
        CannonsPerSide = 4,
        CabinLength = 5.2f,
        CabinHeight = 1.5f,
        CabinUpperTier = true,
        Hatches = 2,
        TentaclePathNodes = 14,
        DeckHeight = 2.5f,
        DeckMastRadius = 0.5f,
        DeckCabinCenter = new(0f, -10f),
        DeckCabinSize = new(6f, 3.6f),
    };

    /// <summary>
    /// Must stay below the three kinds: static initialisers run in textual order, so placed above
    /// them it would hold nulls.
    /// </summary>
    public static IReadOnlyList<ShipKind> All { get; } = [Sloop, Brig, Galleon];

    public static bool TryGet(string name, out ShipKind kind)
    {
        foreach (var k in All)
        {
            if (string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        // A miss, a null name included, still hands back the sloop, so only the result tells it
        // from a real match.
        kind = Sloop;
        return false;
    }

    public static ShipKind Get(string name) =>
        TryGet(name, out var k) ? k : throw new ArgumentException($"no ship kind '{name}' (known: {string.Join(", ", All.Select(x => x.Name))})", nameof(name));
}
