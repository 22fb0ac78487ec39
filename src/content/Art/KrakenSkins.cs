using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The kraken made ready for a skin. The art paints the kraken in its palette's vertex colours and
/// the lit shader multiplies them by the material's colour and texture, so a coral material on the
/// purple kraken comes out a muddy brown. A skin therefore goes on the kraken's neutral form: the same
/// meshes in light greys (a paler back, white belly and suckers, grey spots; the eyes keep their
/// colours), through which a skin's colour or pattern shows as itself, shaded as the kraken is.
/// The kraken's meshes carry uvs for that too: a skin's pattern repeats every
/// <see cref="PatternTile"/> units along the arms, round them, and across the face of the head.
/// </summary>
public static class KrakenSkins
{
    /// <summary>Length over which a skin's pattern texture repeats once.</summary>
    public const float PatternTile = 2.4f;

    public static readonly Color Back = new(0.9f, 0.9f, 0.9f, 1f);
    public static readonly Color Spots = new(0.62f, 0.62f, 0.62f, 1f);

    private static readonly Dictionary<Palette, Palette> s_neutral = new();
    private static readonly Lock s_lock = new();

    /// <summary>
    /// <paramref name="palette"/> with its kraken in neutral tones (a palette of its own name, so the
    /// meshes made from it are cached apart from the coloured ones).
    /// </summary>
    public static Palette Neutral(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        lock (s_lock)
        {
            if (!s_neutral.TryGetValue(palette, out var neutral))
                s_neutral[palette] = neutral = Make(palette);
            return neutral;
        }
    }

    private static Palette Make(Palette palette) => palette with
    {
        Name = palette.Name + " neutral kraken",
        KrakenSkin = Back,
        KrakenDark = Spots,
        KrakenBelly = Color.White,
        KrakenSucker = Color.White,
    };

    /// <summary>A copy of <paramref name="mesh"/> in one colour (a one-colour part such as a stalk), with uvs round its y axis.</summary>
    public static Mesh Uniform(Mesh mesh, Color color, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var copy = mesh.Clone(name);
        var colors = new Color[copy.VertexCount];
        Array.Fill(colors, color);
        copy.Colors = colors;
        copy.Uv = AroundY(copy.Vertices);
        return copy;
    }

    /// <summary>Uvs for an arm modelled along +x: u round it (its seam underneath, between the sucker rows), v along it.</summary>
    public static Vector2[] AlongX(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var uv = new Vector2[positions.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            var p = positions[i];
            uv[i] = new Vector2(MathF.Atan2(p.Z, p.Y) / MathF.Tau + 0.5f, p.X / PatternTile);
        }
        return uv;
    }

    /// <summary>Uvs for a part seen from the front (−z): the pattern laid flat over its face.</summary>
    public static Vector2[] Facing(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var uv = new Vector2[positions.Length];
        for (var i = 0; i < uv.Length; i++)
            uv[i] = new Vector2(positions[i].X, positions[i].Y) / PatternTile;
        return uv;
    }

    /// <summary>Uvs for an upright part: u round its y axis, v up it.</summary>
    public static Vector2[] AroundY(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var uv = new Vector2[positions.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            var p = positions[i];
            uv[i] = new Vector2(MathF.Atan2(p.X, p.Z) / MathF.Tau + 0.5f, p.Y / PatternTile);
        }
        return uv;
    }
}
