using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>One broken bit of a ship: its mesh around its own centre, where it sits in ship space, its collider's size, and whether it is sail cloth.</summary>
public sealed record WreckChunk(string Name, Mesh Mesh, Vector3 Center, Vector3 BoxSize, bool IsCloth);

public static partial class ShipBuilder
{
    /// <summary>Name of the ship's child that holds the broken pieces, switched off until the ship is destroyed.</summary>
    public const string WreckName = "Wreck";

    /// <summary>Edge of the cells a piece is broken along: hand-sized beside the ship, so it breaks into dozens of bits, not slabs.</summary>
    public const float WreckCell = 2.4f;

    // Cloth tears into larger sheets: cut as finely as the wood, a square sail would be confetti.
    private const float ClothCell = 3.2f;

    /// <summary>
    /// Breaks every piece of a ship (hull, rails, deck, cabin, masts with their sails and flag,
    /// bowsprit, cannons) into chunks: each triangle goes to the cell of a grid its centre lies in, so
    /// the edges come out ragged like split planks. A chunk is drawn from both sides, its inner face in
    /// darker wood, so a turning shell never shows a hole where its back would be.
    /// </summary>
    private static List<WreckChunk> MakeWreck(IReadOnlyList<ShipPieceMesh> pieces)
    {
        var chunks = new List<WreckChunk>();
        foreach (var p in pieces)
        {
            // Cannons are already small and solid: they fly off whole.
            var cell = p.Name.StartsWith("Cannon", StringComparison.Ordinal) ? 100f : WreckCell;
            Break(chunks, p.Name, p.Mesh, p.Center, cell, cloth: false);
            if (p.FlagMesh != null)
                Break(chunks, p.Name + " Flag", p.FlagMesh, p.Center, ClothCell, cloth: false);
            if (p.SailMesh != null)
                Break(chunks, p.Name + " Sails", p.SailMesh, p.Center, ClothCell, cloth: true);
        }
        return chunks;
    }

    private static void Break(List<WreckChunk> chunks, string name, Mesh mesh, Vector3 pieceCenter, float cell, bool cloth)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var col = mesh.Colors;
        var t = mesh.Triangles;
        // Parts that touch (a plank, a box, a barrel hoop) stay together when they are small, so a chunk
        // is made of whole planks and fittings, not of loose triangles; large surfaces (the hull's skin,
        // the deck's base) are cut triangle by triangle.
        var parent = new int[v.Length];
        for (var i = 0; i < parent.Length; i++)
            parent[i] = i;
        var byPlace = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < v.Length; i++)
        {
            var place = ((int)MathF.Round(v[i].X * 500f), (int)MathF.Round(v[i].Y * 500f), (int)MathF.Round(v[i].Z * 500f));
            if (byPlace.TryGetValue(place, out var first))
                Union(parent, first, i);
            else
                byPlace[place] = i;
        }
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Union(parent, t[i], t[i + 1]);
            Union(parent, t[i], t[i + 2]);
        }
        var partMin = new Dictionary<int, Vector3>();
        var partMax = new Dictionary<int, Vector3>();
        for (var i = 0; i < t.Length; i++)
        {
            var root = Find(parent, t[i]);
            var p = v[t[i]];
            partMin[root] = partMin.TryGetValue(root, out var lo) ? Vector3.Min(lo, p) : p;
            partMax[root] = partMax.TryGetValue(root, out var hi) ? Vector3.Max(hi, p) : p;
        }

        var cells = new Dictionary<(int, int, int), List<int>>();
        var order = new List<(int, int, int)>();
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var root = Find(parent, t[i]);
            var extent = partMax[root] - partMin[root];
            var c = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= cell * 1.4f
                ? (partMin[root] + partMax[root]) * 0.5f + pieceCenter
                : (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f + pieceCenter;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Y / cell), (int)MathF.Floor(c.Z / cell));
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(i);
        }
        Span<int> front = stackalloc int[3];
        Span<int> back = stackalloc int[3];
        foreach (var key in order)
        {
            var tris = cells[key];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var i in tris)
            {
                for (var k = 0; k < 3; k++)
                {
                    min = Vector3.Min(min, v[t[i + k]]);
                    max = Vector3.Max(max, v[t[i + k]]);
                }
            }
            var center = (min + max) * 0.5f;
            var b = new MeshBuilder();
            foreach (var i in tris)
            {
                for (var k = 0; k < 3; k++)
                {
                    var idx = t[i + k];
                    var p = v[idx] - center;
                    var normal = idx < n.Length ? n[idx] : Vector3.UnitY;
                    var colour = idx < col.Length ? col[idx] : Color.White;
                    front[k] = b.Vertex(p, normal, colour);
                    // The broken inside: the same surface seen from behind, in raw darker wood.
                    back[k] = b.Vertex(p, -normal, cloth ? colour : ColorUtil.Shade(colour, 0.55f));
                }
                b.Triangle(front[0], front[1], front[2]);
                b.Triangle(back[0], back[2], back[1]);
            }
            // Small boxes, well inside the chunk, so neighbours do not start out overlapping and kick each other off.
            var size = Vector3.Max((max - min) * 0.5f, new Vector3(0.15f));
            chunks.Add(new WreckChunk($"{name} {chunks.Count}", b.ToMesh($"{name} chunk {chunks.Count}"), pieceCenter + center, size, cloth));
        }
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b)
            parent[Math.Max(a, b)] = Math.Min(a, b);
    }
}
