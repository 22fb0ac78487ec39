using System.Numerics;

namespace Kraken.Platform.Navigation;

public sealed partial class NavigationArea
{
    private const float DiagonalCost = 1.41421356f;

    // Search scratch, sized to the grid once; a search id stamps which cells' entries are valid, so
    // nothing is cleared between searches.
    private readonly SearchNode[] _nodes;
    private readonly HeapEntry[] _heap;
    private readonly int[] _cellPath;
    private int _heapCount;
    private int _searchId;
    private int _goalI;
    private int _goalJ;

    /// <summary>
    /// Finds a walking path from <paramref name="start"/> to <paramref name="end"/> and writes its corners
    /// into <paramref name="corners"/> (cleared first): the start (moved onto the area if it was off it),
    /// the turning points, and the end. The corners are joined by straight walkable segments.
    /// An end that is off the area, inside an obstacle or cut off from the start is replaced by the
    /// reachable point nearest to it and the result is <see cref="PathStatus.Partial"/>.
    /// An end that is not a finite point gives <see cref="PathStatus.Invalid"/> and no corners.
    /// A* over the cells (eight neighbours, no cutting past blocked corners, octile distance), then the
    /// cell path is pulled straight wherever the line of sight allows. Allocates nothing once the corner
    /// list has grown to its working size.
    /// </summary>
    public PathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();

        int startCell;
        Vector3 startPoint;
        if (TryGetCell(start, out startCell) && _walkable[startCell])
            startPoint = new Vector3(start.X, _height[startCell], start.Z);
        else if (!FindNearest(start, float.PositiveInfinity, -1, out startCell, out startPoint, out _))
            return PathStatus.Invalid;

        var region = _component[startCell];
        PathStatus status;
        int goalCell;
        Vector3 goalPoint;
        if (TryGetCell(end, out goalCell) && _walkable[goalCell] && _component[goalCell] == region)
        {
            goalPoint = new Vector3(end.X, _height[goalCell], end.Z);
            status = PathStatus.Complete;
        }
        else if (FindNearest(end, float.PositiveInfinity, region, out goalCell, out goalPoint, out _))
        {
            status = PathStatus.Partial;
        }
        else
        {
            // Only an end that is not a finite point gets here.
            return PathStatus.Invalid;
        }

        if (!Search(startCell, goalCell))
            return PathStatus.Invalid;

