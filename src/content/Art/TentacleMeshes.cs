using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The side tentacle's straight source mesh, modelled along +x from its thick base at x = 0 to its tip at
/// x = its length (y up, suckers on the underside, −y), for the mesh bender to lay along a path.
/// </summary>
public static class TentacleMeshes
{
    public const float DefaultLength = 12f;
    public const float DefaultBaseRadius = 0.62f;
    public const float DefaultTipRadius = 0.05f;

    private static readonly Dictionary<(string palette, float length), Mesh> s_cache = new();
    private static readonly Lock s_lock = new();

    /// <summary>The side tentacle of <paramref name="palette"/>'s kraken, <paramref name="length"/> long, made once and shared.</summary>
    public static Mesh SideTentacle(Palette palette, float length = DefaultLength)
    {
        ArgumentNullException.ThrowIfNull(palette);
        lock (s_lock)
        {
            if (!s_cache.TryGetValue((palette.Name, length), out var m))
                s_cache[(palette.Name, length)] = m = BuildSideTentacle(palette, length);
            return m;
        }
    }

    /// <summary>Radius of the tentacle at fraction <paramref name="t"/> of its length (0 base, 1 tip).</summary>
    public static float Radius(float t, float baseRadius = DefaultBaseRadius, float tipRadius = DefaultTipRadius)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Full at the base, thinning faster towards the tip, with a slight swell a little way out.
        var taper = MathF.Pow(1f - t, 0.85f);
        var swell = 1f + 0.08f * MathF.Sin(MathF.PI * MathF.Min(t * 2.5f, 1f));
        return tipRadius + (baseRadius - tipRadius) * taper * swell;
    }

    /// <summary>
    /// Skin colour of a surface direction (<paramref name="up"/>: −1 underneath, 1 on top): the darker skin on
    /// top, the pale belly underneath, darkened by <paramref name="spot"/> (0..1) on the upper side.
    /// </summary>
    public static Color Skin(Palette pal, float up, float spot)
    {
        var k = MathUtil.Clamp01((up + 0.35f) / 0.7f);
        k = k * k * (3f - 2f * k);
        var c = Color.Lerp(pal.KrakenBelly, pal.KrakenSkin, k);
        return spot > 0f && up > 0.1f ? Color.Lerp(c, pal.KrakenDark, MathUtil.Clamp01(spot) * MathUtil.Clamp01(up * 2f)) : c;
    }

    /// <summary>A soft spot pattern (0..1) over the skin, from a position along the arm and an angle round it.</summary>
    public static float Spots(float along, float angle)
    {
        var v = MathF.Sin(along * 2.3f + 1.7f * MathF.Sin(angle * 3f)) * MathF.Sin(angle * 4f + along * 0.9f);
        var t = MathUtil.Clamp01((v - 0.55f) / 0.35f);
        return 0.55f * t * t * (3f - 2f * t);
    }

    private static Mesh BuildSideTentacle(Palette pal, float length)
    {
        const int rings = 120;
        const int sides = 20;
        var b = new MeshBuilder();
        float X(int r) => length * MathF.Pow((float)r / (rings - 1), 1.15f);
        // The underside is a little flatter: suckers sit on a sole.
        Vector2 Section(float theta, float radius)
        {
            var s = MathF.Sin(theta);
            return new Vector2(radius * s * (s < 0f ? 0.78f : 1f), radius * MathF.Cos(theta));
        }
        Vector3 P(int r, int c)
        {
            if (r == rings)
                return new Vector3(length + DefaultTipRadius, 0f, 0f);
            var x = X(r);
            var q = Section(MathF.Tau * c / sides, Radius(x / length));
            return new Vector3(x, q.X, q.Y);
        }
        Color C(int r, int c)
        {
            var theta = MathF.Tau * c / sides;
            var x = r == rings ? length : X(r);
            return Skin(pal, MathF.Sin(theta), Spots(x, theta));
        }
        b.Surface(rings + 1, sides, P, C, wrapColumns: true, flip: true);
        // The base end, closed (it is usually under water, but a bend can lift it).
        var cap = new Vector3[sides];
        for (var c = 0; c < sides; c++)
            cap[c] = P(0, c);
        b.Polygon(cap, -Vector3.UnitX, pal.KrakenSkin);

        // Two staggered rows of suckers along the underside, spaced by the local thickness.
        var rim = pal.KrakenSucker;
        var cup = ColorUtil.Mix(pal.KrakenBelly, pal.KrakenDark, 0.25f);
        var xPos = 0.35f;
        var row = 0;
        while (xPos < length * 0.93f)
        {
            var t = xPos / length;
            var radius = Radius(t);
            // Rows low on both flanks, so they show from the side as well as from below.
            var theta = -MathF.PI / 2f + (row % 2 == 0 ? 0.85f : -0.85f);
            var q = Section(theta, radius);
            var at = new Vector3(xPos, q.X, q.Y);
            var normal = Vector3.Normalize(new Vector3(0f, q.X / 0.78f, q.Y));
            Sucker(b, at, normal, radius * 0.3f, rim, cup);
            xPos += MathF.Max(radius * 0.95f, 0.1f);
            row++;
        }
        var mesh = b.ToMesh("SideTentacle");
        mesh.Uv = KrakenSkins.AlongX(mesh.Vertices);
        return mesh;
    }

    /// <summary>A sucker: a raised rim and a shallow cup, standing on the surface at <paramref name="at"/>.</summary>
    internal static void Sucker(MeshBuilder b, Vector3 at, Vector3 normal, float radius, Color rim, Color cup)
    {
        var h = radius * 0.45f;
        List<Vector2> profile = [new(radius * 1.05f, -h * 0.6f), new(radius, h * 0.6f), new(radius * 0.62f, h), new(radius * 0.62f, h), new(0f, h * 0.35f)];
        List<Color> colours = [rim, rim, rim, cup, cup];
        b.Lathe(at, normal, profile, 6, r => colours[r]);
    }
}
