using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>The sky: a gradient material for the renderer's sky pass, a dome mesh for hosts that draw one, and the scene's soft lighting.</summary>
public static class SkyArt
{
    /// <summary>An inside-out dome with the palette's gradient in its vertex colours (top, horizon, a little below).</summary>
    public static Mesh BuildDome(Palette palette, float radius = 400f)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var b = new MeshBuilder();
        const int segments = 24;
        const int rings = 10;
        b.Surface(rings + 1, segments,
            (r, c) =>
            {
                // From 15° below the horizon to the zenith.
                var phi = -0.26f + (MathF.PI / 2f + 0.26f) * r / rings;
                var a = MathF.Tau * c / segments;
                return new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), -MathF.Cos(phi) * MathF.Sin(a)) * radius;
            },
            (r, _) =>
            {
                var phi = -0.26f + (MathF.PI / 2f + 0.26f) * r / rings;
                if (phi < 0f)
                    return Color.Lerp(palette.SkyHorizon, palette.SkyBottom, -phi / 0.26f);
                return Color.Lerp(palette.SkyHorizon, palette.SkyTop, MathF.Pow(phi / (MathF.PI / 2f), 0.6f));
            },
            wrapColumns: true, flip: true);
        return b.ToMesh("SkyDome");
    }

    /// <summary>A "Sky" object: the dome with the sky material (drawn unlit, behind everything).</summary>
    public static SceneObject Build(Node? parent, Palette palette)
    {
        var obj = new SceneObject("Sky", parent);
        obj.AddComponent<MeshHolder>().SharedMesh = BuildDome(palette);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = ArtMaterials.Sky(palette);
        r.CastShadows = false;
        return obj;
    }

    /// <summary>The sun's angles (degrees) for a soft, high light from behind the camera's left shoulder.</summary>
    public static Vector3 SunEulerAngles => new(52f, -28f, 0f);

    public static Color SunColor => ColorUtil.Hex("#FFF4E2");

    public const float SunIntensity = 1.05f;

    /// <summary>Sets the engine's ambient light, fog and sky material to <paramref name="palette"/>'s soft daylight.</summary>
    public static void ApplyLighting(RenderEnvironment environment, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(palette);
        // A bright, slightly blue fill so shadowed sides stay colourful instead of grey.
        environment.AmbientLight = Color.Lerp(palette.SkyHorizon, palette.SkyTop, 0.35f) * 0.62f;
        environment.Fog = true;
        environment.FogColor = palette.SkyHorizon;
        environment.FogMode = FogMode.ExponentialSquared;
        environment.FogDensity = 0.009f;
        environment.Skybox = ArtMaterials.Sky(palette);
    }

    /// <summary>Turns <paramref name="light"/> into the scene's sun.</summary>
    public static void ApplySun(Light light)
    {
        ArgumentNullException.ThrowIfNull(light);
        light.Type = LightType.Directional;
        light.Color = SunColor;
        light.Intensity = SunIntensity;
        light.Node.EulerAngles = SunEulerAngles;
    }
}
