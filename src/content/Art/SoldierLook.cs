using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// How one pirate is dressed. Every slot names a variant; <see cref="WearHat"/>, <see cref="WearPatch"/>
/// and <see cref="WearBeard"/> say whether that accessory is on at the start.
/// </summary>
public readonly record struct SoldierDressing(
    int Skin, int Shirt, int Trousers, int Hat, bool WearHat, int Patch, bool WearPatch, int Beard, bool WearBeard, int Hair, int Weapon)
{
    public static SoldierDressing Default => new(0, 0, 0, 0, true, 0, false, 1, true, 0, 0);

    /// <summary>A dressing drawn from <paramref name="seed"/> (the same seed, the same pirate).</summary>
    public static SoldierDressing FromSeed(int seed)
    {
        var h = (uint)seed * 0x9E3779B1u + 0x7F4A7C15u;
        int Next(int n)
        {
            unchecked
            {
                h ^= h >> 15;
                h *= 0x2C1B3C6Du;
                h ^= h >> 12;
                h *= 0x297A2D39u;
                h ^= h >> 15;
            }
            return (int)(h % (uint)n);
        }
        return new SoldierDressing(
            Skin: Next(SoldierPalette.SkinTones.Count),
            Shirt: Next(SoldierPalette.Shirts.Count),
            Trousers: Next(SoldierPalette.Trousers.Count),
            Hat: Next(SoldierMeshes.HatNames.Length),
            WearHat: Next(5) != 0,
            Patch: Next(SoldierMeshes.PatchNames.Length),
            WearPatch: Next(3) == 0,
            Beard: Next(SoldierMeshes.BeardNames.Length),
            WearBeard: Next(2) == 0,
            Hair: Next(SoldierLook.HairColors.Count),
            Weapon: Next(SoldierMeshes.WeaponNames.Length));
    }
}

/// <summary>
/// The parts of a built pirate, for the soldier's own components and for its animation clips. Clip
/// paths below "Model": "Body", "Body/Head", "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR",
/// "Body/ArmR/HandR/Weapon".
/// </summary>
public sealed class SoldierParts : Component
{
    /// <summary>"Model": the object the animator goes on; everything visible is below it.</summary>
    public SceneObject Model { get; internal set; } = null!;

    public SceneObject Body { get; internal set; } = null!;

    public SceneObject Head { get; internal set; } = null!;

    public SceneObject ArmL { get; internal set; } = null!;

    public SceneObject ArmR { get; internal set; } = null!;

    public SceneObject LegL { get; internal set; } = null!;

    public SceneObject LegR { get; internal set; } = null!;

    public SceneObject HandL { get; internal set; } = null!;

    public SceneObject HandR { get; internal set; } = null!;

    /// <summary>"Weapon": the holder in the right hand; its children are <see cref="Weapons"/>.</summary>
    public SceneObject Weapon { get; internal set; } = null!;

    /// <summary>Every weapon (Cutlass, Axe, Hook, Pistol); exactly one is on.</summary>
    public IReadOnlyList<SceneObject> Weapons { get; internal set; } = [];

    /// <summary>Every hat (Tricorn, Bandana, CaptainHat) under "Hats".</summary>
    public IReadOnlyList<SceneObject> Hats { get; internal set; } = [];

    /// <summary>Every eye patch (EyePatch, EyePatchLeft) under "Patches".</summary>
    public IReadOnlyList<SceneObject> Patches { get; internal set; } = [];

    /// <summary>Every beard (Beard, Moustache, Goatee) under "Beards".</summary>
    public IReadOnlyList<SceneObject> Beards { get; internal set; } = [];

    /// <summary>
    /// One hat, one patch and one beard (the dressing's kinds): the accessories a soldier switches on
    /// or off at random. Switching any of these alone never stacks two hats.
    /// </summary>
    public IReadOnlyList<SceneObject> Accessories { get; internal set; } = [];

    /// <summary>The renderers that take the skin material (head and hands).</summary>
    public IReadOnlyList<MeshRenderer> SkinRenderers { get; internal set; } = [];

    /// <summary>The head's renderer: the one to hand a skin material to when only one is taken.</summary>
    public MeshRenderer HeadRenderer => SkinRenderers[0];

    /// <summary>"SmashableCollider": the trigger capsule on the "Soldier" layer that centre tentacles smash.</summary>
    public SceneObject SmashableCollider { get; internal set; } = null!;

    /// <summary>"SmashParticle": switched off; switching it on plays the stars.</summary>
    public SceneObject SmashParticle { get; internal set; } = null!;

    public SoldierDressing Dressing { get; internal set; }

    /// <summary>Gives head and hands the skin material of <paramref name="index"/> (wrapping).</summary>
    public void ApplySkin(int index)
    {
        var skins = ArtMaterials.Skins;
        ApplySkin(skins[((index % skins.Count) + skins.Count) % skins.Count]);
    }

    /// <summary>Gives head and hands <paramref name="skin"/> (shared, not copied).</summary>
    public void ApplySkin(Material skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        foreach (var r in SkinRenderers)
            r.SharedMaterial = skin;
    }

    /// <summary>Switches on the weapon of <paramref name="index"/> and off every other.</summary>
    public void SetWeapon(int index)
    {
        for (var i = 0; i < Weapons.Count; i++)
            Weapons[i].SetActive(i == index);
    }

    /// <summary>Re-colours the shirt (torso and sleeves) without new meshes after the first use of a colour.</summary>
    public void SetShirt(int shirt)
    {
        shirt = Math.Clamp(shirt, 0, SoldierPalette.Shirts.Count - 1);
        Body.GetComponent<MeshHolder>()!.SharedMesh = SoldierMeshes.Body(shirt, Dressing.Trousers);
        ArmL.GetComponent<MeshHolder>()!.SharedMesh = SoldierMeshes.Arm(shirt);
        ArmR.GetComponent<MeshHolder>()!.SharedMesh = SoldierMeshes.Arm(shirt);
        Dressing = Dressing with { Shirt = shirt };
    }

    /// <summary>Triangles drawn with the present accessories and weapon.</summary>
    public int VisibleTriangleCount()
    {
        var total = 0;
        var list = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(list);
        foreach (var r in list)
        {
            if (r.SceneObject.ActiveInHierarchy && r.RenderMesh is { } m)
                total += m.Triangles.Length / 3;
        }
        return total;
    }
}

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
