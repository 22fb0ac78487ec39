using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// A ship built into a scene: its root, its pieces (each a body on the "Ship" layer), its layout, and the
/// material its sails share (this ship's own, so a level may fade them where they hide the deck).
/// </summary>
public sealed record ShipArt(SceneObject Root, IReadOnlyList<SceneObject> Pieces, ShipLayout Layout, ShipMeshes Meshes, Material SailMaterial);

/// <summary>Keeps the <see cref="ShipArt"/> a ship was built as on its root object, for code that dresses the ship later.</summary>
public sealed class ShipArtHolder : Component
{
    public ShipArt? Ship { get; set; }
}
