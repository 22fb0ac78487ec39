using System.Numerics;

namespace Kraken.Platform.Navigation;

/// <summary>
/// A surface agents walk on: a grid of square cells on the XZ plane, each walkable or not and with the
/// height of the polygon it lies in. The grid is rasterised once from the walkable polygons minus the
/// obstacles, both inflated by the agent radius (see <see cref="NavigationAreaBuilder"/>). A cell is
/// walkable when its centre is; neighbouring walkable cells are joined whatever their heights, so decks
/// that touch or overlap form one area.
/// </summary>
/// <remarks>
/// A grid rather than a polygon mesh: rasterising is robust for any overlap of decks and obstacles, and
/// for a deck of a few hundred square units a quarter-unit grid is a few thousand cells — small enough
/// to search in well under a millisecond. Queries share scratch buffers and are meant for the main
/// thread; they allocate nothing.
/// </remarks>
public sealed partial class NavigationArea
{
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _cellSize;
    private readonly float _invCellSize;
    private readonly int _width;
    private readonly int _depth;
    private readonly bool[] _walkable;
    private readonly float[] _height;
    // Connected part of the walkable cells each cell belongs to (-1 unwalkable): reachability in O(1).
    private readonly int[] _component;

    private NavigationArea(float originX, float originZ, float cellSize, float agentRadius, int width, int depth)
    {
        _originX = originX;
        _originZ = originZ;
        _cellSize = cellSize;
        _invCellSize = 1f / cellSize;
        AgentRadius = agentRadius;
        _width = width;
        _depth = depth;
        var n = width * depth;
        _walkable = new bool[n];
        _height = new float[n];
        _component = new int[n];
        _nodes = new SearchNode[n];
        _heap = new HeapEntry[n];
        _cellPath = new int[n];
    }

    public float CellSize => _cellSize;

    /// <summary>The clearance the area was shrunk by (see <see cref="NavigationAreaBuilder.AgentRadius"/>).</summary>
    public float AgentRadius { get; }

    /// <summary>Cells along x.</summary>
    public int Width => _width;

    /// <summary>Cells along z.</summary>
    public int Depth => _depth;

    /// <summary>World x and z of the grid's lower corner.</summary>
    public Vector2 OriginXZ => new(_originX, _originZ);

    public int WalkableCellCount { get; private set; }

    /// <summary>Number of separate walkable parts (parts no path joins).</summary>
    public int RegionCount { get; private set; }

    /// <summary>How many navigation systems hold this area.</summary>
    internal int Registrations { get; set; }

    /// <summary>Whether the point's (x, z) lies on a walkable cell; its height is not looked at.</summary>
    public bool IsWalkable(Vector3 point) => TryGetCell(point, out var c) && _walkable[c];

