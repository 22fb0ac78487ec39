using System.Numerics;

namespace Kraken.Content.Art;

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