        var count = 0;
        for (var c = goalCell; ; c = _nodes[c].Parent)
        {
            _cellPath[count++] = c;
            if (c == startCell)
                break;
        }
        Array.Reverse(_cellPath, 0, count);
        PullStraight(count, startPoint, goalPoint, corners);
        return status;
    }

    /// <summary>Length of a corner list along the ground plan (heights left out).</summary>
    public static float PathLength(IReadOnlyList<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var length = 0f;
        for (var i = 1; i < corners.Count; i++)
            length += HorizontalDistance(corners[i - 1], corners[i]);
        return length;
    }

    private Vector3 PathPoint(int index, int count, Vector3 startPoint, Vector3 goalPoint) =>
        index == 0 ? startPoint : index == count - 1 ? goalPoint : CellCenter(_cellPath[index]);

    /// <summary>
    /// String pulling: from each corner, the farthest cell along the cell path still in straight sight
    /// becomes the next corner. The farthest is found by doubling the look-ahead and then halving back,
    /// so a long straight run costs a few line walks, not one per cell.
    /// </summary>
    private void PullStraight(int count, Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        corners.Add(startPoint);
        if (count == 1)
        {
            corners.Add(goalPoint);
            return;
        }
        var anchor = 0;
        while (anchor < count - 1)
        {
            var anchorPoint = PathPoint(anchor, count, startPoint, goalPoint);
            // Neighbouring cells always see each other (a diagonal step has both side cells walkable).
            var seen = anchor + 1;
            var blocked = count;
            for (var stride = 1; seen < count - 1; stride *= 2)
            {
                var probe = Math.Min(seen + stride, count - 1);
                if (Visible(anchorPoint, probe))
                {
                    seen = probe;
                }
                else
                {
                    blocked = probe;
                    break;
                }
            }
            while (blocked - seen > 1)
            {
                var mid = (seen + blocked) >>> 1;
                if (Visible(anchorPoint, mid))
                    seen = mid;
                else
                    blocked = mid;
            }
            corners.Add(PathPoint(seen, count, startPoint, goalPoint));
            anchor = seen;
        }

        bool Visible(Vector3 from, int index) => Trace(from, PathPoint(index, count, startPoint, goalPoint), out _) < 0f;
    }

    private bool Search(int startCell, int goalCell)
    {
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_nodes);
            _searchId = 1;
        }
        var id = _searchId;
        _goalI = goalCell % _width;
        _goalJ = goalCell / _width;
        _heapCount = 0;

        ref var first = ref _nodes[startCell];
        first.Seen = id;
        first.G = 0f;
        first.F = Heuristic(startCell % _width, startCell / _width);
        first.Parent = startCell;
        Push(startCell, first.F, 0f);

        while (_heapCount > 0)
        {
            var c = Pop();
            if (c == goalCell)
                return true;
            ref var node = ref _nodes[c];
            node.Closed = id;
            var ci = c % _width;
            var cj = c / _width;
            var gc = node.G;
            var west = Walkable(ci - 1, cj);
            var east = Walkable(ci + 1, cj);
            var south = Walkable(ci, cj - 1);
            var north = Walkable(ci, cj + 1);
            if (west)
                Relax(id, c, c - 1, ci - 1, cj, gc + 1f);
            if (east)
                Relax(id, c, c + 1, ci + 1, cj, gc + 1f);
            if (south)
                Relax(id, c, c - _width, ci, cj - 1, gc + 1f);
            if (north)
                Relax(id, c, c + _width, ci, cj + 1, gc + 1f);
            // Diagonal steps only where both side cells are open: no squeezing past a blocked corner.
            if (west && south && _walkable[c - _width - 1])
                Relax(id, c, c - _width - 1, ci - 1, cj - 1, gc + DiagonalCost);
            if (east && south && _walkable[c - _width + 1])
                Relax(id, c, c - _width + 1, ci + 1, cj - 1, gc + DiagonalCost);
            if (west && north && _walkable[c + _width - 1])
                Relax(id, c, c + _width - 1, ci - 1, cj + 1, gc + DiagonalCost);
            if (east && north && _walkable[c + _width + 1])
                Relax(id, c, c + _width + 1, ci + 1, cj + 1, gc + DiagonalCost);
        }
        return false;
    }

    private void Relax(int id, int from, int cell, int i, int j, float g)
    {
        ref var node = ref _nodes[cell];
        if (node.Closed == id)
            return;
        if (node.Seen != id)
        {
            node.Seen = id;
            node.G = g;
            node.F = g + Heuristic(i, j);
            node.Parent = from;
            Push(cell, node.F, g);
        }
        else if (g < node.G)
        {
            node.F += g - node.G;
            node.G = g;
            node.Parent = from;
            var at = node.HeapIndex;
            _heap[at] = new HeapEntry(node.F, g, cell);
            SiftUp(at);
        }
    }

    /// <summary>Octile distance to the goal in cells: exact on an empty eight-way grid, so never too high.</summary>
    private float Heuristic(int i, int j)
    {
        var dx = Math.Abs(i - _goalI);
        var dz = Math.Abs(j - _goalJ);
        return dx > dz ? dx + (DiagonalCost - 1f) * dz : dz + (DiagonalCost - 1f) * dx;
    }

    // Lower f first; on a tie the cell farther along (higher g) first, which walks straight at the goal.
    private static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    private void Push(int cell, float f, float g)
    {
        var i = _heapCount++;
        _heap[i] = new HeapEntry(f, g, cell);
        SiftUp(i);
    }

    private int Pop()
    {
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var entry = _heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(entry, _heap[parent]))
                break;
            _heap[i] = _heap[parent];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = parent;
        }
        _heap[i] = entry;
        _nodes[entry.Cell].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var entry = _heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child]))
                child++;
            if (!Before(_heap[child], entry))
                break;
            _heap[i] = _heap[child];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = child;
        }
        _heap[i] = entry;
        _nodes[entry.Cell].HeapIndex = i;
    }

    private readonly record struct HeapEntry(float F, float G, int Cell);

    /// <summary>One cell's search state, kept together so a step touches one place in memory.</summary>
    private struct SearchNode
    {
        public int Seen;
        public int Closed;
        public float G;
        public float F;
        public int Parent;
        public int HeapIndex;
    }
}
