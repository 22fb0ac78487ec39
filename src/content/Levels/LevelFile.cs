using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform.Navigation;
using Kraken.Platform.Splines;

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

/// <summary>A place beside a side tentacle where soldiers stand to hack it.</summary>
/// <param name="TentacleRate">
/// The side tentacle's follow rate (spline time in node units, from 4 up to the node count − 2) from
/// which on the point counts as reached by the tentacle.
/// </param>
public sealed record AttackPointData(Vector3 Position, float TentacleRate);

/// <summary>A side tentacle: its spline around the hull and its growth timing.</summary>
/// <param name="DurationInSecond">Growth time scale; smaller grows faster.</param>
/// <param name="FrameCountCheck">Updates on even frames when true, odd ones when false.</param>
public sealed record SideTentacleData(IReadOnlyList<SplineNodeData> Nodes, float DurationInSecond, bool FrameCountCheck)
{
    /// <summary>
    /// The Bézier handle of node <paramref name="index"/>: the file's, or a smooth one that points along
    /// the chord from the previous to the next node (a third of the way to the neighbour, which keeps
    /// the curve from overshooting between evenly spaced nodes).
    /// </summary>
    public Vector3 HandleOf(int index)
    {
        var node = Nodes[index];
        if (node.Handle is { } handle)
            return handle;
        var prev = Nodes[Math.Max(index - 1, 0)].Position;
        var next = Nodes[Math.Min(index + 1, Nodes.Count - 1)].Position;
        var span = index == 0 || index == Nodes.Count - 1 ? 1f : 0.5f;
        return node.Position + (next - prev) * (span / 3f);
    }

    /// <summary>Fresh spline nodes for the tentacle's spline, handles resolved (<see cref="HandleOf"/>).</summary>
    public List<SplineNode> BuildSplineNodes()
    {
        var nodes = new List<SplineNode>(Nodes.Count);
        for (var i = 0; i < Nodes.Count; i++)
        {
            var data = Nodes[i];
            nodes.Add(new SplineNode(data.Position, HandleOf(i)) { Up = data.Up, Scale = data.Scale, Roll = data.Roll });
        }
        return nodes;
    }
}

/// <summary>One spline node. Missing values take the defaults: smooth handle, up +Y, scale 1, roll 0.</summary>
/// <param name="Handle">The handle as an absolute position (the curve leaves the node towards it); null: smooth.</param>
/// <param name="Scale">Cross-section scale (width, height) of the bent tentacle at this node.</param>
/// <param name="Roll">Degrees.</param>
public sealed record SplineNodeData(Vector3 Position, Vector3? Handle, Vector3 Up, Vector2 Scale, float Roll);

/// <summary>A centre tentacle, rooted in the sea in front of the kraken.</summary>
public sealed record CenterTentacleData(Vector3 Root);

/// <summary>Markers that stop the aiming point in drag mode: x from <see cref="MinX"/>'s x to <see cref="MaxX"/>'s, z likewise.</summary>
public sealed record BoundsData(Vector3 MinX, Vector3 MaxX, Vector3 MinZ, Vector3 MaxZ);

/// <summary>
/// A saw trap on the deck. <see cref="Position"/> is the saw's rest position; the saw swings vertically
/// by (its height − 2.3) and back, so its height sets how far it travels.
/// </summary>
/// <param name="Yaw">Degrees about +Y; the blade's plane faces along the rotated +X.</param>
public sealed record TrapData(Vector3 Position, float Yaw)
{
    /// <summary>The saw's fixed swing height, from which its travel is measured.</summary>
    public const float SwingHeight = 2.3f;

    /// <summary>How far the saw moves up (positive) or down from its rest position before it swings back.</summary>
    public float Travel => Position.Y - SwingHeight;
}

public enum PropKind
{
    Barrel,
    Crate,
}

/// <summary>A smashable prop on deck.</summary>
/// <param name="Rotation">Euler angles in degrees.</param>
public sealed record PropData(PropKind Kind, Vector3 Position, Vector3 Rotation);

/// <summary>A barrel that bursts into smoke when struck or when the ship goes down.</summary>
public sealed record ExplodingBarrelData(Vector3 Position, Vector3 Rotation);

/// <summary>The centre of the ship's blast when the level is won.</summary>
/// <param name="WaitBeforeExplosion">Seconds from the ship's destruction to the blast.</param>
/// <param name="Radius">Blast sphere radius, also the force's fall-off radius.</param>
public sealed record BlastPointData(Vector3 Position, float WaitBeforeExplosion, float Radius, float Power);

/// <summary>Where soldiers may walk: polygons on the XZ plane at their heights, minus the obstacles.</summary>
public sealed record DeckData(IReadOnlyList<DeckPolygonData> Polygons, IReadOnlyList<DeckObstacleData> Obstacles)
{
    /// <summary>Adds the polygons and obstacles to <paramref name="builder"/> (whose cell size and agent radius are the caller's).</summary>
    public NavigationAreaBuilder AddTo(NavigationAreaBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        foreach (var polygon in Polygons)
        {
            var points = new Vector2[polygon.Points.Count];
            for (var i = 0; i < points.Length; i++)
                points[i] = polygon.Points[i];
            builder.AddPolygon(points, polygon.Height);
        }
        foreach (var o in Obstacles)
        {
            var center = new Vector3(o.Center.X, 0f, o.Center.Y);
            if (o.Kind == DeckObstacleKind.Circle)
                builder.AddCircleObstacle(center, o.Radius);
            else
                builder.AddBoxObstacle(center, o.Size, o.Yaw);
        }
        return builder;
    }
}

/// <summary>A walkable polygon; each point is (x, z).</summary>
public sealed record DeckPolygonData(float Height, IReadOnlyList<Vector2> Points);

public enum DeckObstacleKind
{
    Circle,
    Box,
}

/// <summary>
/// Something soldiers walk around. Circles use <see cref="Radius"/>; boxes use <see cref="Size"/> (x, z)
/// and <see cref="Yaw"/> (degrees). <see cref="Center"/> is (x, z).
/// </summary>
public sealed record DeckObstacleData(DeckObstacleKind Kind, Vector2 Center, float Radius, Vector2 Size, float Yaw);
