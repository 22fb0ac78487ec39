using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Physics;

/// <summary>
/// Turns a triangle mesh into a few convex pieces: the triangles are split in halves along the
/// longest axis of their centres until the piece limit is reached, and each piece keeps at most
/// <see cref="MaxHullPoints"/> of its outermost vertices. A bent tentacle thus becomes a chain of
/// hulls that follows its curve instead of one hull that fills the bend. Scratch buffers are kept
/// between builds.
/// </summary>
internal sealed class MeshHulls
{
    public const int MaxHullPoints = 64;

    // Directions for picking a piece's outermost vertices when it has too many.
    private static readonly Vector3[] s_directions = HullDirections();

    private readonly List<List<Vector3>> _pieces = new();
    private int[] _order = [];
    private float[] _keys = [];
    private Vector3[] _centres = [];
    private int[] _stamp = [];
    private int _stampValue;
    private int _pieceCount;

    public int PieceCount => _pieceCount;

    public List<Vector3> Piece(int i) => _pieces[i];

    /// <summary>Builds the pieces of <paramref name="mesh"/> (vertex space); returns their count (0 for an empty mesh).</summary>
    public int Build(Mesh mesh, int maxPieces)
    {
        _pieceCount = 0;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (vertices.Length == 0)
            return 0;
        if (_stamp.Length < vertices.Length)
            _stamp = new int[vertices.Length];

        var triCount = triangles.Length / 3;
        if (triCount == 0)
        {
            // Points only: one hull around them.
            var piece = NextPiece();
            _stampValue++;
            for (var i = 0; i < vertices.Length; i++)
                piece.Add(vertices[i]);
            Reduce(piece);
            return _pieceCount;
        }

        if (_order.Length < triCount)
        {
            _order = new int[triCount];
            _keys = new float[triCount];
            _centres = new Vector3[triCount];
        }
        for (var t = 0; t < triCount; t++)
        {
            _order[t] = t;
            _centres[t] = (vertices[triangles[3 * t]] + vertices[triangles[3 * t + 1]] + vertices[triangles[3 * t + 2]]) / 3f;
        }
        var depth = 0;
        while ((2 << depth) <= maxPieces)
            depth++;
        Split(vertices, triangles, 0, triCount, depth);
        return _pieceCount;
    }

    private void Split(Vector3[] vertices, int[] triangles, int start, int count, int depthLeft)
    {
        // Two triangles (a quad) is the smallest piece worth its own hull.
        if (depthLeft == 0 || count < 4)
        {
            EmitPiece(vertices, triangles, start, count);
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, _centres[_order[i]]);
            max = Vector3.Max(max, _centres[_order[i]]);
        }
        var size = max - min;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var c = _centres[_order[i]];
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(_keys, _order, start, count);
        var half = count / 2;
        Split(vertices, triangles, start, half, depthLeft - 1);
        Split(vertices, triangles, start + half, count - half, depthLeft - 1);
    }

    private void EmitPiece(Vector3[] vertices, int[] triangles, int start, int count)
    {
        var piece = NextPiece();
        _stampValue++;
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[3 * t + k];
                if (_stamp[v] == _stampValue)
                    continue;
                _stamp[v] = _stampValue;
                piece.Add(vertices[v]);
            }
        }
        Reduce(piece);
    }

    private List<Vector3> NextPiece()
    {
        if (_pieceCount == _pieces.Count)
            _pieces.Add(new List<Vector3>());
        var piece = _pieces[_pieceCount++];
        piece.Clear();
        return piece;
    }

    /// <summary>Keeps the vertices that are outermost along a fixed set of directions (all of them when few).</summary>
    private static void Reduce(List<Vector3> piece)
    {
        if (piece.Count <= MaxHullPoints)
            return;
        Span<int> picked = stackalloc int[MaxHullPoints];
        var n = 0;
        foreach (var d in s_directions)
        {
            var best = 0;
            var bestDot = float.NegativeInfinity;
            for (var i = 0; i < piece.Count; i++)
            {
                var dot = Vector3.Dot(piece[i], d);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = i;
                }
            }
            if (picked[..n].IndexOf(best) < 0)
                picked[n++] = best;
        }
        picked[..n].Sort();
        // Compact in place: picked indices are ascending, so each lands at or before its source.
        for (var i = 0; i < n; i++)
            piece[i] = piece[picked[i]];
        piece.RemoveRange(n, piece.Count - n);
    }

    // The axes and box corners (so boxy pieces keep their corners), then an even spread over the sphere.
    private static Vector3[] HullDirections()
    {
        var result = new List<Vector3>(MaxHullPoints);
        for (var a = 0; a < 3; a++)
        {
            var axis = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
            result.Add(axis);
            result.Add(-axis);
        }
        for (var c = 0; c < 8; c++)
            result.Add(Vector3.Normalize(new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1)));
        var spread = MaxHullPoints - result.Count;
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < spread; i++)
        {
            var y = 1f - 2f * (i + 0.5f) / spread;
            var r = MathF.Sqrt(1f - y * y);
            var angle = golden * i;
            result.Add(new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r));
        }
        return result.ToArray();
    }
}
