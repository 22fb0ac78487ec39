/*
 * Builds the low-polygon meshes a pirate is assembled from and keeps one shared copy of each
 * variant. A mesh property or method hands Cached a text key and a builder; the first request runs
 * the builder under a lock, later ones get the stored mesh. Each Make method fills a new
 * MeshBuilder in the part's own space and ends in ToMesh, while Tricorn, Bandana, Feather and
 * Moustache add shapes to their caller's builder. SoldierLook places the results with the
 * constants here, so a constant and the shapes measured against it must change together.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The shaped parts of a pirate, each in the space of the node it hangs on (the soldier faces +z):
/// torso (pivot at the hips), head (pivot at the neck), sleeves (pivot at the shoulder), hands, legs
/// (pivot at the hip joint), hats, patches, beards and weapons (grip at the hand, blade along +z).
/// Skin parts (head, hands) are white so the skin material gives their tone. Made once per variant.
/// </summary>
public static class SoldierMeshes
{
    /// <summary>
    /// Equals the leg's reach below the hip joint: the boot's centre at -0.355 less half its height
    /// of 0.13 gives -0.42, so the soles rest on the ground at y = 0.
    /// </summary>
    public const float HipHeight = 0.42f;
    /// <summary>
    /// The head's pivot sits just under the torso's top at 0.53, which sinks the lower end of the
    /// neck into the collar.
    /// </summary>
    public const float NeckHeight = 0.5f;
    /// <summary>
    /// Matches the torso's widest radius, 0.245 at y = 0.3. At shoulder height the torso has
    /// narrowed to about 0.19, so the inner side of the sleeve, at 0.245 - 0.078 = 0.167, sinks
    /// into it and no gap shows.
    /// </summary>
    public const float ShoulderX = 0.245f;
    public const float ShoulderY = 0.42f;
    /// <summary>
    /// With a leg radius of 0.088 this leaves 0.012 on each side of the middle, so the legs do not
    /// merge.
    /// </summary>
    public const float HipX = 0.1f;
    /// <summary>
    /// The hand's centre hangs here, 0.03 below the sleeve's end at -0.31; the hand's radius of
    /// 0.082 carries it up into the cuff.
    /// </summary>
    public const float ArmLength = 0.34f;

    /// <summary>
    /// In each of these lists the position is the variant's index and has to agree with the cases
    /// of the matching Make method. SoldierLook also names its nodes from them, and
    /// SoldierDressing.FromSeed takes remainders by their lengths, so adding a name changes which
    /// pirate a seed gives. A new name also needs its own case and a higher limit in the Math.Min
    /// that picks the mesh name.
    /// </summary>
    public static readonly string[] HatNames = ["Tricorn", "Bandana", "CaptainHat"];
    public static readonly string[] PatchNames = ["EyePatch", "EyePatchLeft"];
    public static readonly string[] BeardNames = ["Beard", "Moustache", "Goatee"];
    public static readonly string[] WeaponNames = ["Cutlass", "Axe", "Hook", "Pistol"];

    /// <summary>
    /// Read and written only inside Cached, under s_lock. Entries are never removed, so a mesh
    /// stays in memory once it is made.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_cache = new();
    private static readonly Lock s_lock = new();

    /// <summary>
    /// The lock is held while make runs, so two threads asking for the same key cannot both build
    /// it; the price is that builds of different parts wait for each other. If make throws, nothing
    /// is stored and the next request tries again. Callers share the returned instance, so altering
    /// it would alter each pirate that uses it.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(key, out var m))
                s_cache[key] = m = make();
            return m;
        }
    }

    /// <summary>
    /// The slash keeps the two numbers apart: without it shirt 1 with trousers 12 and shirt 11 with
    /// trousers 2 would both give "body112". Both indices go straight to the palette lists, so they
    /// must be in range; SoldierLook wraps them first.
    /// </summary>
    public static Mesh Body(int shirt, int trousers) => Cached($"body{shirt}/{trousers}", () => MakeBody(shirt, trousers));

    public static Mesh Head => Cached("head", MakeHead);

    public static Mesh Face => Cached("face", MakeFace);

    /// <summary>A sleeve, hanging down from the shoulder.</summary>
    public static Mesh Arm(int shirt) => Cached($"arm{shirt}", () => MakeArm(shirt));

    public static Mesh Hand => Cached("hand", MakeHand);

    public static Mesh Leg(int trousers) => Cached($"leg{trousers}", () => MakeLeg(trousers));

    public static Mesh Hat(int index) => Cached($"hat{index}", () => MakeHat(index));

    public static Mesh Patch(int index) => Cached($"patch{index}", () => MakePatch(index));

    /// <summary>
    /// The hair colour is baked into the mesh, so it belongs in the key, as text; only colours that
    /// print differently get meshes of their own.
    /// </summary>
    public static Mesh Beard(int index, Color hair) => Cached($"beard{index}/{hair}", () => MakeBeard(index, hair));

    public static Mesh Weapon(int index) => Cached($"weapon{index}", () => MakeWeapon(index));

    private static Mesh MakeBody(int shirt, int trousers)
    {
        var b = new MeshBuilder();
        var shirtColor = SoldierPalette.Shirts[shirt];
        var pants = SoldierPalette.Trousers[trousers];
        var striped = SoldierPalette.ShirtStriped(shirt);
        var stripe = ColorUtil.Hex("#FBF8F0");
        // The outline from bottom to top as radius, height and colour, spun round the y axis. Two
        // rows at height 0.07 make the change from trousers to belt a sharp edge instead of a
        // blend.
        var rows = new List<(float r, float y, Color c)>
        {
            (0f, -0.05f, pants), (0.17f, -0.04f, pants), (0.2f, 0.02f, pants), (0.205f, 0.07f, pants),
            (0.215f, 0.07f, SoldierPalette.Belt), (0.215f, 0.14f, SoldierPalette.Belt),
        };
        // The shirt from the belt to the shoulders; a striped one in bands (rows repeat only where the colour changes).
        var bands = striped ? 5 : 3;
        // The bands split 0.14 to 0.44 evenly. A plain shirt has three and shares the rows between
        // them: 0.14, 0.24, 0.34, 0.44. A striped one has five, each with its own start and end
        // row, so 0.20 appears once in the shirt's colour and once in the pale one; bands 1 and 3
        // are pale.
        for (var i = 0; i < bands; i++)
        {
            var y0 = 0.14f + 0.3f * i / bands;
            var y1 = 0.14f + 0.3f * (i + 1) / bands;
            var c = striped && i % 2 == 1 ? stripe : shirtColor;
            if (i == 0 || striped)
                rows.Add((Radius(y0), y0, c));
            rows.Add((Radius(y1), y1, c));
        }
        rows.Add((0.15f, 0.49f, striped ? stripe : shirtColor));
        rows.Add((0.07f, 0.52f, striped ? stripe : shirtColor));
        rows.Add((0f, 0.53f, striped ? stripe : shirtColor));
        // Flattens the torso front to back. The scale ends with this statement, so the buckle
        // below is placed in unscaled space: the belt's front lies near 0.215 * 0.82 = 0.176, and
        // the buckle, centred at 0.18, stands out from it.
        using (b.Push(Matrix4x4.CreateScale(1f, 1f, 0.82f)))
            b.Lathe(Vector3.Zero, Vector3.UnitY, rows.Select(r => new Vector2(r.r, r.y)).ToList(), 8, r => rows[r].c);
        // Belt buckle in front and a little gold.
        b.Box(new Vector3(0f, 0.105f, 0.18f), new Vector3(0.09f, 0.07f, 0.03f), SoldierPalette.Buckle);
        b.ShadeByHeight(0, -0.05f, 0.2f, 0.8f);
        return b.ToMesh("SoldierBody");

        // Starts at the belt's 0.215 when y = 0.14, so shirt and belt meet without a step. The
        // sine swells it to 0.245 at y = 0.3, and above 0.36 the last term draws it in, to about
        // 0.173 at y = 0.44, ready for the shoulder rows.
        static float Radius(float y) => 0.215f + 0.03f * MathF.Sin(MathF.PI * (y - 0.14f) / 0.32f) - 0.06f * MathF.Max(0f, (y - 0.36f) / 0.1f);
    }

    private static Mesh MakeHead()
    {
        var b = new MeshBuilder();
        var skin = Color.White;
        // Both ends are left open because the lower one sits inside the collar and the upper one
        // inside the head.
        b.Cylinder(new Vector3(0f, -0.03f, 0f), new Vector3(0f, 0.08f, 0f), 0.08f, 0.08f, 6, skin, capA: false, capB: false);
        b.Sphere(new Vector3(0f, 0.2f, 0f), new Vector3(0.23f, 0.22f, 0.22f), 8, 6, skin);
        // Slightly off white, so ears and nose keep a shade of their own under whatever skin tone
        // is applied.
        var ear = new Color(0.94f, 0.9f, 0.88f);
        b.Sphere(new Vector3(0.225f, 0.19f, 0f), new Vector3(0.045f, 0.06f, 0.035f), 4, 2, ear);
        b.Sphere(new Vector3(-0.225f, 0.19f, 0f), new Vector3(0.045f, 0.06f, 0.035f), 4, 2, ear);
        // A big round nose.
        b.Sphere(new Vector3(0f, 0.17f, 0.215f), new Vector3(0.055f, 0.05f, 0.05f), 6, 3, new Color(0.96f, 0.86f, 0.84f));
        return b.ToMesh("SoldierHead");
    }

    /// <summary>
    /// Kept apart from the head because SoldierLook puts the skin material on head and hands only;
    /// eyes, brows and mouth keep their own colours.
    /// </summary>
    private static Mesh MakeFace()
    {
        var b = new MeshBuilder();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Sphere(new Vector3(side * 0.085f, 0.245f, 0.185f), new Vector3(0.05f, 0.06f, 0.03f), 6, 3, ColorUtil.Hex("#FFFFFF"));
            // The eyeball's front is at 0.185 + 0.03 = 0.215, so the pupil at 0.216 lies just
            // clear of it. Moving the eye in z means moving the pupil too.
            b.Disc(new Vector3(side * 0.08f, 0.24f, 0.216f), new Vector3(0f, 0f, 1f), 0.027f, 7, SoldierPalette.Eye, SoldierPalette.Eye);
            // Grumpy brows, low at the middle.
            using (b.Push(Matrix4x4.CreateRotationZ(side * 0.35f) * Matrix4x4.CreateTranslation(side * 0.09f, 0.315f, 0.19f)))
                b.Box(Vector3.Zero, new Vector3(0.1f, 0.026f, 0.03f), SoldierPalette.Hair);
        }
        b.Sphere(new Vector3(0f, 0.085f, 0.19f), new Vector3(0.07f, 0.018f, 0.025f), 6, 2, ColorUtil.Hex("#5A2020"));
        return b.ToMesh("SoldierFace");
    }

    private static Mesh MakeArm(int shirt)
    {
        var b = new MeshBuilder();
        var c = SoldierPalette.Shirts[shirt];
        var cuff = SoldierPalette.ShirtStriped(shirt) ? ColorUtil.Hex("#FBF8F0") : ColorUtil.Shade(c, 0.8f);
        // The repeated row at -0.22 gives the cuff a sharp edge. The profile is round and has no
        // left or right, so one mesh serves both arms.
        List<(float r, float y, Color c)> rows =
        [
            (0f, -0.31f, cuff), (0.07f, -0.29f, cuff), (0.082f, -0.22f, cuff),
            (0.082f, -0.22f, c), (0.078f, 0.0f, c), (0.05f, 0.065f, c), (0f, 0.085f, c),
        ];
        b.Lathe(Vector3.Zero, Vector3.UnitY, rows.Select(r => new Vector2(r.r, r.y)).ToList(), 7, r => rows[r].c);
        return b.ToMesh("SoldierArm");
    }

    private static Mesh MakeHand()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(0.078f, 0.082f, 0.078f), 6, 3, Color.White);
        return b.ToMesh("SoldierHand");
    }

    private static Mesh MakeLeg(int trousers)
    {
        var b = new MeshBuilder();
        var pants = SoldierPalette.Trousers[trousers];
        b.Capsule(new Vector3(0f, -0.3f, 0f), new Vector3(0f, -0.02f, 0f), 0.088f, 7, 1, pants);
        var boot = SoldierPalette.Boots;
        // Set forward by 0.03, so the boot runs from -0.105 at the heel to 0.165 at the toe.
        b.Box(new Vector3(0f, -0.355f, 0.03f), new Vector3(0.17f, 0.13f, 0.27f), boot, top: ColorUtil.Shade(boot, 1.2f));
        b.ShadeByHeight(0, -0.42f, -0.1f, 0.75f);
        return b.ToMesh("SoldierLeg");
    }

    /// <summary>
    /// Indices above 2 also build the captain's hat and take its name; a negative index fails at
    /// the name lookup. Tricorn drops its scale before returning, so the skull and feather are
    /// placed in unscaled hat space and must be moved by hand if 1.3 changes.
    /// </summary>
    private static Mesh MakeHat(int index)
    {
        var b = new MeshBuilder();
        switch (index)
        {
            case 0:
                Tricorn(b, 1f, SoldierPalette.HatBlack, SoldierPalette.Gold);
                break;
            case 1:
                Bandana(b);
                break;
            default:
                Tricorn(b, 1.3f, SoldierPalette.HatBlack, SoldierPalette.Gold);
                Props.Skull(b, new Vector3(0f, 0.17f, 0.265f), Vector3.Normalize(new Vector3(0f, 0.4f, 1f)), Vector3.UnitY, 0.09f, ColorUtil.Hex("#FFF6E6"), SoldierPalette.HatBlack);
                Feather(b);
                break;
        }
        return b.ToMesh(SoldierMeshes.HatNames[Math.Min(index, 2)]);
    }

    /// <summary>
    /// A three-cornered hat sitting on the head's crown (origin at the top of the head): a round crown and a
    /// brim turned up into a triangle, one corner to the front.
    /// </summary>
    private static void Tricorn(MeshBuilder b, float scale, Color felt, Color trim)
    {
        const int around = 12;
        // Steps from the brim's inner edge (0) to its rim (1). The repeated 0.8 gives felt and
        // trim a ring each at the same place, so the gold border starts sharply.
        float[] ring = [0f, 0.8f, 0.8f, 1f];
        using (b.Push(Matrix4x4.CreateScale(scale)))
        {
            b.Sphere(new Vector3(0f, 0.0f, 0f), new Vector3(0.2f, 0.15f, 0.19f), 8, 4, felt);
            Vector3 Brim(int r, int c, float lift)
            {
                var a = MathF.Tau * c / around;
                var t = ring[r];
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                // Three corners: the rim reaches out at 0°, 120° and 240° and turns up between them.
                var reach = 0.27f + 0.09f * MathF.Cos(3f * a);
                var radius = 0.17f + (reach - 0.17f) * t;
                var up = t * t * (0.19f - 0.07f * MathF.Cos(3f * a));
                return dir * radius + new Vector3(0f, -0.06f + up + lift, 0f);
            }
            b.Surface(ring.Length, around, (r, c) => Brim(r, c, 0f), (r, _) => r >= 2 ? trim : felt, wrapColumns: true, flip: true);
            // The underside: the same brim 0.012 lower and wound the other way, so the hat can be
            // seen from below as well.
            b.Surface(ring.Length, around, (r, c) => Brim(r, c, -0.012f), (r, _) => r >= 2 ? trim : ColorUtil.Shade(felt, 0.8f), wrapColumns: true);
        }
    }

    private static void Bandana(MeshBuilder b)
    {
        var red = SoldierPalette.Bandana;
        var dot = ColorUtil.Hex("#FFF2E8");
        // A cloth cap over the upper head, spotted, knotted at the back with two tails.
        b.Sphere(new Vector3(0f, -0.075f, 0f), new Vector3(0.245f, 0.2f, 0.235f), 10, 5, red, d =>
        {
            // The lower edge becomes a darker hem. Above it the product of three sines passes 0.45
            // only in small patches, which become the spots; it is zero where X or Z is zero, so
            // those lines stay red.
            if (d.Y < 0.05f)
                return ColorUtil.Shade(red, 0.9f);
            var spot = MathF.Sin(d.X * 19f) * MathF.Sin(d.Z * 19f) * MathF.Sin(d.Y * 17f);
            return spot > 0.45f ? dot : red;
        });
        b.Sphere(new Vector3(0f, -0.09f, -0.24f), new Vector3(0.06f, 0.05f, 0.05f), 5, 3, red);
        b.FlatQuad(new Vector3(-0.02f, -0.1f, -0.26f), new Vector3(-0.12f, -0.28f, -0.3f), new Vector3(-0.04f, -0.3f, -0.31f), new Vector3(0.02f, -0.12f, -0.27f), red, doubleSided: true);
        b.FlatQuad(new Vector3(0.02f, -0.1f, -0.26f), new Vector3(0.06f, -0.12f, -0.27f), new Vector3(0.12f, -0.26f, -0.31f), new Vector3(0.05f, -0.29f, -0.3f), red, doubleSided: true);
    }

    private static void Feather(MeshBuilder b)
    {
        var white = ColorUtil.Hex("#FFFFFF");
        var red = ColorUtil.Hex("#E8413A");
        var path = new List<Vector3>();
        for (var i = 0; i <= 5; i++)
        {
            var t = i / 5f;
            path.Add(new Vector3(0.16f + 0.12f * t, 0.05f + 0.32f * t - 0.12f * t * t, -0.05f - 0.2f * t * t));
        }
        // The radius grows from about 0.011 to 0.049 at t = 0.375, then thins to 0.004. Without
        // the Min the sine would turn negative past t = 0.79 and so would the radius.
        b.Tube(path, t => 0.045f * MathF.Sin(MathF.PI * MathF.Min(t * 1.2f + 0.05f, 1f)) + 0.004f, 4, (t, _) => t > 0.55f ? red : white, caps: false);
    }

    private static Mesh MakePatch(int index)
    {
        var b = new MeshBuilder();
        // Index 0 covers the eye on the +x side, where SoldierLook hangs ArmR; index 1 covers the
        // other.
        var side = index == 0 ? 1f : -1f;
        var black = ColorUtil.Hex("#17161C");
        b.Sphere(new Vector3(side * 0.085f, 0.245f, 0.197f), new Vector3(0.068f, 0.07f, 0.03f), 6, 3, black);
        // The strap round the head, tilted up over the patch.
        var tilt = Matrix4x4.CreateRotationZ(-side * 0.45f) * Matrix4x4.CreateTranslation(0f, 0.22f, 0f);
        using (b.Push(tilt))
            b.Torus(Vector3.Zero, 0.232f, 0.012f, 8, 3, black);
        return b.ToMesh(PatchNames[Math.Min(index, 1)]);
    }

    private static Mesh MakeBeard(int index, Color hair)
    {
        var b = new MeshBuilder();
        switch (index)
        {
            case 0:
                b.Sphere(new Vector3(0f, 0.06f, 0.13f), new Vector3(0.2f, 0.15f, 0.12f), 8, 4, hair);
                Moustache(b, hair);
                break;
            case 1:
                Moustache(b, hair);
                break;
            default:
                // The cone narrows downward, and the turn about x swings its tip forward, to about
                // z = 0.22.
                using (b.Push(Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0f, 0.02f, 0.18f)))
                    b.Cylinder(new Vector3(0f, 0.06f, 0f), new Vector3(0f, -0.08f, 0f), 0.06f, 0.005f, 6, hair, capB: false);
                Moustache(b, hair);
                break;
        }
        return b.ToMesh(BeardNames[Math.Min(index, 2)]);
    }

    private static void Moustache(MeshBuilder b, Color hair)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The sign of side mirrors the two halves, and the negative angle lets each outer end
            // droop.
            using (b.Push(Matrix4x4.CreateRotationZ(side * -0.45f) * Matrix4x4.CreateTranslation(side * 0.06f, 0.125f, 0.225f)))
                b.Sphere(Vector3.Zero, new Vector3(0.065f, 0.025f, 0.025f), 5, 3, hair);
        }
    }

    private static Mesh MakeWeapon(int index)
    {
        var b = new MeshBuilder();
        var steel = SoldierPalette.Steel;
        var wood = SoldierPalette.Wood;
        var gold = SoldierPalette.Gold;
        switch (index)
        {
            case 0:
            {
                // Cutlass: grip, a gold basket guard and a curved blade.
                b.Cylinder(new Vector3(0f, 0f, -0.08f), new Vector3(0f, 0f, 0.06f), 0.025f, 0.025f, 6, wood, capA: true, capB: false);
                b.Box(new Vector3(0f, -0.01f, 0.07f), new Vector3(0.05f, 0.12f, 0.025f), gold);
                b.Sphere(new Vector3(0f, 0f, -0.09f), 0.03f, 5, 3, gold);
                var half = 0.008f;
                // One side of the blade, nine columns from guard to tip. The centre line rises by
                // 0.08 while the width shrinks from 0.055 to 0.0165, most of it near the tip
                // because of the cube.
                b.Surface(2, 9, (r, c) =>
                {
                    var t = c / 8f;
                    var z = 0.08f + 0.5f * t;
                    var curve = 0.08f * t * t;
                    var width = 0.055f * (1f - 0.7f * t * t * t);
                    return new Vector3(r == 0 ? half : half, curve + (r == 0 ? -width * 0.5f : width * 0.5f), z);
                }, (_, _) => steel, flip: true);
                // The other side, 0.016 away and wound the opposite way. It repeats the curve and
                // width formulas, so change both together or the edges no longer line up.
                b.Surface(2, 9, (r, c) =>
                {
                    var t = c / 8f;
                    var z = 0.08f + 0.5f * t;
                    var curve = 0.08f * t * t;
                    var width = 0.055f * (1f - 0.7f * t * t * t);
                    return new Vector3(-half, curve + (r == 0 ? -width * 0.5f : width * 0.5f), z);
                }, (_, _) => ColorUtil.Shade(steel, 0.9f));
                break;
            }
            case 1:
            {
                // Axe: a long haft and a bearded iron head with a bright edge.
                b.Cylinder(new Vector3(0f, 0f, -0.12f), new Vector3(0f, 0f, 0.5f), 0.028f, 0.024f, 6, wood);
                b.Box(new Vector3(0f, 0.06f, 0.44f), new Vector3(0.05f, 0.14f, 0.1f), ColorUtil.Hex("#6E7684"));
                var edge = new Vector3[] { new(0f, 0.12f, 0.38f), new(0f, 0.26f, 0.34f), new(0f, 0.28f, 0.52f), new(0f, 0.12f, 0.5f) };
                // Both plates use the same order of points, so the outward direction is passed in
                // for each.
                foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var q = edge.Select(p => p + new Vector3(0.02f * s, 0f, 0f)).ToArray();
                    b.Polygon(q, new Vector3(s, 0f, 0f), steel);
                }
                b.Box(new Vector3(0f, 0.2f, 0.44f), new Vector3(0.04f, 0.12f, 0.14f), steel);
                break;
            }
            case 2:
            {
                // Boarding hook: a short grip and a big curved hook.
                b.Cylinder(new Vector3(0f, 0f, -0.1f), new Vector3(0f, 0f, 0.12f), 0.03f, 0.03f, 5, wood, capB: false);
                b.Cylinder(new Vector3(0f, 0f, 0.12f), new Vector3(0f, 0f, 0.16f), 0.045f, 0.045f, 6, gold);
                var path = new List<Vector3>();
                for (var i = 0; i <= 6; i++)
                {
                    var a = MathF.PI * 1.25f * i / 6f;
                    // Sweeps 225° round a circle of radius 0.1 in y and 0.12 in z. The extra 0.02
                    // after the first point adds a short straight run before the bend.
                    path.Add(new Vector3(0f, 0.1f - 0.1f * MathF.Cos(a), 0.16f + 0.12f * MathF.Sin(a) + (i == 0 ? 0f : 0.02f)));
                }
                // Starts the tube inside the gold collar, which spans 0.12 to 0.16, so its root
                // does not show.
                path.Insert(0, new Vector3(0f, 0f, 0.14f));
                b.Tube(path, t => 0.022f * (1f - 0.75f * t), 5, (_, _) => steel);
                break;
            }
            default:
            {
                // Flintlock pistol: a curved wooden stock, an iron barrel, a brass guard.
                b.Box(new Vector3(0f, -0.05f, -0.02f), new Vector3(0.05f, 0.12f, 0.08f), wood);
                b.Box(new Vector3(0f, 0.01f, 0.09f), new Vector3(0.05f, 0.06f, 0.18f), wood);
                b.Cylinder(new Vector3(0f, 0.03f, 0.05f), new Vector3(0f, 0.03f, 0.36f), 0.024f, 0.026f, 6, ColorUtil.Hex("#4A505C"), capA: false);
                b.Cylinder(new Vector3(0f, 0.03f, 0.34f), new Vector3(0f, 0.03f, 0.37f), 0.032f, 0.032f, 6, gold, capA: false);
                b.Box(new Vector3(0f, 0.07f, 0.03f), new Vector3(0.02f, 0.05f, 0.03f), ColorUtil.Hex("#4A505C"));
                b.Sphere(new Vector3(0f, -0.12f, -0.04f), 0.035f, 5, 3, gold);
                break;
            }
        }
        return b.ToMesh(WeaponNames[Math.Min(index, 3)]);
    }
}
