using Kraken.Platform.Rendering;

/// <summary>
/// A cosmetic that swaps materials on a renderer. It works on the shared materials (the assets
/// themselves), so it costs no copies; an item with no entries does nothing.
/// </summary>
public partial class CustomizationMaterial : CustomizationItem
{
    public MaterialData[] m_materials = [];

    public MaterialData[] Materials => m_materials;

    /// <summary>The first entry's material; reading it on an item with no entries is the caller's error.</summary>
    public Material? Material => m_materials[0].Material.GetObject<Material>();

    /// <summary>Puts the item's materials on <paramref name="renderer"/>; true if a slot changed.</summary>
    public bool ApplyTo(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_materials.Length == 0)
            return false;

        // One entry aimed at slot 0 or below stands for the renderer's single material.
        if (m_materials.Length == 1 && m_materials[0].MaterialIndex <= 0)
        {
            var material = m_materials[0].Material.GetObject<Material>();
            if (material == null || ReferenceEquals(renderer.SharedMaterial, material))
                return false;
            renderer.SharedMaterial = material;
            return true;
        }

        var materials = renderer.SharedMaterials;
        var changed = false;
        foreach (var entry in m_materials)
        {
            var material = entry.Material.GetObject<Material>();
            // A renderer without slots has nowhere to clamp an index into: the entry is skipped.
            if (material == null || materials.Length == 0)
                continue;
            var slot = Math.Clamp(entry.MaterialIndex, 0, materials.Length - 1);
            if (!ReferenceEquals(materials[slot], material))
            {
                materials[slot] = material;
                changed = true;
            }
        }
        renderer.SharedMaterials = materials;
        return changed;
    }
}
