using System.Collections.Concurrent;
using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Navigation;

namespace Kraken.Content.Art;

/// <summary>
/// Everything about a ship kind besides its looks. Two views of it:
/// <list type="bullet">
/// <item>The levels' plan, in level space (the ship centred at the origin facing +z, its deck at
/// <see cref="DeckHeight"/>; x from −<see cref="Width"/>/2, port, to +Width/2): the standard walkable
/// <see cref="Deck"/> a level file without its own deck walks, and the outline
/// (<see cref="IsOverShip"/>) the level reader checks that things said to stand on the ship do.</item>
/// <item>The art's layout, in ship space (deck at y = 0, bow towards +z; left is −x): the hull, the open
/// deck between the bulwarks and its obstacles, attack spots along both rails, the two side tentacles'
/// paths around the hull, suggested places for spawns, props, traps and pick-ups, the aiming bounds
/// and the blast.</item>
/// </list>
/// One layout per kind: <see cref="For"/> hands out the same instance each time.
/// </summary>
public sealed record ShipLayout
{
    private static readonly ConcurrentDictionary<ShipKind, ShipLayout> s_layouts = new(ReferenceEqualityComparer.Instance);

    /// <summary>The bow's width as a share of the beam, in the levels' outline.</summary>
    public const float BowTipRatio = 0.3f;

    public required ShipKind Kind { get; init; }

    /// <summary>Beam, rail to rail.</summary>
    public float Width => Kind.Beam;

    /// <summary>Stern to bow.</summary>
    public float Length => Kind.Length;

    /// <summary>World height of the main deck in the levels.</summary>
    public float DeckHeight => Kind.DeckHeight;

    /// <summary>
    /// The levels' standard walkable deck: inside the rails, square at the stern, narrowing over the last
    /// quarter towards the bow; masts and cabin cut out.
    /// </summary>
    public required DeckData Deck { get; init; }

    /// <summary>Where the levels' outline starts to narrow towards the bow (z): the last quarter of the length.</summary>
    public float BowShoulderZ => ShoulderZ(Length);

    public required HullShape Hull { get; init; }

    /// <summary>Height of the walkable deck (ship space).</summary>
    public float DeckY => 0f;

    /// <summary>Height of the sea's surface against the hull (ship space, below the deck).</summary>
    public float WaterlineY => Hull.WaterlineY;

    /// <summary>Lowest point of any piece's collider, so a sea-level catcher below it does not swallow the ship.</summary>
    public required float LowestColliderY { get; init; }

    /// <summary>
    /// Convex XZ polygons (counter-clockwise seen from above, i.e. from +y) of the open deck between the
    /// bulwarks, ahead of the cabin; a navigation area shrinks them by its agents' radius.
    /// </summary>
    public required IReadOnlyList<Vector2[]> WalkablePolygons { get; init; }

    public required IReadOnlyList<DeckObstacle> Obstacles { get; init; }

    /// <summary>Spots inside the left (−x) rail, in path order; <see cref="AttackSpot.TentacleRate"/> is the left path's node index beside it.</summary>
    public required IReadOnlyList<AttackSpot> LeftAttackSpots { get; init; }

    public required IReadOnlyList<AttackSpot> RightAttackSpots { get; init; }

    /// <summary>Nodes of the left side tentacle's path: up out of the sea behind the stern, then along the left rail towards the bow, weaving over it and back out.</summary>
    public required IReadOnlyList<Vector3> LeftTentaclePath { get; init; }

    public required IReadOnlyList<Vector3> RightTentaclePath { get; init; }

    public required IReadOnlyList<Vector3> SpawnSpots { get; init; }

    public required IReadOnlyList<Vector3> PropSpots { get; init; }

    public required IReadOnlyList<Vector3> TrapSpots { get; init; }

    public required IReadOnlyList<Vector3> PickupSpots { get; init; }

    public required IReadOnlyList<CannonSpot> Cannons { get; init; }

    /// <summary>Hatch boxes (centre and size on the deck).</summary>
    public required IReadOnlyList<DeckObstacle> HatchBoxes { get; init; }