    /// <summary>The area's height under (x, z) of the point, if that spot is walkable.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        if (TryGetCell(point, out var c) && _walkable[c])
        {
            height = _height[c];
            return true;
        }
        height = 0f;
        return false;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (in 3D, the area's height included) no
    /// farther than <paramref name="maxDistance"/>. A point over a walkable cell maps to itself at the
    /// area's height.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        if (FindNearest(point, maxDistance, -1, out _, out var p, out var d))
        {
            hit = new NavHit(p, d);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Follows the straight line from <paramref name="from"/> to <paramref name="to"/> over the area.
    /// Returns true if it leaves the walkable area on the way: <paramref name="hit"/> is then the last
    /// walkable point on the line and its horizontal distance from the start (the start itself if it
    /// is off the area). Returns false for a clear line; <paramref name="hit"/> is then the end point.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        var t = Trace(from, to, out var lastCell);
        var length = HorizontalDistance(from, to);
        if (t < 0f)
        {
            hit = new NavHit(new Vector3(to.X, _height[lastCell], to.Z), length);
            return false;
        }
        if (lastCell < 0)
        {
            hit = new NavHit(from, 0f);
            return true;
        }
        // Back off a hair from the crossing so the point lies inside the last walkable cell.
        var back = length > 0f ? 1e-3f * _cellSize / length : 0f;
        var tt = MathF.Max(0f, t - back);
        var p = Vector3.Lerp(from, to, tt);
        hit = new NavHit(new Vector3(p.X, _height[lastCell], p.Z), tt * length);
        return true;
    }

    /// <summary>Whether the straight line between the points stays on the walkable area all the way.</summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to) => Trace(from, to, out _) < 0f;

    /// <summary>Whether a path joins the two points (both must be on walkable cells).</summary>
    public bool AreConnected(Vector3 a, Vector3 b) =>
        TryGetCell(a, out var ca) && TryGetCell(b, out var cb) && _walkable[ca] && _walkable[cb] && _component[ca] == _component[cb];

    internal static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    internal bool TryGetCell(Vector3 p, out int cell)
    {
        var u = (p.X - _originX) * _invCellSize;
        var v = (p.Z - _originZ) * _invCellSize;
        // Written so NaN falls out as well.
        if (!(u >= 0f && u < _width && v >= 0f && v < _depth))
        {
            cell = -1;
            return false;
        }
        var i = Math.Min((int)u, _width - 1);
        var j = Math.Min((int)v, _depth - 1);
        cell = j * _width + i;
        return true;
    }

    internal bool IsWalkableCell(int cell) => _walkable[cell];

    internal float CellHeight(int cell) => _height[cell];

    private bool Walkable(int i, int j) => (uint)i < (uint)_width && (uint)j < (uint)_depth && _walkable[j * _width + i];

    private Vector3 CellCenter(int cell)
    {
        var i = cell % _width;
        var j = cell / _width;
        return new Vector3(_originX + (i + 0.5f) * _cellSize, _height[cell], _originZ + (j + 0.5f) * _cellSize);
    }

    /// <summary>
    /// Nearest walkable point to <paramref name="p"/>, searched ring by ring of cells around it, limited
    /// to one connected part when <paramref name="component"/> is not -1.
    /// </summary>
    private bool FindNearest(Vector3 p, float maxDistance, int component, out int nearestCell, out Vector3 nearestPoint, out float nearestDistance)
    {
        nearestCell = -1;
        nearestPoint = default;
        nearestDistance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            return false;
        var bestCell = -1;
        var bestPoint = default(Vector3);
        var bestDistance = float.PositiveInfinity;

        // Start from the grid point nearest to p; for a p outside the grid every cell is at least d0
        // away, and a cell k rings out is at least (k - 1) cells from the start cell.
        var maxX = _originX + _width * _cellSize;
        var maxZ = _originZ + _depth * _cellSize;
        var qx = Math.Clamp(p.X, _originX, maxX);
        var qz = Math.Clamp(p.Z, _originZ, maxZ);
        var d0Sq = (p.X - qx) * (p.X - qx) + (p.Z - qz) * (p.Z - qz);
        var ci = Math.Clamp((int)((qx - _originX) * _invCellSize), 0, _width - 1);
        var cj = Math.Clamp((int)((qz - _originZ) * _invCellSize), 0, _depth - 1);
        var maxRing = Math.Max(Math.Max(ci, _width - 1 - ci), Math.Max(cj, _depth - 1 - cj));
        var inset = _cellSize * 1e-3f;
        // A point over a cell is its own nearest point there, to the bit.
        TryGetCell(p, out var ownCell);

        for (var k = 0; k <= maxRing; k++)
        {
            if (k >= 2)
            {
                var ring = (k - 1) * _cellSize;
                var lower = MathF.Sqrt(d0Sq + ring * ring);
                if (lower >= bestDistance || lower > maxDistance)
                    break;
            }
            var i0 = ci - k;
            var i1 = ci + k;
            var j0 = cj - k;
            var j1 = cj + k;
            for (var i = Math.Max(i0, 0); i <= Math.Min(i1, _width - 1); i++)
            {
                if (j0 >= 0)
                    TryCandidate(i, j0);
                if (k > 0 && j1 < _depth)
                    TryCandidate(i, j1);
            }
            for (var j = Math.Max(j0 + 1, 0); j <= Math.Min(j1 - 1, _depth - 1); j++)
            {
                if (i0 >= 0)
                    TryCandidate(i0, j);
                if (k > 0 && i1 < _width)
                    TryCandidate(i1, j);
            }
        }

        if (bestCell < 0 || bestDistance > maxDistance)
            return false;
        nearestCell = bestCell;
        nearestPoint = bestPoint;
        nearestDistance = bestDistance;
        return true;

        void TryCandidate(int i, int j)
        {
            var c = j * _width + i;
            if (!_walkable[c] || (component >= 0 && _component[c] != component))
                return;
            Vector3 candidate;
            if (c == ownCell)
            {
                candidate = new Vector3(p.X, _height[c], p.Z);
            }
            else
            {
                // Clamped a hair inside the cell so the point maps back to it.
                var x0 = _originX + i * _cellSize;
                var z0 = _originZ + j * _cellSize;
                candidate = new Vector3(
                    Math.Clamp(p.X, x0 + inset, x0 + _cellSize - inset), _height[c], Math.Clamp(p.Z, z0 + inset, z0 + _cellSize - inset));
            }
            var d = Vector3.Distance(candidate, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestCell = c;
                bestPoint = candidate;
            }
        }
    }

    /// <summary>
    /// Walks the cells under the segment (x, z) in order. Returns the segment parameter in [0, 1] where it
    /// first enters an unwalkable cell (0 if it starts on one), or -1 if every cell is walkable;
    /// <paramref name="lastCell"/> is the last walkable cell reached (-1 if none). Where the line passes
    /// exactly through a cell corner both side cells must be walkable, as for a diagonal step of a path.
    /// </summary>
    private float Trace(Vector3 from, Vector3 to, out int lastCell)
    {
        lastCell = -1;
        if (!TryGetCell(from, out var startCell) || !_walkable[startCell])
            return 0f;
        lastCell = startCell;
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Z))
            return 0f;
        if (!TryGetCell(to, out var endCell))
            endCell = -1;
        var u0 = (from.X - _originX) * _invCellSize;
        var v0 = (from.Z - _originZ) * _invCellSize;
        var du = (to.X - from.X) * _invCellSize;
        var dv = (to.Z - from.Z) * _invCellSize;
        var i = startCell % _width;
        var j = startCell / _width;
        // An end off the grid only needs to lie past its edge: the walk stops on leaving the grid.
        var endI = endCell >= 0 ? endCell % _width : (int)Math.Clamp(MathF.Floor(u0 + du), -1f, _width);
        var endJ = endCell >= 0 ? endCell / _width : (int)Math.Clamp(MathF.Floor(v0 + dv), -1f, _depth);
        var stepI = du > 0f ? 1 : du < 0f ? -1 : 0;
        var stepJ = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        var tDeltaI = stepI != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var tDeltaJ = stepJ != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        var tMaxI = stepI > 0 ? (i + 1 - u0) / du : stepI < 0 ? (u0 - i) / -du : float.PositiveInfinity;
        var tMaxJ = stepJ > 0 ? (j + 1 - v0) / dv : stepJ < 0 ? (v0 - j) / -dv : float.PositiveInfinity;
        // Bound the walk so rounding can never make it run away.
        var steps = Math.Abs(endI - i) + Math.Abs(endJ - j) + 2;
        const float cornerEpsilon = 1e-6f;

