using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Showcase;

// Putting one item on the parts it belongs to.
public sealed partial class ShowcaseCosmetics
{
    /// <summary>
    /// A skin on every kraken part, in its neutral form: a material item's own material goes on
    /// (the item's <c>ApplyTo</c>), a texture item's picture into the part's own copy of its material.
    /// </summary>
    private void DressKraken(CustomizationItem? skin)
    {
        foreach (var part in _kraken)
            Wear(part, skin, tint: false);
    }

    /// <summary>A flag on the plain white cloth (no emblem), its picture in the flag's own material; the default flag is the plain one.</summary>
    private void DressFlags(CustomizationItem? flag)
    {
        foreach (var part in _flags)
            Wear(part, flag, tint: false);
    }

    /// <summary>Sails in plain cloth, tinted by the item's colour in their own copy of the ship's sail material.</summary>
    private void DressSails(CustomizationItem? sails)
    {
        foreach (var part in _sails)
            Wear(part, sails, tint: true);
    }

    private static void Wear(Part part, CustomizationItem? item, bool tint)
    {
        var renderer = part.Renderer;
        if (!renderer.IsAlive)
            return;
        // Start from the part as built every time, so one item never shows through the next.
        renderer.SharedMaterial = part.PlainMaterial;
        if (part.HiddenByItem)
        {
            renderer.Enabled = true;
            part.HiddenByItem = false;
        }
        part.Form(item != null);
        if (item == null)
            return;

        var wasOn = renderer.Enabled;
        switch (item)
        {
            case CustomizationMaterial material when tint:
                Tint(renderer, part.PlainMaterial, material);
                break;
            case CustomizationMaterial material:
                material.ApplyTo(renderer);
                break;
            case CustomizationTexture texture:
                texture.ApplyTo(renderer);
                break;
        }
        part.HiddenByItem = wasOn && !renderer.Enabled;
    }

    /// <summary>
    /// The item's colour (and picture) in the renderer's own copy of its material. Not the item's
    /// <c>ApplyTo</c>: that puts the item's own opaque material on, and the square sails of brigs and
    /// galleons are drawn see-through (their copy keeps that, with the ship's opacity).
    /// </summary>
    private static void Tint(Renderer renderer, Material? plain, CustomizationMaterial item)
    {
        if (item.Materials.Length == 0 || item.Material is not { } source || renderer.Material is not { } own)
            return;
        var c = source.Color;
        own.Color = new Color(c.r, c.g, c.b, c.a * (plain?.Color.a ?? 1f));
        if (source.MainTexture is { } picture)
            own.MainTexture = picture;
    }
}
