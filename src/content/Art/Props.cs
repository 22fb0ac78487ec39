using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// The props on deck: smashable barrels and crates, the exploding barrel, the saw trap and the health
/// pick-up. Each <c>Build…</c> fills a root object (use them inside an <see cref="ObjectTemplate"/>);
/// the tree each one makes is listed on it, so game components can be wired to the named children.
/// Meshes are made once and shared.
/// </summary>
public static class Props
{
    public const string SmashParameter = "Smash";
    public const string ModelName = "Model";
    public const string ColliderName = "Collider";

    public const float BarrelHeight = 0.9f;
    public const float BarrelRadius = 0.36f;
    public const float CrateSize = 0.8f;

    private static readonly Lazy<Mesh> s_barrel = new(() => BarrelMesh(exploding: false));
    private static readonly Lazy<Mesh> s_explodingBarrel = new(() => BarrelMesh(exploding: true));
    private static readonly Lazy<Mesh> s_crate = new(CrateMesh);
    private static readonly Lazy<Mesh> s_sawBase = new(SawBaseMesh);
    private static readonly Lazy<Mesh> s_sawBlade = new(SawBladeMesh);
    private static readonly Lazy<Mesh> s_heart = new(HeartMesh);
    private static readonly Lazy<Mesh> s_glow = new(() => GlowMesh(0.75f, new Color(1f, 0.55f, 0.7f, 0.55f)));
    private static readonly Lazy<Mesh> s_pickupBase = new(PickupBaseMesh);
    private static readonly Lazy<AnimatorController> s_smashController = new(SmashController);

    public static Mesh Barrel => s_barrel.Value;

    public static Mesh ExplodingBarrel => s_explodingBarrel.Value;

    public static Mesh Crate => s_crate.Value;

    public static Mesh SawBase => s_sawBase.Value;

    /// <summary>The saw's blade, in the xy plane about its hub (it turns about z).</summary>
    public static Mesh SawBlade => s_sawBlade.Value;

    public static Mesh Heart => s_heart.Value;

    /// <summary>
    /// The shared controller of a smashable prop: "Idle" until the bool "Smash" is set, then "Smashed",
    /// whose clip throws the splinters, squashes the model flat and hides it.
    /// </summary>
    public static AnimatorController SmashAnimator => s_smashController.Value;

    /// <summary>
    /// A smashable barrel. Root: an <see cref="Animator"/> on <see cref="SmashAnimator"/>. Children: "Model"
    /// (the mesh), "Collider" (layer "Smashable", a trigger capsule), "Splinters" (switched off; the smash
    /// clip switches it on and it plays).
    /// </summary>
    public static void BuildBarrel(SceneObject root) => Smashable(root, Barrel, ColorUtil.Hex("#A9632F"), capsule: true);

    /// <summary>A smashable crate, laid out as <see cref="BuildBarrel"/> with a box collider.</summary>
    public static void BuildCrate(SceneObject root) => Smashable(root, Crate, ColorUtil.Hex("#C98A4B"), capsule: false);

    /// <summary>
    /// An exploding barrel: "Model" (red barrel with skulls and a fuse, hidden at the burst), "Collider"
    /// (layer "ExplodingObject", a trigger capsule directly under the root) and "Smoke" (switched off; on, it plays).
    /// </summary>
    public static void BuildExplodingBarrel(SceneObject root)
    {
        var model = Model(root, ExplodingBarrel);
        model.Node.LocalRotation = MathUtil.FromEuler(0f, 20f, 0f);
        var col = new SceneObject(ColliderName, root.Node) { Layer = Layers.ExplodingObject };
        var capsule = col.AddComponent<CapsuleCollider>();
        capsule.Radius = BarrelRadius;
        capsule.Height = BarrelHeight;
        capsule.Center = new Vector3(0f, BarrelHeight * 0.5f, 0f);
        capsule.IsTrigger = true;
        var smoke = Effects.Smoke(root.Node);
        smoke.Node.LocalPosition = new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>
    /// A saw trap: "Base" (a striped plate with a slot), "Saw" (the node the trap moves) holding "Blade"
    /// (spinning about its local z) and "DamageParticle" (on, waits for Play). The root (layer "Trap") has a
    /// trigger box round the blade.
    /// </summary>
    public static void BuildSawTrap(SceneObject root)
    {
        AddSawBase(root);
        var saw = new SceneObject("Saw", root.Node);
        saw.Node.LocalPosition = new Vector3(0f, 0.1f, 0f);
        AddSawBlade(saw);
        var hurt = Effects.InkSplash(saw.Node);
        hurt.Node.LocalPosition = new Vector3(0f, 0.55f, 0f);
        root.Layer = Layers.Trap;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.4f, 0f);
        box.Size = new Vector3(1.3f, 0.8f, 0.5f);
    }

