using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Content.Art;

/// <summary>
/// Swaps the whole ship for its broken pieces the moment it is destroyed, with the blast's fire and
/// smoke over the swap, so the blast that follows throws dozens of chunks instead of a few slabs.
/// </summary>
public sealed class ShipWreck : Behaviour
{
    /// <summary>The ship's whole pieces, switched off at the break.</summary>
    public List<SceneObject> Intact { get; } = new();

    /// <summary>The parent of the broken pieces, switched on at the break.</summary>
    public SceneObject? Wreck { get; set; }

    /// <summary>Fire, smoke and planks over the break.</summary>
    public SceneObject? Blast { get; set; }

    public bool IsBroken { get; private set; }

    protected override void Start()
    {
        var game = GameManager.Instance;
        if (game is not { IsAlive: true })
            return;
        game.onShipDestroyed += Break;
        if (GetComponent<HullSqueeze>() is { } squeeze)
            squeeze.groan = SoundRecipes.Shared.HullGroan;
    }

    /// <summary>Hides the whole ship and shows its pieces in its place; later calls change nothing.</summary>
    public void Break()
    {
        if (IsBroken)
            return;
        IsBroken = true;
        // A tap level's aiming slab lies across the deck: the pieces fall through it, not onto it.
        Physics.IgnoreLayerCollision(Layers.TapToPlay, Layers.Ship, true);
        foreach (var piece in Intact)
            piece.SetActive(false);
        if (Wreck != null)
        {
            Wreck.SetActive(true);
            foreach (var debris in Wreck.GetComponentsInChildren<ShipDebris>())
                debris.Break();
        }
        Blast?.SetActive(true);
    }
}
