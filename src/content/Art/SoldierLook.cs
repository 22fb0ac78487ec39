using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// Builds pirates from shaped parts: a tree of limb nodes with meshes, every accessory variant as a
/// child (the dressing's own switched on), the skin on head and hands, a smashable collider and the smash
/// particle. The tree (root named by the caller, usually "Soldier"):
/// <code>
/// Soldier [SoldierParts]
///   Model                                  animator target
///     Body                                 hips pivot
///       Head                               neck pivot [skin]
///         Face
///         Hats    { Tricorn, Bandana, CaptainHat }
///         Patches { EyePatch, EyePatchLeft }
///         Beards  { Beard, Moustache, Goatee }
///       ArmL       shoulder pivot
///         HandL                            [skin]
///       ArmR
///         HandR                            [skin]
///           Weapon { Cutlass, Axe, Hook, Pistol }
///       LegL, LegR                         hip joints
///   SmashableCollider                      layer "Soldier", trigger capsule
///   SmashParticle                          off; on plays the stars
/// </code>
/// </summary>
public static class SoldierLook
{
    public static IReadOnlyList<Color> HairColors { get; } = [SoldierPalette.Hair, SoldierPalette.GingerHair, SoldierPalette.GreyHair, ColorUtil.Hex("#1A1A1E")];

    /// <summary>Height of a standing pirate (ground to hat-less crown).</summary>
    public const float Height = SoldierMeshes.HipHeight + SoldierMeshes.NeckHeight + 0.42f;

    /// <summary>A template of a pirate in one dressing (the soldier's own components may re-dress each copy).</summary>
    public static ObjectTemplate Template(SoldierDressing dressing, string name = "Soldier") => new(name, root => Build(root, dressing));

