/*
 * Keeps a GPU copy of each engine mesh that gets drawn and hands it out through TryGet. A first
 * request uploads the mesh, a later one with a changed version goes through Refresh, and both
 * paths have Fill write the vertex data into raylib's native arrays. BeginFrame must run once a
 * frame, because its counter stamps each use and decides which copies have been idle long enough
 * to free. The returned struct shares pointers and buffer ids with the cached entry, so it must
 * not be kept across a later refresh, sweep or Dispose.
 */
using System.Numerics;
using Raylib_cs;
using KColor = Kraken.Platform.Color;
using KMesh = Kraken.Platform.Rendering.Mesh;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes. A mesh is uploaded on first draw and again when its
/// <see cref="KMesh.Version"/> moves: in place when the vertex and triangle counts are unchanged
/// (dynamic meshes: bent tentacles, tubes), otherwise anew. Meshes with more vertices than 16-bit
/// indices reach are expanded to plain triangle lists. Copies not drawn for a while are freed.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// Idle copies are looked for only at multiples of this, so freeing can lag the limit below. A
    /// mesh last drawn at frame 60 is idle for exactly 300 at frame 360, which is not over the
    /// limit, and goes at frame 480.
    /// </summary>
    private const int SweepInterval = 120;
    private const int UnusedFrames = 300;

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get separate copies. An entry
    /// also keeps its engine mesh reachable until the sweep drops it.
    /// </summary>
    private readonly Dictionary<KMesh, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<KMesh> _stale = new(64);
    // Entries of freed copies, for the next meshes: soldiers and tentacles come and go all level long.
    private readonly Stack<Entry> _spare = new(64);

    /// <summary>
    /// Fills the spare stack up front, so the first 64 uploads allocate no Entry objects.
    /// </summary>
    public GpuMeshes()
    {
        for (var i = 0; i < 64; i++)
            _spare.Push(new Entry());
    }
    private int _frame;

    private sealed class Entry
    {
        /// <summary>
        /// Owns the native arrays and GL buffers; Unload is what releases them.
        /// </summary>
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int VertexCount;
        public int TriangleCount;
        public bool Expanded;
        public bool HasColors;
        public int LastUsed;
    }

    /// <summary>Uploads made so far (first uploads and re-uploads), for tests.</summary>
    public int Uploads { get; private set; }

    /// <summary>In-place updates made so far.</summary>
    public int Updates { get; private set; }

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0)
            return;
        foreach (var (mesh, e) in _entries)
        {
            if (_frame - e.LastUsed > UnusedFrames)
                _stale.Add(mesh);
        }
        // Removal is a second pass, so the dictionary is not changed while it is being walked. The
        // emptied entries go back to the spare stack for TryGet.
        foreach (var mesh in _stale)
        {
            if (_entries.Remove(mesh, out var e))
            {
                Unload(e);
                _spare.Push(e);
            }
        }
        _stale.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, up to date; false for an empty mesh.</summary>
    public bool TryGet(KMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        // Fewer than three indices cannot make a triangle, so nothing is uploaded and the caller
        // skips the draw.
        if (vertices.Length == 0 || triangles.Length < 3)
            return false;
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != mesh.Version)
                Refresh(mesh, e);
            gpu = e.Gpu;
            return true;
        }
        e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.LastUsed = _frame;
        Upload(mesh, e);
        _entries.Add(mesh, e);
        gpu = e.Gpu;
        return true;
    }

    private void Refresh(KMesh mesh, Entry e)
    {
        // An indexed mesh can address at most ushort.MaxValue vertices here. One with 70,000
        // vertices and 120,000 triangles becomes 360,000 unindexed vertices.
        var expanded = mesh.VertexCount > ushort.MaxValue;
        var vc = expanded ? mesh.Triangles.Length : mesh.VertexCount;
        var hasColors = mesh.Colors.Length == mesh.VertexCount;
        // The buffers can be overwritten only if their sizes and their set of attributes stay the
        // same. Otherwise the copy is unloaded and rebuilt within the same entry, which stays in
        // the dictionary.
        if (vc == e.VertexCount && mesh.Triangles.Length / 3 == e.TriangleCount && expanded == e.Expanded && hasColors == e.HasColors)
        {
            Fill(mesh, ref e.Gpu, expanded);
            var g = e.Gpu;
            // The numbers are raylib's buffer slots: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours, 6 indices. Sizes are in bytes: 12 for three floats, 8 for two, 4
            // for packed RGBA, 2 per index.
            Raylib.UpdateMeshBuffer(g, 0, g.Vertices, vc * 12, 0);
            Raylib.UpdateMeshBuffer(g, 1, g.TexCoords, vc * 8, 0);
            Raylib.UpdateMeshBuffer(g, 2, g.Normals, vc * 12, 0);
            if (hasColors)
                Raylib.UpdateMeshBuffer(g, 3, g.Colors, vc * 4, 0);
            if (!expanded)
                Raylib.UpdateMeshBuffer(g, 6, g.Indices, e.TriangleCount * 3 * 2, 0);
            e.Version = mesh.Version;
            Updates++;
            return;
        }
        Unload(e);
        Upload(mesh, e);
    }

    private void Upload(KMesh mesh, Entry e)
    {
        var expanded = mesh.VertexCount > ushort.MaxValue;
        var triangles = mesh.Triangles.Length / 3;
        var vc = expanded ? triangles * 3 : mesh.VertexCount;
        var hasColors = mesh.Colors.Length == mesh.VertexCount;
        var g = new Raylib_cs.Mesh(vc, triangles);
        g.AllocVertices();
        g.AllocNormals();
        g.AllocTexCoords();
        // Colours are allocated only when there is one per vertex. Fill tests this pointer to
        // decide whether to write them, so it has to be settled before the call.
        if (hasColors)
            g.AllocColors();
        if (!expanded)
            g.AllocIndices();
        Fill(mesh, ref g, expanded);
        Raylib.UploadMesh(ref g, mesh.IsDynamic);
        e.Gpu = g;
        e.Version = mesh.Version;
        e.VertexCount = vc;
        e.TriangleCount = triangles;
        e.Expanded = expanded;
        e.HasColors = hasColors;
        Uploads++;
    }

    /// <summary>
    /// Writes into arrays already allocated for the same expanded and colour choices. Normals or
    /// texture coordinates whose length does not match the vertices are replaced by straight up and
    /// by zero.
    /// </summary>
    private static void Fill(KMesh mesh, ref Raylib_cs.Mesh g, bool expanded)
    {
        var src = mesh.Vertices;
        var normals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == src.Length ? mesh.Uv : null;
        var colors = g.Colors != null ? mesh.Colors : null;
        var tris = mesh.Triangles;
        var pos = new Span<Vector3>(g.Vertices, g.VertexCount);
        var nrm = new Span<Vector3>(g.Normals, g.VertexCount);
        var tex = new Span<Vector2>(g.TexCoords, g.VertexCount);
        var col = colors != null ? new Span<uint>(g.Colors, g.VertexCount) : default;
        if (expanded)
        {
            for (var i = 0; i < tris.Length; i++)
            {
                var k = tris[i];
                pos[i] = src[k];
                nrm[i] = normals?[k] ?? Vector3.UnitY;
                tex[i] = uv?[k] ?? default;
                if (colors != null)
                    col[i] = Pack(colors[k]);
            }
            return;
        }
        src.CopyTo(pos);
        if (normals != null)
            normals.CopyTo(nrm);
        else
            nrm.Fill(Vector3.UnitY);
        if (uv != null)
            uv.CopyTo(tex);
        else
            tex.Clear();
        if (colors != null)
        {
            for (var i = 0; i < colors.Length; i++)
                col[i] = Pack(colors[i]);
        }
        var idx = new Span<ushort>(g.Indices, tris.Length);
        // The narrowing is lossless for valid indices, since this path is taken only with at most
        // 65,535 vertices.
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
    }

    /// <summary>RGBA bytes in memory order, as the vertex colour buffer takes them.</summary>
    internal static uint Pack(KColor c) =>
        Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 gives 127.5 + 0.5 = 128, and anything above 1 gives 255.
    /// </summary>
    internal static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static void Unload(Entry e)
    {
        Raylib.UnloadMesh(e.Gpu);
        // Clears the freed pointers and ids, so an entry waiting on the spare stack refers to
        // nothing.
        e.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Unload(e);
        _entries.Clear();
    }
}
