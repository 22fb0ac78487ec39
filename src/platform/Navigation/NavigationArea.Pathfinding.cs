using System.Numerics;

namespace Kraken.Platform.Navigation;

public sealed partial class NavigationArea
{
    private const float DiagonalCost = 1.41421356f;

    // Search scratch, sized to the grid once; a search id stamps what is valid so nothing is cleared.
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heapPos;
    private readonly int[] _heap;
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
            // The end is not a finite point; stand still.
            goalCell = startCell;
            goalPoint = startPoint;
            status = PathStatus.Partial;
        }

        if (!Search(startCell, goalCell))
            return PathStatus.Invalid;

        var count = 0;
        for (var c = goalCell; ; c = _parent[c])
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
    public static float PathLength(List<Vector3> corners)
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
    /// Greedy string pulling: from each corner, go as far along the cell path as is in straight sight,
    /// and turn at the last cell that still is.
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
        var anchorPoint = startPoint;
        var lastSeen = 0;
        for (var i = 1; i < count; i++)
        {
            if (Trace(anchorPoint, PathPoint(i, count, startPoint, goalPoint), out _) < 0f)
            {
                lastSeen = i;
                continue;
            }
            // Neighbouring cells always see each other; rounding at a cell corner must not stall the walk.
            if (lastSeen == anchor)
                lastSeen = i;
            anchor = lastSeen;
            anchorPoint = PathPoint(anchor, count, startPoint, goalPoint);
            corners.Add(anchorPoint);
            if (anchor != i)
                i--;
        }
        if (anchor != count - 1)
            corners.Add(goalPoint);
    }

    private bool Search(int startCell, int goalCell)
    {
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _searchId = 1;
        }
        var id = _searchId;
        _goalI = goalCell % _width;
        _goalJ = goalCell / _width;
        _heapCount = 0;

        _seen[startCell] = id;
        _g[startCell] = 0f;
        _f[startCell] = Heuristic(startCell);
        _parent[startCell] = startCell;
        Push(startCell);

        while (_heapCount > 0)
        {
            var c = Pop();
            if (c == goalCell)
                return true;
            _closed[c] = id;
            var ci = c % _width;
            var cj = c / _width;
            var gc = _g[c];
            for (var dj = -1; dj <= 1; dj++)
            {
                for (var di = -1; di <= 1; di++)
                {
                    if (di == 0 && dj == 0)
                        continue;
                    var ni = ci + di;
                    var nj = cj + dj;
                    if (!Walkable(ni, nj))
                        continue;
                    var diagonal = di != 0 && dj != 0;
                    // No squeezing between two blocked cells that touch at a corner.
                    if (diagonal && (!Walkable(ci + di, cj) || !Walkable(ci, cj + dj)))
                        continue;
                    var n = nj * _width + ni;
                    if (_closed[n] == id)
                        continue;
                    var g = gc + (diagonal ? DiagonalCost : 1f);
                    if (_seen[n] != id)
                    {
                        _seen[n] = id;
                        _g[n] = g;
                        _f[n] = g + Heuristic(n);
                        _parent[n] = c;
                        Push(n);
                    }
                    else if (g < _g[n])
                    {
                        _f[n] += g - _g[n];
                        _g[n] = g;
                        _parent[n] = c;
                        SiftUp(_heapPos[n]);
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Octile distance to the goal in cells: exact on an empty eight-way grid, so never too high.</summary>
    private float Heuristic(int cell)
    {
        var dx = Math.Abs(cell % _width - _goalI);
        var dz = Math.Abs(cell / _width - _goalJ);
        return dx > dz ? dx + (DiagonalCost - 1f) * dz : dz + (DiagonalCost - 1f) * dx;
    }

    // Lower f first; on a tie the cell farther along (higher g) first, which walks straight at the goal.
    private bool Before(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    private void Push(int cell)
    {
        var i = _heapCount++;
        _heap[i] = cell;
        _heapPos[cell] = i;
        SiftUp(i);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var cell = _heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (!Before(cell, p))
                break;
            _heap[i] = p;
            _heapPos[p] = i;
            i = parent;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i)
    {
        var cell = _heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child]))
                child++;
            var ch = _heap[child];
            if (!Before(ch, cell))
                break;
            _heap[i] = ch;
            _heapPos[ch] = i;
            i = child;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }
}
