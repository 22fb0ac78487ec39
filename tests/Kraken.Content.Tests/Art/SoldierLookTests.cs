/*
 * Checks the soldier figure that SoldierLook.Build assembles from a SoldierDressing: its node
 * tree, which variants are switched on, its skin tones, its seeded variety, and the validity and
 * triangle cost of its meshes. Build returns a parts object, whose references are compared with
 * nodes found by path and whose setters are then used to change the finished figure. Tests that
 * build scene objects create an engine first and hold it until they end; those that compare only
 * materials or dressings run without one.
 */
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

public class SoldierLookTests
{
    [Fact]
    public void TreeHasTheNamedLimbsAndAccessoryHolders()
    {
        using var engine = TestEngines.NewEngine();
        var root = new SceneObject("Soldier");
        var parts = SoldierLook.Build(root, SoldierDressing.Default);
        var model = root.Node.Find("Model")!;
        // The slash paths fix the parentage as well as the names: the weapon must hang under the
        // right hand, which hangs under the right arm, so moving a limb to another parent fails
        // here.
        foreach (var path in (ReadOnlySpan<string>)["Body", "Body/Head", "Body/Head/Face", "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR", "Body/ArmL/HandL", "Body/ArmR/HandR", "Body/ArmR/HandR/Weapon"])
            Assert.True(model.Find(path) != null, $"no {path} under Model");
        // Same compares identity, so the parts object must point at the very nodes in the tree,
        // not at equal copies.
        Assert.Same(parts.Body.Node, model.Find("Body"));
        Assert.Same(parts.Weapon.Node, model.Find("Body/ArmR/HandR/Weapon"));
        Assert.Equal(SoldierMeshes.HatNames, Children(model.Find("Body/Head/Hats")!));
        Assert.Equal(SoldierMeshes.PatchNames, Children(model.Find("Body/Head/Patches")!));
        Assert.Equal(SoldierMeshes.BeardNames, Children(model.Find("Body/Head/Beards")!));
        Assert.Equal(SoldierMeshes.WeaponNames, Children(parts.Weapon.Node));
        // Limbs hang from joints: arms from the shoulders, legs from the hips, the head on the neck.
        Assert.True(parts.ArmL.Node.LocalPosition.X < 0f && parts.ArmR.Node.LocalPosition.X > 0f);
        Assert.True(parts.LegL.Node.Position.Y > 0.3f && parts.Head.Node.Position.Y > parts.ArmR.Node.Position.Y);

        var collider = root.Node.Find("SmashableCollider")!.SceneObject;
        Assert.Same(parts.SmashableCollider, collider);
        Assert.Equal(Layers.Soldier, collider.Layer);
        Assert.True(collider.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.Same(parts.SmashParticle, root.Node.Find("SmashParticle")!.SceneObject);
        Assert.False(parts.SmashParticle.ActiveSelf);
    }

    /// <summary>
    /// Lists direct children only, in tree order, so a missing, extra or reordered variant fails
    /// the comparison with the name arrays. Order matters because a dressing picks its variants by
    /// index.
    /// </summary>
    private static string[] Children(Node node) => node.Children.Select(c => c.Name).ToArray();

    [Fact]
    public void DressingSwitchesOnExactlyItsOwnVariants()
    {
        using var engine = TestEngines.NewEngine();
        // Indices count from zero, so Hat 2 lights the third hat and Beard 0 is a real beard, not
        // "none". Whether an accessory shows is decided by its Wear flag: Patch 1 is chosen but
        // not worn, so all patches stay off, yet that patch still appears in the Accessories list
        // checked below.
        var dressing = new SoldierDressing(Skin: 3, Shirt: 2, Trousers: 1, Hat: 2, WearHat: true, Patch: 1, WearPatch: false, Beard: 0, WearBeard: true, Hair: 1, Weapon: 1);
        var parts = SoldierLook.Build(new SceneObject("Soldier"), dressing);
        Assert.Equal([false, false, true], parts.Hats.Select(h => h.ActiveSelf));
        Assert.All(parts.Patches, p => Assert.False(p.ActiveSelf));
        Assert.Equal([true, false, false], parts.Beards.Select(h => h.ActiveSelf));
        Assert.Equal([false, true, false, false], parts.Weapons.Select(h => h.ActiveSelf));
        // One of each kind for random switching, so no two hats stack.
        Assert.Equal(["CaptainHat", "EyePatchLeft", "Beard"], parts.Accessories.Select(a => a.Name));
        Assert.All(parts.SkinRenderers, r => Assert.Same(ArtMaterials.Skins[3], r.SharedMaterial));
        Assert.Equal(3, parts.SkinRenderers.Count);

        // From here the finished figure is changed in place, which must give the same state as
        // building with those values: a new skin reaches all three renderers, and a new weapon
        // switches the old one off.
        parts.ApplySkin(0);
        Assert.All(parts.SkinRenderers, r => Assert.Same(ArtMaterials.Skins[0], r.SharedMaterial));
        parts.SetWeapon(3);
        Assert.Equal([false, false, false, true], parts.Weapons.Select(h => h.ActiveSelf));
        // The mesh is captured before the shirt changes, so the check can tell a swapped mesh from
        // a kept one. The arm check also needs SoldierMeshes.Arm(4) to return the same object on
        // each call.
        var body = parts.Body.GetComponent<MeshHolder>()!.SharedMesh;
        parts.SetShirt(4);
        Assert.NotSame(body, parts.Body.GetComponent<MeshHolder>()!.SharedMesh);
        Assert.Same(SoldierMeshes.Arm(4), parts.ArmL.GetComponent<MeshHolder>()!.SharedMesh);
    }

    [Fact]
    public void SkinsComeInAtLeastFourDistinctTones()
    {
        Assert.True(ArtMaterials.Skins.Count >= 4);
        // Two skins sharing one colour would make the distinct count smaller than the list and
        // fail.
        Assert.Equal(ArtMaterials.Skins.Count, ArtMaterials.Skins.Select(m => m.Color).Distinct().Count());
        Assert.All(ArtMaterials.Skins, m => Assert.Equal(ShaderKind.Lit, m.Kind));
        // Lightest to darkest, clearly apart.
        var brightness = ArtMaterials.Skins.Select(m => m.Color.r + m.Color.g + m.Color.b).ToList();
        // Brightness is the sum of three channels, so tones summing to 2.2 and 0.8 are 1.4 apart
        // and pass.
        Assert.True(brightness.Max() - brightness.Min() > 1f);
    }

    [Fact]
    public void SeedsGiveRepeatableAndVariedCrews()
    {
        Assert.Equal(SoldierDressing.FromSeed(42), SoldierDressing.FromSeed(42));
        var crew = Enumerable.Range(0, 200).Select(SoldierDressing.FromSeed).ToList();
        // The 200 consecutive seeds must between them reach each index of the list. A newly added
        // tone, shirt, weapon or hat that no seed picks fails here.
        Assert.Equal(SoldierPalette.SkinTones.Count, crew.Select(d => d.Skin).Distinct().Count());
        Assert.Equal(SoldierPalette.Shirts.Count, crew.Select(d => d.Shirt).Distinct().Count());
        Assert.Equal(SoldierMeshes.WeaponNames.Length, crew.Select(d => d.Weapon).Distinct().Count());
        Assert.Equal(SoldierMeshes.HatNames.Length, crew.Select(d => d.Hat).Distinct().Count());
        Assert.Contains(crew, d => !d.WearHat);
        Assert.Contains(crew, d => d.WearPatch);
        // At least 151 of the 200 dressings must differ as whole combinations, not just in one
        // field.
        Assert.True(crew.Distinct().Count() > 150);
    }

    [Fact]
    public void EveryPartIsAValidMeshAndADressedPirateStaysInBudget()
    {
        using var engine = TestEngines.NewEngine();
        var meshes = new List<Mesh> { SoldierMeshes.Head, SoldierMeshes.Face, SoldierMeshes.Hand };
        for (var i = 0; i < SoldierPalette.Shirts.Count; i++)
        {
            // The remainder wraps the trousers index when there are more shirts than trousers:
            // with three pairs, shirt 4 goes with trousers 1. This covers each shirt, but not each
            // pairing.
            meshes.Add(SoldierMeshes.Body(i, i % SoldierPalette.Trousers.Count));
            meshes.Add(SoldierMeshes.Arm(i));
        }
        for (var i = 0; i < SoldierPalette.Trousers.Count; i++)
            meshes.Add(SoldierMeshes.Leg(i));
        for (var i = 0; i < SoldierMeshes.HatNames.Length; i++)
            meshes.Add(SoldierMeshes.Hat(i));
        for (var i = 0; i < SoldierMeshes.PatchNames.Length; i++)
            meshes.Add(SoldierMeshes.Patch(i));
        // The beard index also picks the hair colour, so HairColors needs at least as many entries
        // as BeardNames.
        for (var i = 0; i < SoldierMeshes.BeardNames.Length; i++)
            meshes.Add(SoldierMeshes.Beard(i, SoldierLook.HairColors[i]));
        for (var i = 0; i < SoldierMeshes.WeaponNames.Length; i++)
            meshes.Add(SoldierMeshes.Weapon(i));
        foreach (var m in meshes)
        {
            MeshChecks.AssertValid(m);
            Assert.True(MeshChecks.FacesAgreeWithNormals(m) > 0.95f, $"{m.Name}: faces and normals disagree");
        }

        var counts = new List<int>();
        // Fixed seeds keep the counts, and so the average, the same from run to run.
        for (var seed = 0; seed < 40; seed++)
            counts.Add(SoldierLook.Build(new SceneObject("Soldier"), SoldierDressing.FromSeed(seed)).VisibleTriangleCount());
        // Wears hat, patch and beard together, which the seeds need not produce. Its count joins
        // the list, so it weighs in the average as one of 41 figures as well as in the maximum.
        var fullest = new SoldierDressing(0, 1, 0, 2, true, 0, true, 0, true, 0, 0);
        counts.Add(SoldierLook.Build(new SceneObject("Soldier"), fullest).VisibleTriangleCount());
        Assert.True(counts.Max() <= 1600, $"a pirate draws {counts.Max()} triangles");
        Assert.True(counts.Average() <= 1350, $"pirates draw {counts.Average()} triangles on average");
        Assert.True(counts.Min() > 600, "a pirate is missing parts");
    }
}