    /// <summary>The z at which the stern cabin's front wall stands.</summary>
    public required float CabinFrontZ { get; init; }

    public required float AimMinX { get; init; }

    public required float AimMaxX { get; init; }

    public required float AimMinZ { get; init; }

    public required float AimMaxZ { get; init; }

    public required Vector3 BlastPoint { get; init; }

    public required float BlastRadius { get; init; }

    /// <summary>
    /// Spline nodes through a side tentacle's path: handles a third of the way to the neighbours (a smooth
    /// curve through every point), and up axes leaning a little out from the hull, so the suckers on the
    /// tentacle's underside grip the rail and the ship's side.
    /// </summary>
    public IReadOnlyList<PathNode> TentacleSplineNodes(bool left)
    {
        var path = left ? LeftTentaclePath : RightTentaclePath;
        var outward = left ? -Vector3.UnitX : Vector3.UnitX;
        var nodes = new PathNode[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var prev = path[Math.Max(i - 1, 0)];
            var next = path[Math.Min(i + 1, path.Count - 1)];
            var tangent = next - prev;
            var span = i + 1 < path.Count ? Vector3.Distance(path[i], next) : Vector3.Distance(prev, path[i]);
            var dir = tangent.LengthSquared() > 1e-8f ? Vector3.Normalize(tangent) : Vector3.UnitZ;
            var up = Vector3.Normalize(Vector3.UnitY + outward * 0.3f);
            up = Vector3.Normalize(up - dir * Vector3.Dot(up, dir));
            nodes[i] = new PathNode(path[i], path[i] + dir * (span / 3f), up);
        }
        return nodes;
    }

    /// <summary>Whether a deck point (x, z) lies in a walkable polygon and outside every obstacle.</summary>
    public bool IsWalkable(Vector2 p)
    {
        var inside = false;
        foreach (var poly in WalkablePolygons)
        {
            if (Contains(poly, p))
            {
                inside = true;
                break;
            }
        }
        if (!inside)
            return false;
        foreach (var o in Obstacles)
        {
            if (o.IsCircle ? Vector2.Distance(o.Center, p) < o.Radius : InBox(o, p))
                return false;
        }
        return true;
    }

