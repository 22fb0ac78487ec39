using Kraken.Platform.Rendering;

/// <summary>
/// A cosmetic that puts textures into a renderer's materials. It writes into the renderer's own
/// material instances, so other renderers sharing the asset keep theirs. An item with no entries hides
/// the renderer (a part the cosmetic removes); any other item shows it again.
/// </summary>
public partial class CustomizationTexture : CustomizationItem
{
    public TextureData[] m_textures = [];

    public TextureData[] Textures => m_textures;

    /// <summary>The first entry's texture; reading it on an item with no entries is the caller's error.</summary>
    public Texture2D? Texture => m_textures[0].Texture.GetObject<Texture2D>();

    /// <summary>Puts the item's textures into <paramref name="renderer"/>'s materials; true if something changed.</summary>
    public bool ApplyTo(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_textures.Length == 0)
        {
            renderer.Enabled = false;
            return true;
        }
        renderer.Enabled = true;

        // One entry aimed at slot 0 or below stands for the renderer's single material.
        if (m_textures.Length == 1 && m_textures[0].MaterialIndex <= 0)
        {
            var entry = m_textures[0];
            var texture = entry.Texture.GetObject<Texture2D>();
            if (texture == null)
                return false;
            var material = renderer.Material;
            return material != null && Write(material, entry, texture);
        }

        var materials = renderer.Materials;
        var changed = false;
        foreach (var entry in m_textures)
        {
            var texture = entry.Texture.GetObject<Texture2D>();
            // A renderer without slots has nowhere to clamp an index into: the entry is skipped.
            if (texture == null || materials.Length == 0)
                continue;
            var material = materials[Math.Clamp(entry.MaterialIndex, 0, materials.Length - 1)];
            if (material != null)
                changed |= Write(material, entry, texture);
        }
        renderer.Materials = materials;
        return changed;
    }

    /// <summary>Sets the texture under the entry's property, or its fallback when the material lacks the property; true if it was another texture.</summary>
    private static bool Write(Material material, TextureData entry, Texture2D texture)
    {
        var property = material.HasProperty(entry.MaterialProperty) ? entry.MaterialProperty : entry.MaterialFallbackProperty;
        if (ReferenceEquals(material.GetTexture(property), texture))
            return false;
        material.SetTexture(property, texture);
        return true;
    }
}
