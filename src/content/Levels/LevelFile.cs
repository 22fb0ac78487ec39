using System.Numerics;
using Kraken.Content.Art;

namespace Kraken.Content.Levels;

/// <summary>
/// One level as read from its file in <c>levels/</c>. Every position is in the level's space: the ship
/// is centred at the origin facing +Z with its deck at the ship kind's deck height, the kraken waits at
/// −Z behind the stern. Field names follow the JSON keys (camelCase there, PascalCase here); the format
/// is described in <c>LevelFiles/README.md</c> in the source tree. A value of this type has passed validation.
/// </summary>
public sealed record LevelFile
{
    /// <summary>The file it came from (name only, no folder), e.g. "01-first-blood.json".</summary>
    public required string FileName { get; init; }

    /// <summary>Shown to the player and in logs.</summary>
    public required string Name { get; init; }

    public required ShipKind Ship { get; init; }

    /// <summary>One of <see cref="LevelPalettes.Names"/>.</summary>
    public required string Palette { get; init; }

    public required bool TapToPlay { get; init; }

    public required int SoldierCount { get; init; }

    public required int MaxSoldierCount { get; init; }

    /// <summary>Seconds between soldier spawns.</summary>
    public required float SoldierSpawnDuration { get; init; }

    /// <summary>Damage points the kraken can take before the level fails.</summary>
    public required float TotalHealth { get; init; }

    public required IReadOnlyList<Vector3> SpawnPoints { get; init; }

    /// <summary>Left (port) attack points; as many as <see cref="RightAttackPoints"/>.</summary>
    public required IReadOnlyList<AttackPointData> LeftAttackPoints { get; init; }

    public required IReadOnlyList<AttackPointData> RightAttackPoints { get; init; }

    public required SideTentacleData LeftTentacle { get; init; }

    public required SideTentacleData RightTentacle { get; init; }

    /// <summary>At least one; the first two are the ones that strike.</summary>
    public required IReadOnlyList<CenterTentacleData> CenterTentacles { get; init; }

    public required Vector3 KrakenHead { get; init; }

    /// <summary>Where the aiming point starts.</summary>
    public required Vector3 AimingPoint { get; init; }

    /// <summary>The aiming point is reflected through this point to rest the centre tentacles.</summary>
    public required Vector3 MirrorPoint { get; init; }

    public required BoundsData Bounds { get; init; }

    public required IReadOnlyList<TrapData> Traps { get; init; }

    /// <summary>Health pick-ups appear here in order, one every 20 s, each point once.</summary>
    public required IReadOnlyList<Vector3> PickupSpawnPoints { get; init; }

    public required IReadOnlyList<PropData> Props { get; init; }

    public required IReadOnlyList<ExplodingBarrelData> ExplodingBarrels { get; init; }

    public required BlastPointData BlastPoint { get; init; }

    /// <summary>
    /// The walkable deck as written in the file, or null when the file leaves it to the ship kind;
    /// <see cref="WalkableDeck"/> gives the one to build in either case.
    /// </summary>
    public DeckData? Deck { get; init; }

    public ShipLayout ShipLayout => ShipLayout.For(Ship);

    /// <summary>The file's deck, or the ship kind's standard deck when the file has none.</summary>
    public DeckData WalkableDeck => Deck ?? ShipLayout.Deck;
}
