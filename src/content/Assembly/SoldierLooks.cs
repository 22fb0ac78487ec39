/*
 * Assembles a pirate from scene objects and meshes, and hands back the model with the lists needed
 * to dress it. Build makes new objects on each call, but takes its meshes from static caches, so
 * pirates share them. Limb, Accessory and Weapon each hang one drawn object on a parent; the last
 * two switch it off, so a fresh pirate is bare-headed and unarmed until a caller activates
 * something. Build needs at least one skin and one shirt colour, since it reads the first of each.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>
/// A pirate of shaped parts under a "Model" object: "Body" (with the shirt, belt and "Head"), arms
/// "ArmL"/"ArmR" (the right one holds the weapons) and legs "LegL"/"LegR". Skin parts share one
/// renderer whose material is the skin tone; every dressing variant is an inactive child.
/// </summary>
public static class SoldierLooks
{
    private static readonly Color s_trousers = Color.FromHex("#3B3355");
    private static readonly Color s_boots = Color.FromHex("#2A1E16");
    private static readonly Color s_belt = Color.FromHex("#4A2C17");
    private static readonly Color s_gold = Color.FromHex("#F2C230");
    private static readonly Color s_steel = Color.FromHex("#D7DEE6");
    private static readonly Color s_black = Color.FromHex("#1C1C22");
    private static readonly Color s_red = Color.FromHex("#C8312D");

    /// <summary>
    /// Filled by the first Build and reused afterwards, so altering one of these meshes at run time
    /// changes every pirate that draws it.
    /// </summary>
    private static Mesh? s_body;
    private static Mesh? s_skin;
    private static Mesh? s_arm;
    private static Mesh? s_leg;
    private static readonly Dictionary<string, Mesh> s_parts = new();

    /// <summary>
    /// Only shirts[0] is used, for the torso and both arms. The returned lists keep the order in
    /// which the items are written below, and skinMaterials follows skins, so the same index picks
    /// a tone and its material.
    /// </summary>
    public static SceneObject Build(SceneObject root, LevelLooks looks, Color[] skins, Color[] shirts,
        out List<SceneObject> weapons, out List<SceneObject> accessories, out List<Material> skinMaterials, out SkinnedMeshRenderer skinRenderer)
    {
        var model = new SceneObject("Model", root.Node);
        var body = new SceneObject("Body", model.Node);
        body.Node.LocalPosition = new Vector3(0f, 0.85f, 0f);
        s_body ??= new MeshKit()
            .Cylinder(new Vector3(0, 0f, 0), 0.34f, 0.3f, 0.62f, Color.White, 12)
            .Cylinder(new Vector3(0, 0.02f, 0), 0.36f, 0.36f, 0.1f, s_belt, 12)
            .Box(new Vector3(0, 0.07f, 0.34f), new Vector3(0.14f, 0.1f, 0.04f), s_gold)
            .Build("SoldierBody");
        // The shirt colour is the body's material tint, one per soldier kind, varied by the template's skins list below.
        MeshKit.Show(body, s_body, looks.Tinted(shirts[0]));

        // The body sits at 0.85 and the head 0.82 above that, so the head's centre is 1.67 above
        // the root. Its 0.28 radius sinks it 0.08 into the torso, which ends at 1.47.
        var head = new SceneObject("Head", body.Node);
        head.Node.LocalPosition = new Vector3(0f, 0.82f, 0f);
        s_skin ??= new MeshKit()
            .Sphere(Vector3.Zero, new Vector3(0.26f, 0.28f, 0.26f), Color.White, 8, 12)
            .Sphere(new Vector3(0, -0.02f, 0.25f), new Vector3(0.06f, 0.06f, 0.06f), Color.White * 0.92f, 4, 6)
            .Build("SoldierHead");
        head.AddComponent<MeshHolder>().SharedMesh = s_skin;
        // This renderer covers the head and nose only; the hands are part of the arm mesh and take
        // the shirt's material. Giving it another entry of skinMaterials changes the skin tone.
        skinRenderer = head.AddComponent<SkinnedMeshRenderer>();
        skinRenderer.SharedMesh = s_skin;
        skinMaterials = new List<Material>();
        foreach (var tone in skins)
            skinMaterials.Add(looks.Tinted(tone));
        skinRenderer.SharedMaterial = skinMaterials[0];
        var eyes = new SceneObject("Eyes", head.Node);
        MeshKit.Show(eyes, Part("Eyes", k => k
            .Sphere(new Vector3(-0.09f, 0.05f, 0.23f), new Vector3(0.045f), s_black, 4, 6)
            .Sphere(new Vector3(0.09f, 0.05f, 0.23f), new Vector3(0.045f), s_black, 4, 6)), looks.Lit);

        // These hang from the head and move with it. The tricorn's brim is a cylinder of three
        // segments, which makes it a triangle.
        accessories = new List<SceneObject>
        {
            Accessory(head, "Tricorn", looks, k => k
                .Cylinder(new Vector3(0, 0.16f, 0), 0.4f, 0.36f, 0.06f, s_black, 3)
                .Cylinder(new Vector3(0, 0.2f, 0), 0.2f, 0.16f, 0.16f, s_black, 10)
                .Box(new Vector3(0, 0.26f, 0.05f), new Vector3(0.12f, 0.08f, 0.02f), s_gold)),
            Accessory(head, "Bandana", looks, k => k
                .Sphere(new Vector3(0, 0.12f, 0), new Vector3(0.28f, 0.18f, 0.28f), s_red, 6, 10)
                .Sphere(new Vector3(0, 0.08f, -0.3f), new Vector3(0.06f, 0.06f, 0.1f), s_red, 4, 6)),
            Accessory(head, "Patch", looks, k => k
                .Box(new Vector3(0.09f, 0.05f, 0.255f), new Vector3(0.11f, 0.09f, 0.02f), s_black)
                .Box(new Vector3(0, 0.1f, 0.2f), new Vector3(0.5f, 0.02f, 0.16f), s_black)),
            Accessory(head, "Beard", looks, k => k
                .Sphere(new Vector3(0, -0.17f, 0.14f), new Vector3(0.2f, 0.16f, 0.14f), Color.FromHex("#5A3A22"), 6, 8)),
        };

        // The arm runs down from its own origin, so rotating its node swings it from the shoulder.
        s_arm ??= new MeshKit()
            .Cylinder(new Vector3(0, -0.5f, 0), 0.09f, 0.11f, 0.5f, Color.White, 8)
            .Sphere(new Vector3(0, -0.55f, 0), new Vector3(0.1f), Color.White * 0.95f, 4, 6)
            .Build("SoldierArm");
        var armL = Limb(body, "ArmL", new Vector3(-0.42f, 0.58f, 0f), s_arm, looks.Tinted(shirts[0]));
        var armR = Limb(body, "ArmR", new Vector3(0.42f, 0.58f, 0f), s_arm, looks.Tinted(shirts[0]));
        _ = armL;
        // Hung from the right arm near the fist at -0.55, so a weapon follows the arm's swing.
        var hand = new SceneObject("Weapons", armR.Node);
        hand.Node.LocalPosition = new Vector3(0f, -0.58f, 0.05f);
        // Weapons reach along +Z, the side the nose is on. The hook's cylinder is built along +Y,
        // so a quarter turn about X points it the same way.
        weapons = new List<SceneObject>
        {
            Weapon(hand, "Cutlass", looks, k => k
                .Box(new Vector3(0, 0, 0.45f), new Vector3(0.05f, 0.12f, 0.8f), s_steel)
                .Box(new Vector3(0, 0, 0.02f), new Vector3(0.2f, 0.05f, 0.06f), s_gold)),
            Weapon(hand, "Axe", looks, k => k
                .Box(new Vector3(0, 0, 0.35f), new Vector3(0.06f, 0.06f, 0.7f), Color.FromHex("#7B4A26"))
                .Box(new Vector3(0, 0.12f, 0.65f), new Vector3(0.04f, 0.3f, 0.2f), s_steel)),
            Weapon(hand, "Hook", looks, k => k
                .Cylinder(new Vector3(0, 0, 0), 0.06f, 0.03f, 0.25f, s_steel, 6, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2))),
            Weapon(hand, "Pistol", looks, k => k
                .Box(new Vector3(0, 0, 0.2f), new Vector3(0.08f, 0.08f, 0.4f), s_black)
                .Box(new Vector3(0, -0.1f, 0.02f), new Vector3(0.07f, 0.18f, 0.08f), Color.FromHex("#7B4A26"))),
        };

        // The origin is the hip, so the leg swings from there. The boot's underside is at -0.75,
        // which with the body at 0.85 leaves it 0.1 above the root.
        s_leg ??= new MeshKit()
            .Cylinder(new Vector3(0, -0.62f, 0), 0.1f, 0.13f, 0.62f, s_trousers, 8)
            .Box(new Vector3(0, -0.68f, 0.05f), new Vector3(0.2f, 0.14f, 0.3f), s_boots)
            .Build("SoldierLeg");
        Limb(body, "LegL", new Vector3(-0.15f, 0f, 0f), s_leg, looks.Lit);
        Limb(body, "LegR", new Vector3(0.15f, 0f, 0f), s_leg, looks.Lit);

        // A soft blob under the feet reads as a shadow on the deck.
        var shadow = new SceneObject("Shadow", root.Node);
        // The disc hangs from the root, so moving the model alone leaves it in place. Its opacity
        // is set on the material because MeshKit stores every vertex with alpha 1.
        MeshKit.Show(shadow, Part("Shadow", k => k.Cylinder(new Vector3(0, 0.02f, 0), 0.45f, 0.45f, 0.01f, new Color(0.05f, 0.05f, 0.08f), 14)),
            new Material(ShaderKind.Unlit, "BlobShadow") { Color = new Color(1f, 1f, 1f, 0.35f) });
        return model;
    }

    private static SceneObject Limb(SceneObject body, string name, Vector3 at, Mesh mesh, Material material)
    {
        var limb = new SceneObject(name, body.Node);
        limb.Node.LocalPosition = at;
        MeshKit.Show(limb, mesh, material);
        return limb;
    }

    /// <summary>
    /// The name labels the object and is also the key of its mesh in Part.
    /// </summary>
    private static SceneObject Accessory(SceneObject head, string name, LevelLooks looks, Func<MeshKit, MeshKit> shape)
    {
        var o = new SceneObject(name, head.Node);
        MeshKit.Show(o, Part(name, shape), looks.Lit);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Weapon(SceneObject hand, string name, LevelLooks looks, Func<MeshKit, MeshKit> shape)
    {
        var o = new SceneObject(name, hand.Node);
        MeshKit.Show(o, Part(name, shape), looks.Lit);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The name alone is the key: shape runs the first time a name is seen and is ignored after
    /// that. Eyes, shadow, accessories and weapons share this dictionary, so two different shapes
    /// must not use the same name.
    /// </summary>
    private static Mesh Part(string name, Func<MeshKit, MeshKit> shape)
    {
        if (!s_parts.TryGetValue(name, out var mesh))
        {
            mesh = shape(new MeshKit()).Build(name);
            s_parts[name] = mesh;
        }
        return mesh;
    }
}
