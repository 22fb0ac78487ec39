using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>
/// The deck plan of a ship kind: its size, deck height, masts and stern cabin, and the walkable deck
/// that follows from them. Level files lean on it (a file without a <c>deck</c> walks this one), the
/// validator checks that things said to stand on the ship do, and the ship builder places the masts
/// and the cabin where this says, so the soldiers' paths and the art agree.
/// The ship is centred at the origin facing +Z: x runs from −Width/2 (port) to +Width/2 (starboard),
/// z from −Length/2 (stern) to +Length/2 (bow).
/// </summary>
public sealed class ShipLayout
{
    public static readonly ShipLayout Sloop = new(ShipKind.Sloop, width: 6f, length: 14f, deckHeight: 1.5f,
        masts: [new(0f, 1.2f)], mastRadius: 0.35f,
        cabinCenter: new(0f, -5f), cabinSize: new(3f, 2.4f));

    public static readonly ShipLayout Brig = new(ShipKind.Brig, width: 8f, length: 20f, deckHeight: 2f,
        masts: [new(0f, -1.2f), new(0f, 5.2f)], mastRadius: 0.4f,
        cabinCenter: new(0f, -7.5f), cabinSize: new(4f, 3f));

    public static readonly ShipLayout Galleon = new(ShipKind.Galleon, width: 10f, length: 26f, deckHeight: 2.5f,
        masts: [new(0f, -3.6f), new(0f, 2.6f), new(0f, 8.4f)], mastRadius: 0.5f,
        cabinCenter: new(0f, -10f), cabinSize: new(6f, 3.6f));

    private ShipLayout(ShipKind kind, float width, float length, float deckHeight, Vector2[] masts, float mastRadius,
        Vector2 cabinCenter, Vector2 cabinSize)
    {
        Kind = kind;
        Width = width;
        Length = length;
        DeckHeight = deckHeight;
        Masts = masts;
        MastRadius = mastRadius;
        CabinCenter = cabinCenter;
        CabinSize = cabinSize;
        Deck = BuildDeck();
    }

    public ShipKind Kind { get; }

    /// <summary>Beam, rail to rail.</summary>
    public float Width { get; }

    /// <summary>Stern to bow.</summary>
    public float Length { get; }

    /// <summary>World height of the main deck.</summary>
    public float DeckHeight { get; }

    /// <summary>Mast feet as (x, z).</summary>
    public IReadOnlyList<Vector2> Masts { get; }

    public float MastRadius { get; }

    /// <summary>The stern cabin's footprint: centre (x, z) and size (x, z).</summary>
    public Vector2 CabinCenter { get; }

    public Vector2 CabinSize { get; }

    /// <summary>
    /// The standard walkable deck: inside the rails, square at the stern, narrowing over the last quarter
    /// towards the bow; masts and cabin cut out.
    /// </summary>
    public DeckData Deck { get; }

    public static ShipLayout For(ShipKind kind) => kind switch
    {
        ShipKind.Sloop => Sloop,
        ShipKind.Brig => Brig,
        ShipKind.Galleon => Galleon,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown ship kind"),
    };

    /// <summary>Where the sides start to narrow towards the bow (z): the last quarter of the length.</summary>
    public float BowShoulderZ => Length / 2f - Length * 0.25f;

    /// <summary>
    /// Half the hull's width at <paramref name="z"/>: the full beam from stern to the bow shoulder, then
    /// narrowing straight to <see cref="BowTipRatio"/> of it at the bow. Zero off the ends.
    /// </summary>
    public float HalfWidthAt(float z)
    {
        if (z < -Length / 2f || z > Length / 2f)
            return 0f;
        var half = Width / 2f;
        if (z <= BowShoulderZ)
            return half;
        var t = (z - BowShoulderZ) / (Length / 2f - BowShoulderZ);
        return half * (1f - t * (1f - BowTipRatio));
    }

    /// <summary>The bow's width as a share of the beam.</summary>
    public const float BowTipRatio = 0.3f;

    /// <summary>True when (x, z) lies over the hull's outline, widened by <paramref name="margin"/> all round.</summary>
    public bool IsOverShip(Vector3 position, float margin = 0.3f)
    {
        var z = Math.Clamp(position.Z, -Length / 2f, Length / 2f);
        if (MathF.Abs(position.Z - z) > margin)
            return false;
        return MathF.Abs(position.X) <= HalfWidthAt(z) + margin;
    }

    private DeckData BuildDeck()
    {
        // Inside the rails: the hull outline brought in by the rail's thickness.
        const float rail = 0.3f;
        var half = Width / 2f - rail;
        var stern = -Length / 2f + rail;
        var bow = Length / 2f - rail;
        var bowHalf = HalfWidthAt(bow) - rail;
        Vector2[] outline =
        [
            new(-half, stern), new(half, stern), new(half, BowShoulderZ), new(bowHalf, bow),
            new(-bowHalf, bow), new(-half, BowShoulderZ),
        ];
        var obstacles = new List<DeckObstacleData>();
        foreach (var mast in Masts)
            obstacles.Add(new DeckObstacleData(DeckObstacleKind.Circle, mast, MastRadius, Vector2.Zero, 0f));
        obstacles.Add(new DeckObstacleData(DeckObstacleKind.Box, CabinCenter, 0f, CabinSize, 0f));
        return new DeckData([new DeckPolygonData(DeckHeight, outline)], obstacles);
    }
}
