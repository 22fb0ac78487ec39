using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The kraken's head rising out of the sea: a tall spotted mantle leaning back, a face with two huge
/// eyes under heavy brows, and the roots of its arms curling on the water. Its origin is at sea level
/// and it looks along −z (place it beyond the ship, facing the camera, or turn it).
/// <code>
/// KrakenHead
///   Mantle   skin, brows, arm roots
///   EyeL, EyeR   each at its eye's centre, so a component can turn them to look at something
/// </code>
/// </summary>
public static class KrakenArt
{
    private static readonly Dictionary<string, (Mesh mantle, Mesh eye)> s_cache = new();
    private static readonly Lock s_lock = new();

    public static readonly Vector3 EyeLeft = new(-1.45f, 3.05f, -2.35f);
    public static readonly Vector3 EyeRight = new(1.45f, 3.05f, -2.35f);

    public const float EyeRadius = 1.05f;

    /// <summary>About how wide and how tall the head stands above the water.</summary>
    public static Vector2 Size => new(7.6f, 9.4f);

    public static (Mesh Mantle, Mesh Eye) Meshes(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(palette.Name, out var m))
                s_cache[palette.Name] = m = (MantleMesh(palette), EyeMesh(palette));
            return m;
        }
    }

    /// <summary>Name of the head's part that carries the skin (the eyes keep theirs).</summary>
    public const string MantleName = "Mantle";

    public static SceneObject Build(Node? parent, Palette palette, string name = "KrakenHead")
    {
        var (mantle, eye) = Meshes(palette);
        var root = new SceneObject(name, parent);
        Part(root, MantleName, mantle, Vector3.Zero);
        var left = Part(root, "EyeL", eye, EyeLeft);
        var right = Part(root, "EyeR", eye, EyeRight);
        // The eyes look a little inwards and down, at the ship in front.
        left.Node.LocalRotation = MathUtil.FromEuler(12f, 12f, 0f);
        right.Node.LocalRotation = MathUtil.FromEuler(12f, -12f, 0f);
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(name, parent.Node);
        o.Node.LocalPosition = at;
        o.AddComponent<MeshHolder>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = ArtMaterials.Lit;
        return o;
    }

    private static Mesh MantleMesh(Palette pal)
    {
        var b = new MeshBuilder();
        Color SkinAt(Vector3 d, float darken)
        {
            // Pale underneath and at the front low down, spotted on the back of the dome.
            var belly = MathUtil.Clamp01(-d.Y * 1.2f + 0.1f) + MathUtil.Clamp01(-d.Z - 0.55f) * 0.5f;
            var c = Color.Lerp(pal.KrakenSkin, pal.KrakenBelly, MathUtil.Clamp01(belly));
            var spot = MathF.Sin(d.X * 9f + 1.3f) * MathF.Sin(d.Y * 8f + 0.4f) * MathF.Sin(d.Z * 9f + 2.1f);
            if (spot > 0.42f && d.Y > 0.05f && d.Z > -0.5f)
                c = Color.Lerp(c, pal.KrakenDark, 0.7f);
            return ColorUtil.Shade(c, darken);
        }

        // The dome, leaning back.
        using (b.Push(Matrix4x4.CreateRotationX(-0.32f) * Matrix4x4.CreateTranslation(0f, 5.6f, 1.4f)))
            b.Sphere(Vector3.Zero, new Vector3(3.3f, 4.1f, 3.4f), 22, 14, pal.KrakenSkin, d => SkinAt(d, 1f));
        // The face below it, where the eyes sit.
        b.Sphere(new Vector3(0f, 2.3f, -0.7f), new Vector3(3.4f, 2.5f, 2.5f), 20, 12, pal.KrakenSkin, d => SkinAt(new Vector3(d.X, d.Y - 0.3f, d.Z), 1f));
        // Brows: heavy ridges over the eyes, low at the middle for a scowl.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var from = new Vector3(side * 0.35f, 3.85f, -2.55f);
            var to = new Vector3(side * 2.55f, 4.55f, -1.85f);
            b.Capsule(from, to, 0.42f, 12, 4, ColorUtil.Shade(pal.KrakenDark, 1.05f));
        }
        // Arm roots curling out over the water all round the front and sides.
        var rim = pal.KrakenSucker;
        for (var i = 0; i < 7; i++)
        {
            var a = MathUtil.Deg2Rad * (-150f + 300f * i / 6f);
            var outward = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
            var start = new Vector3(0f, 0.9f, -0.2f) + outward * 2.1f;
            var path = new List<Vector3>();
            var reach = 3.2f + 0.6f * MathF.Cos(a * 2f);
            for (var k = 0; k <= 9; k++)
            {
                var t = k / 9f;
                var p = start + outward * (reach * t) + new Vector3(0f, -0.9f * MathF.Sin(MathF.PI * 0.6f * t) + 0.5f * t * t * t, 0f);
                // The tips curl up and round.
                p += Vector3.Cross(Vector3.UnitY, outward) * (0.6f * t * t * (i % 2 == 0 ? 1f : -1f));
                path.Add(p);
            }
            b.Tube(path, t => 0.85f * MathF.Pow(1f - t, 0.9f) + 0.1f, 12, (t, _) => Color.Lerp(pal.KrakenSkin, pal.KrakenBelly, t * 0.7f));
            // A couple of suckers showing on the visible side.
            for (var k = 3; k <= 7; k += 2)
            {
                var t = k / 9f;
                var at = path[k] + Vector3.UnitY * (0.85f * MathF.Pow(1f - t, 0.9f) + 0.06f);
                TentacleMeshes.Sucker(b, at, Vector3.UnitY, 0.22f * (1f - t) + 0.05f, rim, ColorUtil.Mix(pal.KrakenBelly, pal.KrakenDark, 0.25f));
            }
        }
        var mesh = b.ToMesh("KrakenMantle");
        mesh.Uv = KrakenSkins.Facing(mesh.Vertices);
        return mesh;
    }

    private static Mesh EyeMesh(Palette pal)
    {
        var b = new MeshBuilder();
        const float r = EyeRadius;
        b.Sphere(Vector3.Zero, r, 18, 12, ColorUtil.Hex("#FFFDF6"));
        // Iris and a wide, goat-like pupil on the front (−z), with a glint.
        b.Sphere(new Vector3(0f, 0f, -r * 0.62f), new Vector3(r * 0.6f, r * 0.6f, r * 0.42f), 16, 8, pal.KrakenEye, d => d.Z < -0.2f ? pal.KrakenEye : ColorUtil.Shade(pal.KrakenEye, 0.8f));
        b.Sphere(new Vector3(0f, 0f, -r * 0.98f), new Vector3(r * 0.36f, r * 0.14f, r * 0.08f), 12, 6, ColorUtil.Hex("#15121A"));
        b.Sphere(new Vector3(-r * 0.22f, r * 0.26f, -r * 0.96f), new Vector3(r * 0.11f, r * 0.09f, r * 0.05f), 8, 5, ColorUtil.Hex("#FFFFFF"));
        return b.ToMesh("KrakenEye");
    }
}