    /// <summary>Builds the pirate into <paramref name="root"/> and returns its parts.</summary>
    public static SoldierParts Build(SceneObject root, SoldierDressing dressing)
    {
        ArgumentNullException.ThrowIfNull(root);
        dressing = Clamp(dressing);
        var parts = root.AddComponent<SoldierParts>();
        parts.Dressing = dressing;

        var model = new SceneObject("Model", root.Node);
        var body = Part(model, "Body", SoldierMeshes.Body(dressing.Shirt, dressing.Trousers), new Vector3(0f, SoldierMeshes.HipHeight, 0f));
        var head = Part(body, "Head", SoldierMeshes.Head, new Vector3(0f, SoldierMeshes.NeckHeight, 0f));
        Part(head, "Face", SoldierMeshes.Face, Vector3.Zero);
        var crown = new Vector3(0f, 0.4f, 0f);
        var hats = Holder(head, "Hats", crown, SoldierMeshes.HatNames, SoldierMeshes.Hat);
        var patches = Holder(head, "Patches", Vector3.Zero, SoldierMeshes.PatchNames, SoldierMeshes.Patch);
        var hair = HairColors[dressing.Hair];
        var beards = Holder(head, "Beards", Vector3.Zero, SoldierMeshes.BeardNames, i => SoldierMeshes.Beard(i, hair));

        var armL = Part(body, "ArmL", SoldierMeshes.Arm(dressing.Shirt), new Vector3(-SoldierMeshes.ShoulderX, SoldierMeshes.ShoulderY, 0f));
        var armR = Part(body, "ArmR", SoldierMeshes.Arm(dressing.Shirt), new Vector3(SoldierMeshes.ShoulderX, SoldierMeshes.ShoulderY, 0f));
        // Arms hang a little away from the body; clips that swing them keep this lean.
        armL.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f);
        armR.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f);
        var handPos = new Vector3(0f, -SoldierMeshes.ArmLength, 0f);
        var handL = Part(armL, "HandL", SoldierMeshes.Hand, handPos);
        var handR = Part(armR, "HandR", SoldierMeshes.Hand, handPos);
        var weapon = new SceneObject("Weapon", handR.Node);
        var weapons = new List<SceneObject>();
        for (var i = 0; i < SoldierMeshes.WeaponNames.Length; i++)
        {
            var w = Part(weapon, SoldierMeshes.WeaponNames[i], SoldierMeshes.Weapon(i), Vector3.Zero);
            w.SetActive(i == dressing.Weapon);
            weapons.Add(w);
        }
        var legL = Part(body, "LegL", SoldierMeshes.Leg(dressing.Trousers), new Vector3(-SoldierMeshes.HipX, 0f, 0f));
        var legR = Part(body, "LegR", SoldierMeshes.Leg(dressing.Trousers), new Vector3(SoldierMeshes.HipX, 0f, 0f));

        for (var i = 0; i < hats.Count; i++)
            hats[i].SetActive(dressing.WearHat && i == dressing.Hat);
        for (var i = 0; i < patches.Count; i++)
            patches[i].SetActive(dressing.WearPatch && i == dressing.Patch);
        for (var i = 0; i < beards.Count; i++)
            beards[i].SetActive(dressing.WearBeard && i == dressing.Beard);

        var collider = new SceneObject("SmashableCollider", root.Node) { Layer = Layers.Soldier };
        var capsule = collider.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.38f;
        capsule.Height = Height + 0.2f;
        capsule.Center = new Vector3(0f, (Height + 0.2f) * 0.5f, 0f);
        capsule.IsTrigger = true;
        var fx = Effects.Stars(root.Node);
        fx.Node.LocalPosition = new Vector3(0f, 0.9f, 0f);

        parts.Model = model;
        parts.Body = body;
        parts.Head = head;
        parts.ArmL = armL;
        parts.ArmR = armR;
        parts.HandL = handL;
        parts.HandR = handR;
        parts.LegL = legL;
        parts.LegR = legR;
        parts.Weapon = weapon;
        parts.Weapons = weapons;
        parts.Hats = hats;
        parts.Patches = patches;
        parts.Beards = beards;
        parts.Accessories = [hats[dressing.Hat], patches[dressing.Patch], beards[dressing.Beard]];
        parts.SkinRenderers = [head.GetComponent<MeshRenderer>()!, handL.GetComponent<MeshRenderer>()!, handR.GetComponent<MeshRenderer>()!];
        parts.SmashableCollider = collider;
        parts.SmashParticle = fx;
        parts.ApplySkin(dressing.Skin);
        return parts;
    }

    private static SoldierDressing Clamp(SoldierDressing d) => d with
    {
        Skin = Wrap(d.Skin, SoldierPalette.SkinTones.Count),
        Shirt = Wrap(d.Shirt, SoldierPalette.Shirts.Count),
        Trousers = Wrap(d.Trousers, SoldierPalette.Trousers.Count),
        Hat = Wrap(d.Hat, SoldierMeshes.HatNames.Length),
        Patch = Wrap(d.Patch, SoldierMeshes.PatchNames.Length),
        Beard = Wrap(d.Beard, SoldierMeshes.BeardNames.Length),
        Hair = Wrap(d.Hair, HairColors.Count),
        Weapon = Wrap(d.Weapon, SoldierMeshes.WeaponNames.Length),
    };

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position)
    {
        var obj = new SceneObject(name, parent.Node);
        obj.Node.LocalPosition = position;
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = ArtMaterials.Lit;
        return obj;
    }

    private static List<SceneObject> Holder(SceneObject parent, string name, Vector3 position, string[] names, Func<int, Mesh> mesh)
    {
        var holder = new SceneObject(name, parent.Node);
        holder.Node.LocalPosition = position;
        var list = new List<SceneObject>();
        for (var i = 0; i < names.Length; i++)
        {
            var o = Part(holder, names[i], mesh(i), Vector3.Zero);
            o.GetComponent<MeshRenderer>()!.CastShadows = false;
            list.Add(o);
        }
        return list;
    }
}
