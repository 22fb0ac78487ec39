using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// A ship built into a scene: its root, its pieces (each a body on the "Ship" layer), its layout, and the
/// material its sails share (this ship's own, so a level may fade them where they hide the deck).
/// </summary>
public sealed record ShipArt(SceneObject Root, IReadOnlyList<SceneObject> Pieces, ShipLayout Layout, ShipMeshes Meshes, Material SailMaterial);
