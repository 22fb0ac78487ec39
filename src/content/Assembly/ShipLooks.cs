using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>
/// The level's ship: the art kit's ship of the level's kind, built of separate pieces on the "Ship"
/// layer with colliders and kinematic bodies, so the blast at the end of the level throws them apart.
/// </summary>
public static class ShipLooks
{
    /// <summary>The art palette a level palette's ship is painted with.</summary>
    public static Art.Palette ShipPalette(string levelPalette) => levelPalette switch
    {
        "coral" or "dusk" => Art.Palettes.Royal,
        "sunset" or "crimson" => Art.Palettes.Crimson,
        "jade" => Art.Palettes.Emerald,
        "storm" or "frost" or "midnight" => Art.Palettes.Navy,
        _ => Art.Palettes.Classic,
    };

    /// <summary>
    /// Makes the ship meshes of every kind and palette the levels use, all at once on the spare cores
    /// (they are the slow part of building the game scene, and are kept for every later build).
    /// </summary>
    public static void Prepare(IReadOnlyList<LevelFile> levels)
    {
        // Started early by the host: let it finish rather than build the same meshes twice.
        Volatile.Read(ref s_preparing)?.Wait();
        BuildMeshes(levels);
    }

    private static void BuildMeshes(IReadOnlyList<LevelFile> levels)
    {
        var wanted = new HashSet<(Art.ShipKind, Art.Palette)>();
        foreach (var file in levels)
            wanted.Add((file.Ship, ShipPalette(file.Palette)));
        Parallel.ForEach(wanted, w => Art.ShipBuilder.BuildMeshes(w.Item1, w.Item2));
    }

    /// <summary>
    /// Starts <see cref="Prepare"/> on the thread pool, for a host to overlap it with its own start-up
    /// (opening a window); the game scene's build then waits for it instead of repeating it.
    /// </summary>
    public static void PrepareInBackground(IReadOnlyList<LevelFile> levels)
    {
        var task = new Task(() => BuildMeshes(levels));
        if (Interlocked.CompareExchange(ref s_preparing, task, null) == null)
            task.Start();
    }

    private static Task? s_preparing;

    /// <summary>The level's ship from the art kit, its deck lifted to the level's deck height.</summary>
    public static void Build(LevelFile file, Node parent, LevelLooks looks)
    {
        var ship = Art.ShipBuilder.Build(file.Ship, ShipPalette(file.Palette), parent);
        ship.Root.Node.LocalPosition = new Vector3(0f, file.ShipLayout.DeckHeight, 0f);
        // Seen from above, square sails cover half the deck: see-through, they keep the pirates under
        // them in view.
        if (file.Ship.SquareRig)
        {
            ship.SailMaterial.Transparent = true;
            ship.SailMaterial.RenderQueue = 3000;
            ship.SailMaterial.Color = new Color(1f, 1f, 1f, SailOpacity);
        }
    }

    /// <summary>How opaque the square sails of brigs and galleons are.</summary>
    public const float SailOpacity = 0.45f;
}
