using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The few shared materials the art draws with. Colour lives in the meshes' vertex colours, so almost
/// everything shares the white lit material and batches by mesh; a renderer that needs a tint of its
/// own takes its own copy through <see cref="Renderer.Material"/>.
/// </summary>
public static class ArtMaterials
{
    /// <summary>White lit material: vertex colours as they are, with the scene's light, rim and fog.</summary>
    public static Material Lit { get; } = Make(ShaderKind.Lit, "Art Lit");

    /// <summary>Sails (lit); each built ship draws its sails with its own copy of this.</summary>
    public static Material Sail { get; } = Make(ShaderKind.Lit, "Art Sail");

    /// <summary>Unlit vertex colours, for things that glow (the pick-up's base ring).</summary>
    public static Material Unlit { get; } = Make(ShaderKind.Unlit, "Art Unlit");

    /// <summary>See-through unlit vertex colours (alpha from the vertex colour), drawn after solid geometry.</summary>
    public static Material UnlitTransparent { get; } = MakeTransparent();

    /// <summary>Soft round billboards for every particle effect; the particles carry their own colours.</summary>
    public static Material Particle { get; } = Make(ShaderKind.Particle, "Art Particle");

    /// <summary>The tentacles' material (lit): the side tentacles bent on the CPU and the centre tentacles' tubes.</summary>
    public static Material Tentacle { get; } = Make(ShaderKind.Lit, "Art Tentacle");

    /// <summary>A fresh material for a side tentacle bent by the vertex program from baked spline points (the shader-driven form).</summary>
    public static Material TentacleBending() => new(ShaderKind.SideTentacle, "Art Tentacle Bending") { Color = Color.White };

    /// <summary>Lit materials in the soldiers' skin tones, for the head and hands (vertex colours there are white-ish).</summary>
    public static IReadOnlyList<Material> Skins { get; } = SoldierPalette.SkinTones
        .Select((c, i) =>
        {
            var m = Make(ShaderKind.Lit, $"Skin {i}");
            m.Color = c;
            return m;
        }).ToArray();

    /// <summary>The sea's material in a palette's colours (its waves are animated by the sea shader).</summary>
    public static Material Sea(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var m = new Material(ShaderKind.Sea, "Sea " + palette.Name);
        m.SetColor("_Color", palette.SeaShallow);
        m.SetColor("_DeepColor", palette.SeaDeep);
        m.SetColor("_FoamColor", palette.Foam);
        m.SetFloat("_WaveHeight", 0.22f);
        m.SetFloat("_WaveLength", 7f);
        m.SetFloat("_WaveSpeed", 0.8f);
        return m;
    }

    /// <summary>The sky gradient in a palette's colours.</summary>
    public static Material Sky(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var m = new Material(ShaderKind.Sky, "Sky " + palette.Name);
        m.SetColor("_TopColor", palette.SkyTop);
        m.SetColor("_HorizonColor", palette.SkyHorizon);
        m.SetColor("_BottomColor", palette.SkyBottom);
        m.SetFloat("_Exponent", 1.3f);
        return m;
    }

    private static Material Make(ShaderKind kind, string name)
    {
        var m = new Material(kind, name);
        m.Color = Color.White;
        if (kind == ShaderKind.Lit)
        {
            m.SetColor("_RimColor", new Color(1f, 0.95f, 0.9f, 0.25f));
            m.SetFloat("_RimPower", 3f);
        }
        return m;
    }

    private static Material MakeTransparent()
    {
        var m = Make(ShaderKind.Unlit, "Art Unlit Transparent");
        m.Transparent = true;
        m.RenderQueue = 3000;
        return m;
    }
}