        while ((i != endI || j != endJ) && steps-- > 0)
        {
            float t;
            if (stepI != 0 && stepJ != 0 && MathF.Abs(tMaxI - tMaxJ) <= cornerEpsilon * MathF.Max(1f, tMaxI))
            {
                t = tMaxI;
                if (t > 1f)
                    break;
                if (!Walkable(i + stepI, j) || !Walkable(i, j + stepJ))
                    return t;
                i += stepI;
                j += stepJ;
                tMaxI += tDeltaI;
                tMaxJ += tDeltaJ;
            }
            else if (tMaxI < tMaxJ)
            {
                t = tMaxI;
                if (t > 1f)
                    break;
                i += stepI;
                tMaxI += tDeltaI;
            }
            else
            {
                t = tMaxJ;
                if (t > 1f)
                    break;
                j += stepJ;
                tMaxJ += tDeltaJ;
            }
            if (!Walkable(i, j))
                return t;
            lastCell = j * _width + i;
        }
        return -1f;
    }

    internal static NavigationArea Rasterise(List<NavPolygon> polygons, List<NavObstacle> obstacles, float cellSize, float agentRadius)
    {
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        foreach (var poly in polygons)
        {
            foreach (var p in poly.Points)
            {
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Y);
            }
        }
        var cellsX = Math.Max(1.0, Math.Ceiling((maxX - minX) / cellSize));
        var cellsZ = Math.Max(1.0, Math.Ceiling((maxZ - minZ) / cellSize));
        if (cellsX * cellsZ > NavigationAreaBuilder.MaxCells)
        {
            throw new InvalidOperationException(
                $"navigation area of {maxX - minX} x {maxZ - minZ} units needs {cellsX * cellsZ} cells of {cellSize}; the limit is {NavigationAreaBuilder.MaxCells} (use a larger cell size)");
        }

        var area = new NavigationArea(minX, minZ, cellSize, agentRadius, (int)cellsX, (int)cellsZ);
        area.Fill(polygons, obstacles);
        return area;
    }

    private void Fill(List<NavPolygon> polygons, List<NavObstacle> obstacles)
    {
        for (var j = 0; j < _depth; j++)
        {
            for (var i = 0; i < _width; i++)
            {
                var c = j * _width + i;
                var center = new Vector2(_originX + (i + 0.5f) * _cellSize, _originZ + (j + 0.5f) * _cellSize);
                // The polygon added last wins the height where decks overlap.
                for (var k = polygons.Count - 1; k >= 0; k--)
                {
                    if (polygons[k].Contains(center))
                    {
                        _walkable[c] = true;
                        _height[c] = polygons[k].Height;
                        break;
                    }
                }
            }
        }

        if (AgentRadius > 0f)
            ErodeOuterEdges(polygons);
        foreach (var o in obstacles)
            CarveObstacle(o);
        LabelComponents();
    }

    /// <summary>
    /// Shrinks the walkable area by the agent radius from its outer outline. The outline is made of the
    /// pieces of polygon edges that have walkable ground on one side only, so seams where decks touch
    /// or overlap are not shrunk.
    /// </summary>
    private void ErodeOuterEdges(List<NavPolygon> polygons)
    {
        var r = AgentRadius;
        var pieceLength = _cellSize * 0.25f;
        var probe = _cellSize * 0.01f;
        foreach (var poly in polygons)
        {
            var pts = poly.Points;
            for (var e = 0; e < pts.Length; e++)
            {
                var a = pts[e];
                var b = pts[(e + 1) % pts.Length];
                var edge = b - a;
                var length = edge.Length();
                if (length <= 0f)
                    continue;
                var normal = new Vector2(-edge.Y, edge.X) / length;
                var pieces = Math.Max(1, (int)MathF.Ceiling(length / pieceLength));
                for (var k = 0; k < pieces; k++)
                {
                    var p0 = a + edge * ((float)k / pieces);
                    var p1 = a + edge * ((float)(k + 1) / pieces);
                    var mid = (p0 + p1) * 0.5f;
                    if (InsideAny(polygons, mid + normal * probe) && InsideAny(polygons, mid - normal * probe))
                        continue;
                    ForCellsNear(Vector2.Min(p0, p1) - new Vector2(r), Vector2.Max(p0, p1) + new Vector2(r), (c, center) =>
                    {
                        if (SegmentDistance(center, p0, p1) < r)
                            _walkable[c] = false;
                    });
                }
            }
        }
    }

    private void CarveObstacle(NavObstacle o)
    {
        var reach = new Vector2(o.BoundingRadius + AgentRadius);
        ForCellsNear(o.Center - reach, o.Center + reach, (c, center) =>
        {
            if (o.SignedDistance(center) < AgentRadius)
                _walkable[c] = false;
        });
    }

    private void ForCellsNear(Vector2 min, Vector2 max, Action<int, Vector2> visit)
    {
        var i0 = Math.Max(0, (int)MathF.Floor((min.X - _originX) * _invCellSize));
        var j0 = Math.Max(0, (int)MathF.Floor((min.Y - _originZ) * _invCellSize));
        var i1 = Math.Min(_width - 1, (int)MathF.Floor((max.X - _originX) * _invCellSize));
        var j1 = Math.Min(_depth - 1, (int)MathF.Floor((max.Y - _originZ) * _invCellSize));
        for (var j = j0; j <= j1; j++)
        {
            for (var i = i0; i <= i1; i++)
                visit(j * _width + i, new Vector2(_originX + (i + 0.5f) * _cellSize, _originZ + (j + 0.5f) * _cellSize));
        }
    }

    private static bool InsideAny(List<NavPolygon> polygons, Vector2 p)
    {
        foreach (var poly in polygons)
        {
            if (poly.Contains(p))
                return true;
        }
        return false;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        var t = lengthSq > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Flood-fills the walkable cells into connected parts, four-way, as path steps join them.</summary>
    private void LabelComponents()
    {
        Array.Fill(_component, -1);
        var queue = _cellPath;
        var walkable = 0;
        var label = 0;
        for (var start = 0; start < _walkable.Length; start++)
        {
            if (!_walkable[start])
                continue;
            walkable++;
            if (_component[start] >= 0)
                continue;
            var head = 0;
            var tail = 0;
            queue[tail++] = start;
            _component[start] = label;
            while (head < tail)
            {
                var c = queue[head++];
                var i = c % _width;
                var j = c / _width;
                Visit(i - 1, j);
                Visit(i + 1, j);
                Visit(i, j - 1);
                Visit(i, j + 1);
            }
            label++;

            void Visit(int i, int j)
            {
                if (!Walkable(i, j))
                    return;
                var n = j * _width + i;
                if (_component[n] >= 0)
                    return;
                _component[n] = label;
                queue[tail++] = n;
            }
        }
        WalkableCellCount = walkable;
        RegionCount = label;
    }
}
