using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>A built side tentacle: the object holding the straight source mesh and its material, for the mesh bender.</summary>
public static class SideTentacleArt
{
    /// <summary>The source mesh (along +x) and the material the bent mesh is drawn with.</summary>
    public static (Mesh Mesh, Material Material) Source(Palette palette, float length = TentacleMeshes.DefaultLength) =>
        (TentacleMeshes.SideTentacle(palette, length), ArtMaterials.Tentacle);
}
