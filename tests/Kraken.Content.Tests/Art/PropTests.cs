/*
 * Checks the deck props: their meshes, and the behaviour of the objects instantiated from their
 * templates. The mesh theory resolves each name through MeshOf and measures the result with
 * MeshChecks. The behaviour tests create an engine, instantiate a template and step frames of a
 * sixtieth of a second, looking at child nodes by name before and after a trigger such as an
 * animator parameter or Play.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

public class PropTests
{
    public static TheoryData<string> PropMeshes => new() { "Barrel", "ExplodingBarrel", "Crate", "SawBase", "SawBlade", "Heart" };

    /// <summary>
    /// Heart is the fallback, so a misspelt name in PropMeshes would test the heart without any
    /// error.
    /// </summary>
    private static Mesh MeshOf(string name) => name switch
    {
        "Barrel" => Props.Barrel,
        "ExplodingBarrel" => Props.ExplodingBarrel,
        "Crate" => Props.Crate,
        "SawBase" => Props.SawBase,
        "SawBlade" => Props.SawBlade,
        _ => Props.Heart,
    };

    [Theory]
    [MemberData(nameof(PropMeshes))]
    public void MeshesAreValidSolidAndSmall(string name)
    {
        var mesh = MeshOf(name);
        MeshChecks.AssertValid(mesh);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.97f);
        // Built of several solids (boards on a crate, bolts on a plate), so most, not all, face away from the middle.
        Assert.True(MeshChecks.FacesOutwardFrom(mesh, mesh.Bounds.Center) > 0.7f, $"{name} faces inwards");
        Assert.InRange(MeshChecks.Triangles(mesh), 20, 1500);
        // Size.Length() is the diagonal of the bounding box, so this limits the prop's overall
        // extent rather than any one side.
        Assert.InRange(mesh.Bounds.Size.Length(), 0.3f, 2.5f);
    }

    [Theory]
    [InlineData("Barrel")]
    [InlineData("Crate")]
    public void SmashablePropsHideAndThrowSplintersWhenSmashed(string name)
    {
        using var engine = TestEngines.NewEngine();
        var template = name == "Barrel" ? Props.BarrelTemplate : Props.CrateTemplate;
        var prop = template.Instantiate(new Vector3(1f, 0f, 2f), Quaternion.Identity);
        var model = prop.Node.Find(Props.ModelName)!.SceneObject;
        var collider = prop.Node.Find(Props.ColliderName)!.SceneObject;
        var splinters = prop.Node.Find("Splinters")!.SceneObject;
        Assert.Equal(Layers.Smashable, collider.Layer);
        Assert.True(collider.GetComponent<Collider>()!.IsTrigger);
        // The splinters start inactive and must stay so until the smash.
        Assert.False(splinters.ActiveSelf);
        var animator = prop.GetComponent<Animator>()!;

        // Idle frames come first, to show that the animator does not reach the smashed state by
        // itself.
        for (var i = 0; i < 10; i++)
            engine.Frame(1f / 60f);
        Assert.True(model.ActiveSelf, "the prop vanished before it was smashed");
        Assert.Equal(Vector3.One, model.Node.LocalScale);

        // Setting this parameter is all the test does; hiding the model and throwing the splinters
        // must follow from the animator.
        animator.SetBool(Props.SmashParameter, true);
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        Assert.True(splinters.ActiveInHierarchy);
        Assert.True(splinters.GetComponent<ParticleSystem>()!.ParticleCount > 0, "no splinters flew");
        // Half a second more gives the smash time to finish before the model is expected to be
        // gone.
        for (var i = 0; i < 30; i++)
            engine.Frame(1f / 60f);
        Assert.False(model.ActiveSelf, "the smashed prop is still shown");
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Smashed"));
    }

    [Fact]
    public void ExplodingBarrelKeepsItsSmokeForTheBurst()
    {
        using var engine = TestEngines.NewEngine();
        var barrel = Props.ExplodingBarrelTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        engine.Frame(1f / 60f);
        var collider = barrel.Node.Find(Props.ColliderName)!.SceneObject;
        // The collider hangs from the root and not from the model, so hiding the model leaves it
        // active.
        Assert.Same(barrel.Node, collider.Node.Parent);
        Assert.Equal(Layers.ExplodingObject, collider.Layer);
        var smoke = barrel.Node.Find("Smoke")!.SceneObject;
        Assert.False(smoke.ActiveSelf);
        Assert.Equal(0, smoke.GetComponent<ParticleSystem>()!.ParticleCount);

        // What the burst does: smoke on, barrel off.
        smoke.SetActive(true);
        barrel.Node.Find(Props.ModelName)!.SceneObject.SetActive(false);
        engine.Frame(1f / 60f);
        Assert.True(smoke.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // The fire is a child of the smoke, so activating the smoke alone has to start both.
        Assert.True(smoke.Node.Find("Fire")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void SawTrapSpinsItsBladeAndWaitsToPlayItsDamage()
    {
        using var engine = TestEngines.NewEngine();
        var trap = Props.SawTrapTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        var saw = trap.Node.Find("Saw")!;
        var blade = saw.Find("Blade")!;
        var damage = saw.Find("DamageParticle")!.GetComponent<ParticleSystem>()!;
        Assert.True(trap.GetComponent<BoxCollider>()!.IsTrigger);
        var before = blade.LocalRotation;
        for (var i = 0; i < 10; i++)
            engine.Frame(1f / 60f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.99 means a turn of more than about 16 degrees. The absolute value is needed
        // because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, blade.LocalRotation)) < 0.99f, "the blade does not turn");
        // It turns about its own z: its plane stays the xy plane.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, blade.LocalRotation).Z) > 0.999f);
        // Ten frames have passed without a particle, so the effect does not play on its own.
        Assert.Equal(0, damage.ParticleCount);
        damage.Play();
        engine.Frame(1f / 60f);
        Assert.True(damage.ParticleCount > 0);
    }

    [Fact]
    public void HealthPickupBobsAndSparklesOnRequest()
    {
        using var engine = TestEngines.NewEngine();
        var pickup = Props.HealthPickupTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        var sphere = pickup.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        var model = pickup.Node.Find(Props.ModelName)!;
        Assert.NotNull(model.Find("Heart")?.GetComponent<MeshRenderer>());
        Assert.True(model.Find("Glow")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Transparent);
        // One frame runs before sampling, so that the heights are all read with the animation
        // under way.
        engine.Frame(1f / 60f);
        var heights = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
            heights.Add(model.LocalPosition.Y);
        }
        // The samples cover one second; their spread shows the movement wherever in its cycle the
        // bob began.
        Assert.True(heights.Max() - heights.Min() > 0.1f, "the heart does not bob");
        var sparkle = pickup.Node.Find("CollectParticle")!.GetComponent<ParticleSystem>()!;
        // The sparkle must be silent after a second of bobbing and start only on Play.
        Assert.Equal(0, sparkle.ParticleCount);
        sparkle.Play();
        engine.Frame(1f / 60f);
        Assert.True(sparkle.ParticleCount > 0);
    }
}