    /// <summary>Adds the walkable deck and its obstacles, placed by the ship's position and yaw, to a navigation area.</summary>
    public NavigationAreaBuilder AddTo(NavigationAreaBuilder builder, Vector3 shipPosition, float shipYawDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var rot = MathUtil.FromEuler(0f, shipYawDegrees, 0f);
        Vector2 Place(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p.X, 0f, p.Y), rot) + shipPosition;
            return new Vector2(w.X, w.Z);
        }
        var height = shipPosition.Y + DeckY;
        foreach (var poly in WalkablePolygons)
        {
            var placed = new Vector2[poly.Length];
            for (var i = 0; i < poly.Length; i++)
                placed[i] = Place(poly[i]);
            builder.AddPolygon(placed, height);
        }
        foreach (var o in Obstacles)
        {
            var c = Place(o.Center);
            if (o.IsCircle)
                builder.AddCircleObstacle(new Vector3(c.X, height, c.Y), o.Radius);
            else
                builder.AddBoxObstacle(new Vector3(c.X, height, c.Y), o.Size, o.YawDegrees + shipYawDegrees);
        }
        return builder;
    }

    /// <summary>
    /// Half the width of the levels' outline at <paramref name="z"/>: the full beam from the stern to the
    /// bow shoulder, then narrowing straight to <see cref="BowTipRatio"/> of it at the bow. Zero off the ends.
    /// </summary>
    public float HalfWidthAt(float z) => OutlineHalfWidth(Width, Length, z);

    /// <summary>True when (x, z) lies over the levels' outline of the hull, widened by <paramref name="margin"/> all round.</summary>
    public bool IsOverShip(Vector3 position, float margin = 0.3f)
    {
        var z = Math.Clamp(position.Z, -Length / 2f, Length / 2f);
        if (MathF.Abs(position.Z - z) > margin)
            return false;
        return MathF.Abs(position.X) <= HalfWidthAt(z) + margin;
    }

    /// <summary>The layout of <paramref name="kind"/>, made once per kind.</summary>
    public static ShipLayout For(ShipKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return s_layouts.GetOrAdd(kind, Build);
    }

    private static ShipLayout Build(ShipKind kind)
    {
        var hull = new HullShape(kind);
        var half = kind.HalfLength;
        var stern = -half;
        var cabinFront = stern + kind.CabinLength;

        // Walkable deck: from just ahead of the cabin to where the bow gets too narrow to stand in.
        const float margin = 0.04f;
        var bowLimit = half - 0.5f;
        while (bowLimit > cabinFront + 1f && hull.DeckHalfWidth(bowLimit) - margin < 0.9f)
            bowLimit -= 0.05f;
        var deckStart = cabinFront + 0.25f;
        const int samples = 10;
        var right = new List<Vector2>();
        for (var i = 0; i <= samples; i++)
        {
            var z = deckStart + (bowLimit - deckStart) * i / samples;
            right.Add(new Vector2(hull.DeckHalfWidth(z) - margin, z));
        }
        // Counter-clockwise seen from above (+y looking down, x right, z up the page): right side going forward, then the left side back.
        var polygon = new List<Vector2>();
        for (var i = 0; i < right.Count; i++)
            polygon.Add(right[i]);
        for (var i = right.Count - 1; i >= 0; i--)
            polygon.Add(new Vector2(-right[i].X, right[i].Y));

        var obstacles = new List<DeckObstacle>();
        foreach (var m in kind.Masts)
            obstacles.Add(DeckObstacle.Circle("Mast", new Vector2(0f, m.Z), 0.5f));

        var hatches = HatchPlaces(kind);
        foreach (var h in hatches)
            obstacles.Add(h);

        // Tentacle paths and the attack spots beside their rail nodes.
        var n = kind.TentaclePathNodes;
        var railStart = MathF.Max(stern + kind.Length * 0.22f, cabinFront + 0.7f);
        var railEnd = half - kind.Length * 0.16f;
        var leftPath = new List<Vector3>(n);
        var wl = hull.WaterlineY;
        leftPath.Add(new Vector3(-(hull.HalfWidth(stern) + 3f), wl - 2.2f, stern - 2.6f));
        leftPath.Add(new Vector3(-(hull.HalfWidth(stern) + 2f), wl - 0.6f, stern - 1.1f));
        var z2 = stern + 0.6f;
        leftPath.Add(new Vector3(-(hull.HalfWidth(z2) + 0.9f), wl + 0.45f, z2));
        var z3 = stern + kind.Length * 0.12f;
        leftPath.Add(new Vector3(-(hull.HalfWidth(z3) + 0.45f), hull.RailY(z3) * 0.6f, z3));
        // Nodes 4 to n − 2 run along the rail (the follower rides over them); the last one reaches for the bow.
        var railNodes = n - 5;
        for (var i = 0; i < railNodes; i++)
        {
            // Weave over the rail and back out, so the arm looks wrapped round the bulwark.
            var z = railStart + (railEnd - railStart) * i / (railNodes - 1);
            var over = i % 2 == 0;
            leftPath.Add(over
                ? new Vector3(-(hull.HalfWidth(z) - 0.12f), hull.RailY(z) + 0.28f, z)
                : new Vector3(-(hull.HalfWidth(z) + 0.45f), hull.RailY(z) - 0.2f, z));
        }
        var zLast = half - kind.Length * 0.04f;
        leftPath.Add(new Vector3(-(hull.HalfWidth(zLast) + 0.25f), hull.RailY(zLast) + 0.1f, zLast));
        var rightPath = leftPath.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToList();

        var leftSpots = new List<AttackSpot>();
        var rightSpots = new List<AttackSpot>();
        for (var i = 4; i <= n - 2; i++)
        {
            var z = leftPath[i].Z;
            var x = hull.DeckHalfWidth(z) - 0.55f;
            leftSpots.Add(new AttackSpot(new Vector3(-x, 0f, z), i));
            rightSpots.Add(new AttackSpot(new Vector3(x, 0f, z), i));
        }

        var cannons = CannonPlaces(kind, hull, leftSpots.Select(sp => sp.Position.Z).ToList());
        foreach (var c in cannons)
            obstacles.Add(DeckObstacle.Box("Cannon", new Vector2(c.Position.X, c.Position.Z), new Vector2(1.1f, 0.7f)));
        obstacles.Add(DeckObstacle.Box("Cabin", new Vector2(0f, (stern + cabinFront) * 0.5f),
            new Vector2(hull.HalfWidth(cabinFront) * 2f, kind.CabinLength)));

        var spawn = new List<Vector3> { new(0f, 0f, cabinFront + 0.9f) };
        foreach (var h in hatches)
        {
            spawn.Add(new Vector3(h.Size.X * 0.5f + 0.55f, 0f, h.Center.Y));
            spawn.Add(new Vector3(-(h.Size.X * 0.5f + 0.55f), 0f, h.Center.Y));
        }

        var props = new List<Vector3>();
        foreach (var m in kind.Masts)
        {
            props.Add(new Vector3(0.95f, 0f, m.Z + 0.15f));
            props.Add(new Vector3(-0.95f, 0f, m.Z - 0.15f));
        }
        foreach (var h in hatches)
            props.Add(new Vector3(0f, 0f, h.Center.Y + h.Size.Y * 0.5f + 0.6f));
        props.Add(new Vector3(0f, 0f, bowLimit - 0.6f));

        var traps = new List<Vector3>();
        var pickups = new List<Vector3>();
        for (var i = 0; i < leftSpots.Count - 1; i++)
        {
            var z = (leftSpots[i].Position.Z + leftSpots[i + 1].Position.Z) * 0.5f;
            var x = hull.DeckHalfWidth(z) * 0.42f;
            if (i % 2 == 0)
                traps.Add(new Vector3(i % 4 == 0 ? -x : x, 0f, z));
            else
                pickups.Add(new Vector3(i % 4 == 1 ? x : -x, 0.9f, z));
        }

        var lowest = MathF.Max(wl - 0.6f, hull.KeelY(0f) + 0.2f);
        return new ShipLayout
        {
            Kind = kind,
            Deck = StandardDeck(kind),
            Hull = hull,
            LowestColliderY = lowest,
            WalkablePolygons = [polygon.ToArray()],
            Obstacles = obstacles,
            LeftAttackSpots = leftSpots,
            RightAttackSpots = rightSpots,
            LeftTentaclePath = leftPath,
            RightTentaclePath = rightPath,
            SpawnSpots = spawn.Where(p => IsOnDeck(polygon, obstacles, p)).ToList(),
            PropSpots = props.Where(p => IsOnDeck(polygon, obstacles, p)).ToList(),
            TrapSpots = traps,
            PickupSpots = pickups,
            Cannons = cannons,
            HatchBoxes = hatches,
            CabinFrontZ = cabinFront,
            AimMinX = -(kind.Beam * 0.5f - 0.7f),
            AimMaxX = kind.Beam * 0.5f - 0.7f,
            AimMinZ = cabinFront + 0.3f,
            AimMaxZ = bowLimit,
            BlastPoint = new Vector3(0f, 0.4f, 0f),
            BlastRadius = kind.Length * 0.75f,
        };
    }

    private static float ShoulderZ(float length) => length / 2f - length * 0.25f;

    private static float OutlineHalfWidth(float width, float length, float z)
    {
        if (z < -length / 2f || z > length / 2f)
            return 0f;
        var half = width / 2f;
        var shoulder = ShoulderZ(length);
        if (z <= shoulder)
            return half;
        var t = (z - shoulder) / (length / 2f - shoulder);
        return half * (1f - t * (1f - BowTipRatio));
    }

    private static DeckData StandardDeck(ShipKind kind)
    {
        // Inside the rails: the levels' outline brought in by the rail's thickness.
        const float rail = 0.3f;
        var width = kind.Beam;
        var length = kind.Length;
        var shoulder = ShoulderZ(length);
        var half = width / 2f - rail;
        var stern = -length / 2f + rail;
        var bow = length / 2f - rail;
        var bowHalf = OutlineHalfWidth(width, length, bow) - rail;
        Vector2[] outline =
        [
            new(-half, stern), new(half, stern), new(half, shoulder), new(bowHalf, bow),
            new(-bowHalf, bow), new(-half, shoulder),
        ];
        var obstacles = new List<DeckObstacleData>();
        foreach (var mast in kind.Masts)
            obstacles.Add(new DeckObstacleData(DeckObstacleKind.Circle, new Vector2(0f, mast.Z), kind.DeckMastRadius, Vector2.Zero, 0f));
        obstacles.Add(new DeckObstacleData(DeckObstacleKind.Box, kind.DeckCabinCenter, 0f, kind.DeckCabinSize, 0f));
        return new DeckData([new DeckPolygonData(kind.DeckHeight, outline)], obstacles);
    }

    internal static List<DeckObstacle> HatchPlaces(ShipKind kind)
    {
        var size = new Vector2(MathF.Min(1.6f, kind.Beam * 0.22f), 1.3f);
        var list = new List<DeckObstacle>();
        var masts = kind.Masts;
        if (kind.Hatches <= 0)
            return list;
        if (masts.Count >= 2)
        {
            for (var i = 0; i + 1 < masts.Count && list.Count < kind.Hatches; i++)
                list.Add(DeckObstacle.Box("Hatch", new Vector2(0f, (masts[i].Z + masts[i + 1].Z) * 0.5f), size));
        }
        var aft = masts.Count > 0 ? masts[0].Z - 2.4f : 0f;
        while (list.Count < kind.Hatches)
        {
            list.Add(DeckObstacle.Box("Hatch", new Vector2(0f, aft), size));
            aft -= 2.2f;
        }
        return list;
    }

    // Cannons stand between the attack spots, so the soldiers' places along the rail stay free.
    internal static List<CannonSpot> CannonPlaces(ShipKind kind, HullShape hull, IReadOnlyList<float> spotZ)
    {
        var list = new List<CannonSpot>();
        var gaps = spotZ.Count - 1;
        var count = Math.Min(kind.CannonsPerSide, gaps);
        for (var i = 0; i < count; i++)
        {
            var gap = count == 1 ? gaps / 2 : (int)MathF.Round(i * (gaps - 1) / (float)(count - 1));
            var z = (spotZ[gap] + spotZ[gap + 1]) * 0.5f;
            var x = hull.DeckHalfWidth(z) - 0.6f;
            list.Add(new CannonSpot(new Vector3(-x, 0f, z), -1));
            list.Add(new CannonSpot(new Vector3(x, 0f, z), 1));
        }
        return list;
    }

    private static bool IsOnDeck(List<Vector2> polygon, List<DeckObstacle> obstacles, Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        if (!Contains(polygon.ToArray(), q))
            return false;
        foreach (var o in obstacles)
        {
            if (o.IsCircle ? Vector2.Distance(o.Center, q) < o.Radius + 0.35f : InBox(o with { Size = o.Size + new Vector2(0.7f) }, q))
                return false;
        }
        return true;
    }

    private static bool InBox(DeckObstacle o, Vector2 p)
    {
        var yaw = o.YawDegrees * MathUtil.Deg2Rad;
        var d = p - o.Center;
        var local = new Vector2(d.X * MathF.Cos(yaw) - d.Y * MathF.Sin(yaw), d.X * MathF.Sin(yaw) + d.Y * MathF.Cos(yaw));
        return MathF.Abs(local.X) <= o.Size.X * 0.5f && MathF.Abs(local.Y) <= o.Size.Y * 0.5f;
    }

    private static bool Contains(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
