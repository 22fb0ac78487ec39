using System.Numerics;

namespace Kraken.Platform.Navigation;

/// <summary>
/// Collects the walkable polygons and the obstacles of a navigation area, then rasterises them into a
/// <see cref="NavigationArea"/>. Polygons lie on the XZ plane (a <see cref="Vector2"/> point is world
/// x and world z) at a constant height each; obstacles are circles and yawed boxes on XZ and cut
/// through every polygon. Build once at level set-up.
/// </summary>
public sealed class NavigationAreaBuilder
{
    /// <summary>Most cells a grid may have (a 1000 x 1000 unit area at the default cell size is far past any deck).</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    private readonly List<NavPolygon> _polygons = new();
    private readonly List<NavObstacle> _obstacles = new();
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.3f;

    /// <summary>Edge of one grid cell in world units. Smaller is closer to the shapes and slower to search.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "cell size must be a positive number");
    }

    /// <summary>
    /// Clearance kept from the deck's outer edge and from every obstacle: the area is shrunk by this
    /// much so that an agent's centre on the area keeps its body off the rails and the masts.
    /// </summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set => _agentRadius = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "agent radius must be zero or a positive number");
    }

    public int PolygonCount => _polygons.Count;

    public int ObstacleCount => _obstacles.Count;

    /// <summary>
    /// Adds a walkable convex or simple polygon (points in order, either winding; x is world x, y is
    /// world z) at <paramref name="height"/>. Polygons that touch or overlap are joined; where they
    /// overlap, the one added last gives the height.
    /// </summary>
    public NavigationAreaBuilder AddPolygon(ReadOnlySpan<Vector2> pointsXZ, float height)
    {
        if (pointsXZ.Length < 3)
            throw new ArgumentException($"a walkable polygon needs at least 3 points, got {pointsXZ.Length}", nameof(pointsXZ));
        if (!float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(height), height, "polygon height must be a finite number");
        var points = pointsXZ.ToArray();
        var twiceArea = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"polygon point {i} is not a finite position: {p}", nameof(pointsXZ));
            var q = points[(i + 1) % points.Length];
            twiceArea += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(twiceArea) < 1e-8f)
            throw new ArgumentException("walkable polygon has no area (its points are on one line)", nameof(pointsXZ));
        _polygons.Add(new NavPolygon(points, height));
        return this;
    }

    /// <summary>Adds an axis-aligned walkable rectangle from (minX, minZ) to (maxX, maxZ) at <paramref name="height"/>.</summary>
    public NavigationAreaBuilder AddRectangle(float minX, float minZ, float maxX, float maxZ, float height)
    {
        if (!(maxX > minX) || !(maxZ > minZ))
            throw new ArgumentException($"rectangle ({minX}, {minZ})-({maxX}, {maxZ}) is empty");
        ReadOnlySpan<Vector2> corners = [new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)];
        return AddPolygon(corners, height);
    }

    /// <summary>Carves out a round obstacle (a mast, a barrel) centred at <paramref name="center"/> (y is ignored).</summary>
    public NavigationAreaBuilder AddCircleObstacle(Vector3 center, float radius)
    {
        RequireFinite(center, nameof(center));
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "obstacle radius must be a positive number");
        _obstacles.Add(NavObstacle.Circle(new Vector2(center.X, center.Z), radius));
        return this;
    }

    /// <summary>
    /// Carves out a box obstacle (a hatch, a crate): <paramref name="size"/> is its width along its own x
    /// and its length along its own z, turned by <paramref name="yawDegrees"/> about +Y the way a node's
    /// yaw turns it (y of <paramref name="center"/> is ignored).
    /// </summary>
    public NavigationAreaBuilder AddBoxObstacle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        RequireFinite(center, nameof(center));
        if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            throw new ArgumentOutOfRangeException(nameof(size), size, "obstacle size must be positive on both axes");
        if (!float.IsFinite(yawDegrees))
            throw new ArgumentOutOfRangeException(nameof(yawDegrees), yawDegrees, "obstacle yaw must be a finite number");
        _obstacles.Add(NavObstacle.Box(new Vector2(center.X, center.Z), size * 0.5f, yawDegrees * MathUtil.Deg2Rad));
        return this;
    }

    /// <summary>Rasterises the polygons minus the inflated obstacles into a new area.</summary>
    public NavigationArea Build()
    {
        if (_polygons.Count == 0)
            throw new InvalidOperationException("a navigation area needs at least one walkable polygon");
        return NavigationArea.Rasterise(_polygons, _obstacles, _cellSize, _agentRadius);
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "position must be finite");
    }
}
