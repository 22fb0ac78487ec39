using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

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
