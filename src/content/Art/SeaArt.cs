using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>The sea: a large, coarsely divided plane; the sea shader draws its waves per pixel.</summary>
public static class SeaArt
{
    private static readonly Lazy<Mesh> s_mesh = new(() => BuildMesh());

    /// <summary>The shared sea mesh (see <see cref="BuildMesh"/>).</summary>
    public static Mesh Mesh => s_mesh.Value;

    /// <summary>
    /// A square plane at y = 0, <paramref name="halfSize"/> from the centre to each edge, in
    /// <paramref name="cells"/> × <paramref name="cells"/> quads that grow from the middle to the rim.
    /// The waves need no vertices (the shader works them out per pixel, and fog too), so a few cells
    /// do: each vertex and triangle costs the software renderer's main thread. Vertex colours are
    /// white, a shade darker far out (the sea material brings the colour); uv is the position in
    /// units of ten.
    /// </summary>
    public static Mesh BuildMesh(float halfSize = 150f, int cells = 8)
    {
        if (cells < 2)
            throw new ArgumentOutOfRangeException(nameof(cells), $"the sea needs at least 2 cells a side (got {cells})");
        const float k = 4f;
        var sinhK = MathF.Sinh(k);
        float Coord(int i) => halfSize * MathF.Sinh(k * (2f * i / cells - 1f)) / sinhK;
        var b = new MeshBuilder();
        b.Surface(cells + 1, cells + 1,
            (r, c) => new Vector3(Coord(c), 0f, Coord(r)),
            (r, c) =>
            {
                var d = new Vector2(Coord(c), Coord(r)).Length() / halfSize;
                var shade = 1f - 0.12f * MathUtil.Clamp01(d);
                return new Color(shade, shade, shade, 1f);
            },
            flip: true,
            uv: (r, c) => new Vector2(Coord(c), Coord(r)) / 10f);
        var mesh = b.ToMesh("Sea");
        return mesh;
    }

    /// <summary>A "Sea" object with the sea mesh and the sea material of <paramref name="palette"/>.</summary>
    public static SceneObject Build(Node? parent, Palette palette)
    {
        var obj = new SceneObject("Sea", parent);
        obj.AddComponent<MeshHolder>().SharedMesh = Mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = ArtMaterials.Sea(palette);
        r.CastShadows = false;
        return obj;
    }
}