    /// <summary>The saw's striped plate, "Base", on <paramref name="parent"/>.</summary>
    public static SceneObject AddSawBase(SceneObject parent) => Model(parent, SawBase, "Base");

    /// <summary>The saw's toothed blade, "Blade", spinning about its local z, on <paramref name="saw"/>.</summary>
    public static SceneObject AddSawBlade(SceneObject saw)
    {
        var blade = Model(saw, SawBlade, "Blade");
        var spin = blade.AddComponent<Spinner>();
        spin.Axis = Vector3.UnitZ;
        spin.DegreesPerSecond = -540f;
        return blade;
    }

    /// <summary>
    /// A health pick-up: "Base" (a glowing ring on the deck), "Model" (bobbing; "Heart" and its "Glow")
    /// and "CollectParticle" (on, waits for Play). The root (layer "Pickup") has a trigger sphere round the heart.
    /// </summary>
    /// <summary>Makes the pick-up's meshes now (a level does while it loads), not when the first one appears in play.</summary>
    public static void PrepareHealthPickup()
    {
        _ = s_pickupBase.Value;
        _ = s_glow.Value;
        _ = Heart;
    }

    public static void BuildHealthPickup(SceneObject root)
    {
        var ring = Model(root, s_pickupBase.Value, "Base", ArtMaterials.Unlit);
        ring.GetComponent<MeshRenderer>()!.CastShadows = false;
        var model = new SceneObject(ModelName, root.Node);
        model.Node.LocalPosition = new Vector3(0f, 0.9f, 0f);
        model.AddComponent<Bobber>();
        var heart = Model(model, Heart, "Heart");
        heart.Node.LocalRotation = MathUtil.FromEuler(28f, 0f, 0f);
        var glow = Model(model, s_glow.Value, "Glow", ArtMaterials.UnlitTransparent);
        glow.Node.LocalPosition = new Vector3(0f, 0f, 0.12f);
        glow.Node.LocalRotation = MathUtil.FromEuler(28f, 0f, 0f);
        glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        var fx = Effects.HealSparkle(root.Node);
        fx.Node.LocalPosition = new Vector3(0f, 0.9f, 0f);
        // Not "Default": the centre tentacles that collect it pass through that layer.
        root.Layer = Layers.Pickup;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.65f;
        sphere.Center = new Vector3(0f, 0.9f, 0f);
    }

    public static ObjectTemplate BarrelTemplate { get; } = new("Barrel", BuildBarrel);

    public static ObjectTemplate CrateTemplate { get; } = new("Crate", BuildCrate);

    public static ObjectTemplate ExplodingBarrelTemplate { get; } = new("ExplodingBarrel", BuildExplodingBarrel);

    public static ObjectTemplate SawTrapTemplate { get; } = new("SawTrap", BuildSawTrap);

    public static ObjectTemplate HealthPickupTemplate { get; } = new("HealthPickup", BuildHealthPickup);

