using System.Numerics;
using Raylib_cs;
using KColor = Kraken.Platform.Color;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// A dynamic mesh of up to <see cref="Capacity"/> quads, refilled and drawn in one call: the
/// particles of a system, the blob shadows of a frame.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads per batch: four vertices each within 16-bit indices.</summary>
    public const int Capacity = 16000;

    private Raylib_cs.Mesh _mesh;

    public QuadBatch()
    {
        _mesh = new Raylib_cs.Mesh(Capacity * 4, Capacity * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var uv = new Span<Vector2>(_mesh.TexCoords, Capacity * 4);
        var n = new Span<Vector3>(_mesh.Normals, Capacity * 4);
        var idx = new Span<ushort>(_mesh.Indices, Capacity * 6);
        n.Fill(Vector3.UnitY);
        for (var q = 0; q < Capacity; q++)
        {
            uv[q * 4] = new Vector2(0, 0);
            uv[q * 4 + 1] = new Vector2(1, 0);
            uv[q * 4 + 2] = new Vector2(1, 1);
            uv[q * 4 + 3] = new Vector2(0, 1);
            var v = (ushort)(q * 4);
            // Wound both ways would double the fill; culling is off while batches draw instead.
            idx[q * 6] = v;
            idx[q * 6 + 1] = (ushort)(v + 1);
            idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = v;
            idx[q * 6 + 4] = (ushort)(v + 2);
            idx[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
    }

    public int Count { get; private set; }

    public bool IsFull => Count >= Capacity;

    public void Clear() => Count = 0;

    /// <summary>Adds a quad centred at <paramref name="centre"/> spanning ±<paramref name="right"/> and ±<paramref name="up"/>.</summary>
    public void Add(Vector3 centre, Vector3 right, Vector3 up, KColor color)
    {
        if (Count >= Capacity)
            return;
        var p = new Span<Vector3>(_mesh.Vertices + Count * 12, 4);
        p[0] = centre - right - up;
        p[1] = centre + right - up;
        p[2] = centre + right + up;
        p[3] = centre - right + up;
        var c = GpuMeshes.Pack(color);
        var cols = new Span<uint>(_mesh.Colors + Count * 16, 4);
        cols.Fill(c);
        Count++;
    }

    /// <summary>Uploads the quads added since <see cref="Clear"/> and draws them with <paramref name="material"/>.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (Count == 0)
            return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, Count * 4 * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, Count * 4 * 4, 0);
        var m = _mesh;
        m.TriangleCount = Count * 2;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
