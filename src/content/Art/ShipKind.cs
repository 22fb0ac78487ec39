using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>One mast: where it stands along the ship (z, ship space) and how tall it is above the deck.</summary>
public readonly record struct MastPlacement(float Z, float Height);

/// <summary>
/// The measures of a kind of ship. Ship space: deck at y = 0, bow towards +z, centred on the origin;
/// <see cref="Length"/> runs along z and <see cref="Beam"/> (the width at the deck) along x.
/// </summary>
public sealed record ShipKind
{
    public required string Name { get; init; }

    public required float Length { get; init; }

    public required float Beam { get; init; }

    /// <summary>Deck height above the waterline.</summary>
    public required float Freeboard { get; init; }

    /// <summary>Keel depth below the waterline, amidships.</summary>
    public required float Draft { get; init; }

    /// <summary>Height of the bulwark (the solid rail) above the deck, amidships.</summary>
    public required float BulwarkHeight { get; init; }

    public required IReadOnlyList<MastPlacement> Masts { get; init; }

    /// <summary>Square sails on yards; otherwise one fore-and-aft sail and a jib (a sloop's rig).</summary>
    public required bool SquareRig { get; init; }

    public required int CannonsPerSide { get; init; }

    /// <summary>Length of the stern cabin along z.</summary>
    public required float CabinLength { get; init; }

    public required float CabinHeight { get; init; }

    /// <summary>A second, smaller deck house on the cabin roof (the galleon's high stern).</summary>
    public bool CabinUpperTier { get; init; }

    public required int Hatches { get; init; }

    /// <summary>Nodes of each side tentacle's path (at least 7: the follower rides from node 4 to node count − 2).</summary>
    public required int TentaclePathNodes { get; init; }

    /// <summary>World height at which the levels set this ship's deck.</summary>
    public required float DeckHeight { get; init; }

    /// <summary>Radius the levels' standard deck cuts out round each mast's foot.</summary>
    public required float DeckMastRadius { get; init; }

    /// <summary>Centre (x, z) of the stern cabin's footprint on the levels' standard deck.</summary>
    public required Vector2 DeckCabinCenter { get; init; }

    /// <summary>Size (x, z) of that footprint.</summary>
    public required Vector2 DeckCabinSize { get; init; }

    /// <summary>Thickness of the bulwark.</summary>
    public float BulwarkThickness => 0.16f;

    public float HalfLength => Length * 0.5f;

    /// <summary>The kind's name, as level files and messages write it.</summary>
    public override string ToString() => Name;
}

/// <summary>The kinds of ship levels choose from.</summary>
public static class ShipKinds
{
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
        kind = Sloop;
        return false;
    }

    public static ShipKind Get(string name) =>
        TryGet(name, out var k) ? k : throw new ArgumentException($"no ship kind '{name}' (known: {string.Join(", ", All.Select(x => x.Name))})", nameof(name));
}