    private static void Smashable(SceneObject root, Mesh mesh, Color wood, bool capsule)
    {
        var model = Model(root, mesh);
        // A small turn per prop type keeps rows of them from looking stamped.
        model.Node.LocalRotation = MathUtil.FromEuler(0f, capsule ? 35f : 12f, 0f);
        var col = new SceneObject(ColliderName, root.Node) { Layer = Layers.Smashable };
        if (capsule)
        {
            var c = col.AddComponent<CapsuleCollider>();
            c.Radius = BarrelRadius;
            c.Height = BarrelHeight;
            c.Center = new Vector3(0f, BarrelHeight * 0.5f, 0f);
            c.IsTrigger = true;
        }
        else
        {
            var c = col.AddComponent<BoxCollider>();
            c.Size = new Vector3(CrateSize);
            c.Center = new Vector3(0f, CrateSize * 0.5f, 0f);
            c.IsTrigger = true;
        }
        var chips = Effects.Splinters(root.Node, wood);
        chips.Node.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = SmashAnimator;
    }

    private static SceneObject Model(SceneObject parent, Mesh mesh, string name = ModelName, Material? material = null)
    {
        var obj = new SceneObject(name, parent.Node);
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? ArtMaterials.Lit;
        return obj;
    }

    private static AnimatorController SmashController()
    {
        var clip = new AnimationClip("Smash");
        // Squash down and spread, then vanish as the splinters fly.
        clip.SetCurve(ModelName, AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.06f, 0.45f), new Keyframe(0.16f, 0.15f)));
        clip.SetCurve(ModelName, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.06f, 1.3f), new Keyframe(0.16f, 1.45f)));
        clip.SetCurve(ModelName, AnimatedProperty.ScaleZ, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.06f, 1.3f), new Keyframe(0.16f, 1.45f)));
        clip.SetCurve(ModelName, AnimatedProperty.Active, AnimationCurve.Steps((0f, 1f), (0.18f, 0f)));
        clip.SetCurve("Splinters", AnimatedProperty.Active, AnimationCurve.Steps((0f, 1f), (0.2f, 1f)));
        var controller = new AnimatorController("Smashable");
        controller.AddBool(SmashParameter);
        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", null);
        var smashed = layer.AddState("Smashed", clip);
        layer.DefaultState = idle;
        idle.AddTransition(smashed).AddCondition(AnimatorConditionMode.If, SmashParameter);
        return controller;
    }

    // ---- meshes ----

    private static Mesh BarrelMesh(bool exploding)
    {
        var b = new MeshBuilder();
        var staveA = exploding ? ColorUtil.Hex("#E0402F") : ColorUtil.Hex("#B5703A");
        var staveB = exploding ? ColorUtil.Hex("#C93328") : ColorUtil.Hex("#9C5B2C");
        var hoop = exploding ? ColorUtil.Hex("#2A2A32") : ColorUtil.Hex("#4A505C");
        var lid = exploding ? ColorUtil.Hex("#B82C22") : ColorUtil.Hex("#C88850");
        const float h = BarrelHeight;
        static float R(float y) => 0.3f + 0.06f * MathF.Sin(MathF.PI * y / h);
        var rows = new List<(Vector2 p, int kind)>();
        void Row(float r, float y, int kind) => rows.Add((new Vector2(r, y), kind));
        // kind: 0 stave, 1 hoop, 2 lid, 3 bottom.
        Row(0f, 0f, 3);
        Row(R(0f) - 0.02f, 0f, 3);
        Row(R(0f) - 0.02f, 0f, 0);
        float[] hoops = [0.08f, 0.42f, 0.76f];
        var y0 = 0f;
        foreach (var hy in hoops)
        {
            Row(R(y0), y0 + 0.01f, 0);
            Row(R((y0 + hy) * 0.5f), (y0 + hy) * 0.5f, 0);
            Row(R(hy), hy, 0);
            Row(R(hy) + 0.016f, hy, 1);
            Row(R(hy + 0.06f) + 0.016f, hy + 0.06f, 1);
            Row(R(hy + 0.06f), hy + 0.06f, 0);
            y0 = hy + 0.06f;
        }
        Row(R(h), h, 0);
        Row(R(h) - 0.04f, h, 0);
        Row(R(h) - 0.04f, h - 0.04f, 0);
        Row(R(h) - 0.04f, h - 0.04f, 2);
        Row(0f, h - 0.04f, 2);
        b.Lathe(Vector3.Zero, Vector3.UnitY, rows.Select(x => x.p).ToList(), 14, _ => Color.White,
            (r, c) => rows[r].kind switch
            {
                1 => hoop,
                2 => ColorUtil.Shade(lid, c % 2 == 0 ? 1f : 0.93f),
                3 => ColorUtil.Shade(staveB, 0.7f),
                _ => ColorUtil.Shade(c % 2 == 0 ? staveA : staveB, 1f),
            });
        b.ShadeByHeight(0, 0f, 0.35f, 0.7f);
        if (exploding)
        {
            var bone = ColorUtil.Hex("#FFF6E6");
            var dark = ColorUtil.Hex("#2A2A32");
            Skull(b, new Vector3(0f, h - 0.035f, 0f), Vector3.UnitY, Vector3.UnitZ, 0.19f, bone, staveB);
            foreach (var a in (ReadOnlySpan<float>)[0f, 90f, 180f, 270f])
            {
                var rad = a * MathUtil.Deg2Rad;
                var n = new Vector3(MathF.Sin(rad), 0f, -MathF.Cos(rad));
                Skull(b, n * (R(0.62f) + 0.008f) + new Vector3(0f, 0.62f, 0f), n, Vector3.UnitY, 0.1f, bone, staveB);
            }
            // A fuse with its spark.
            b.Cylinder(new Vector3(0.12f, h - 0.04f, 0.08f), new Vector3(0.16f, h + 0.12f, 0.1f), 0.025f, 0.02f, 5, dark);
            b.Sphere(new Vector3(0.165f, h + 0.15f, 0.1f), 0.05f, 8, 5, ColorUtil.Hex("#FFE35A"));
        }
        return b.ToMesh(exploding ? "ExplodingBarrel" : "Barrel");
    }

    /// <summary>A flat skull and crossbones lying on a surface at <paramref name="center"/> facing <paramref name="normal"/>.</summary>
    internal static void Skull(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 up, float size, Color bone, Color holes)
    {
        var n = Vector3.Normalize(normal);
        var v = Vector3.Normalize(up - n * Vector3.Dot(up, n));
        var u = Vector3.Cross(v, n);
        Vector3 At(float x, float y, float lift = 0f) => center + (u * x + v * y) * size + n * (0.004f + lift);
        var cranium = new Vector3[14];
        for (var i = 0; i < cranium.Length; i++)
        {
            var a = MathF.Tau * i / cranium.Length;
            cranium[i] = At(0.5f * MathF.Cos(a), 0.12f + 0.46f * MathF.Sin(a));
        }
        b.Polygon(cranium, n, bone);
        b.Polygon([At(-0.28f, -0.25f), At(0.28f, -0.25f), At(0.24f, -0.5f), At(-0.24f, -0.5f)], n, bone);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector3[8];
            for (var i = 0; i < eye.Length; i++)
            {
                var a = MathF.Tau * i / eye.Length;
                eye[i] = At(side * 0.19f + 0.12f * MathF.Cos(a), 0.08f + 0.13f * MathF.Sin(a), 0.002f);
            }
            b.Polygon(eye, n, holes);
            // Crossed bones behind the skull.
            var a0 = At(-0.85f * side, -0.75f, -0.001f);
            var a1 = At(0.85f * side, 0.25f, -0.001f);
            var d = Vector3.Normalize(a1 - a0);
            var w = Vector3.Cross(n, d) * (0.09f * size);
            b.Polygon([a0 - w, a1 - w, a1 + w, a0 + w], n, bone);
        }
        b.Polygon([At(0f, -0.1f, 0.002f), At(0.07f, -0.2f, 0.002f), At(-0.07f, -0.2f, 0.002f)], n, holes);
    }

    private static Mesh CrateMesh()
    {
        var b = new MeshBuilder();
        var core = ColorUtil.Hex("#D8995A");
        var board = ColorUtil.Hex("#A8652F");
        const float s = CrateSize;
        b.Box(new Vector3(0f, s * 0.5f, 0f), new Vector3(s * 0.96f), core, 0.02f);
        // Each face: a frame of boards and a diagonal brace, standing proud of the core.
        Matrix4x4[] faces =
        [
            Matrix4x4.Identity,
            Matrix4x4.CreateRotationX(MathF.PI),
            Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            Matrix4x4.CreateRotationZ(MathF.PI / 2f),
            Matrix4x4.CreateRotationX(MathF.PI / 2f),
            Matrix4x4.CreateRotationX(-MathF.PI / 2f),
        ];
        var half = s * 0.5f;
        for (var f = 0; f < faces.Length; f++)
        {
            using (b.Push(Matrix4x4.CreateTranslation(0f, half * 0.96f, 0f) * faces[f] * Matrix4x4.CreateTranslation(0f, half, 0f)))
            {
                const float t = 0.03f;
                const float w = 0.11f;
                var tone = ColorUtil.Shade(board, ColorUtil.Jitter(f * 5 + 1, 0.06f));
                b.Box(new Vector3(0f, t * 0.5f, half - w * 0.5f), new Vector3(s, t, w), tone);
                b.Box(new Vector3(0f, t * 0.5f, -half + w * 0.5f), new Vector3(s, t, w), tone);
                b.Box(new Vector3(half - w * 0.5f, t * 0.5f, 0f), new Vector3(w, t, s - 2f * w), tone);
                b.Box(new Vector3(-half + w * 0.5f, t * 0.5f, 0f), new Vector3(w, t, s - 2f * w), tone);
                using (b.Push(Matrix4x4.CreateRotationY(f % 2 == 0 ? MathF.PI / 4f : -MathF.PI / 4f)))
                    b.Box(new Vector3(0f, t * 0.4f, 0f), new Vector3((s - 2f * w) * 1.3f, t * 0.8f, w * 0.9f), ColorUtil.Shade(tone, 0.95f));
            }
        }
        b.ShadeByHeight(0, 0f, 0.4f, 0.72f);
        return b.ToMesh("Crate");
    }

    private static Mesh SawBaseMesh()
    {
        var b = new MeshBuilder();
        var plate = ColorUtil.Hex("#4A505C");
        var yellow = ColorUtil.Hex("#FFC928");
        var black = ColorUtil.Hex("#24242A");
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.1f, 0.55f), plate, 0.03f);
        // Hazard stripes along both long edges.
        const int stripes = 10;
        foreach (var z in (ReadOnlySpan<float>)[-0.2f, 0.2f])
        {
            for (var i = 0; i < stripes; i++)
            {
                var x0 = -0.75f + 1.5f * i / stripes;
                var x1 = -0.75f + 1.5f * (i + 1) / stripes;
                b.Polygon([new Vector3(x0, 0.101f, z - 0.06f), new Vector3(x1, 0.101f, z - 0.06f), new Vector3(x1 + 0.04f, 0.101f, z + 0.06f), new Vector3(x0 + 0.04f, 0.101f, z + 0.06f)],
                    Vector3.UnitY, i % 2 == 0 ? yellow : black);
            }
        }
        b.Polygon([new Vector3(-0.7f, 0.102f, -0.05f), new Vector3(0.7f, 0.102f, -0.05f), new Vector3(0.7f, 0.102f, 0.05f), new Vector3(-0.7f, 0.102f, 0.05f)], Vector3.UnitY, ColorUtil.Hex("#0E0E12"));
        foreach (var x in (ReadOnlySpan<float>)[-0.72f, 0.72f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-0.2f, 0.2f])
                b.Cylinder(new Vector3(x, 0.1f, z), new Vector3(x, 0.14f, z), 0.04f, 0.035f, 6, ColorUtil.Hex("#B8C0CC"), capA: false);
        }
        return b.ToMesh("SawBase");
    }

    private static Mesh SawBladeMesh()
    {
        var b = new MeshBuilder();
        var steel = ColorUtil.Hex("#E4EAF0");
        var edge = ColorUtil.Hex("#FFFFFF");
        var inner = ColorUtil.Hex("#AEB8C4");
        const int teeth = 20;
        const float tip = 0.55f;
        const float root = 0.46f;
        const float half = 0.025f;
        var outline = new List<Vector2>();
        for (var i = 0; i < teeth; i++)
        {
            var a0 = MathF.Tau * i / teeth;
            var a1 = MathF.Tau * (i + 0.7f) / teeth;
            outline.Add(new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * root);
            outline.Add(new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * tip);
        }
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var n = new Vector3(0f, 0f, side);
            var c = b.Vertex(new Vector3(0f, 0f, half * side), n, inner);
            var first = b.VertexCount;
            foreach (var p in outline)
                b.Vertex(new Vector3(p.X, p.Y, half * side), n, steel);
            for (var i = 0; i < outline.Count; i++)
            {
                var j = (i + 1) % outline.Count;
                // Outline runs counter-clockwise in xy, whose fan faces +z.
                if (side > 0f)
                    b.Triangle(c, first + i, first + j);
                else
                    b.Triangle(c, first + j, first + i);
            }
            b.Ring(new Vector3(0f, 0f, (half + 0.002f) * side), n, 0.2f, 0.27f, 24, ColorUtil.Hex("#E23B30"), ColorUtil.Hex("#E23B30"));
            b.Disc(new Vector3(0f, 0f, (half + 0.003f) * side), n, 0.1f, 12, ColorUtil.Hex("#B8C0CC"), ColorUtil.Hex("#8A94A2"));
        }
        // The rim: one strip round the teeth.
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            var a = new Vector3(p.X, p.Y, -half);
            var bb = new Vector3(q.X, q.Y, -half);
            var c = new Vector3(q.X, q.Y, half);
            var d = new Vector3(p.X, p.Y, half);
            var mid = (p + q) * 0.5f;
            b.Polygon([a, bb, c, d], new Vector3(mid.X, mid.Y, 0f), edge);
        }
        b.Cylinder(new Vector3(0f, 0f, -0.06f), new Vector3(0f, 0f, 0.06f), 0.06f, 0.06f, 8, ColorUtil.Hex("#5A6270"));
        return b.ToMesh("SawBlade");
    }

    private static Mesh HeartMesh()
    {
        var b = new MeshBuilder();
        var outline = new List<Vector2>();
        const int points = 36;
        for (var i = 0; i < points; i++)
        {
            var t = MathF.Tau * i / points;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            outline.Add(new Vector2(x, y) * (0.34f / 16f));
        }
        var back = ColorUtil.Hex("#C81E45");
        var front = ColorUtil.Hex("#FF4A6E");
        b.Puffy(outline, 0.17f, 8, t => ColorUtil.Mix(back, front, MathF.Pow(1f - t, 0.6f)));
        // A shine on the upper left lobe, towards the camera (−z is the front).
        b.Sphere(new Vector3(-0.14f, 0.1f, -0.13f), new Vector3(0.07f, 0.05f, 0.03f), 10, 6, ColorUtil.Hex("#FFE4EC"));
        return b.ToMesh("Heart");
    }

    /// <summary>A round soft glow: a disc facing −z from a colour at the centre to nothing at the rim.</summary>
    internal static Mesh GlowMesh(float radius, Color center)
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, -Vector3.UnitZ, radius * 0.45f, 24, center, center.WithAlpha(center.a * 0.6f));
        b.Ring(Vector3.Zero, -Vector3.UnitZ, radius * 0.45f, radius, 24, center.WithAlpha(center.a * 0.6f), center.WithAlpha(0f));
        return b.ToMesh("Glow");
    }

    private static Mesh PickupBaseMesh()
    {
        var b = new MeshBuilder();
        var pink = ColorUtil.Hex("#FF7FA8");
        b.Ring(new Vector3(0f, 0.02f, 0f), Vector3.UnitY, 0.34f, 0.46f, 32, ColorUtil.Hex("#FFD1E0"), pink);
        b.Ring(new Vector3(0f, 0.021f, 0f), Vector3.UnitY, 0.5f, 0.56f, 32, pink, pink);
        return b.ToMesh("PickupBase");
    }
}
