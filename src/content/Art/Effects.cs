/*
 * Builds small object trees whose particle systems fire a burst once, for blasts, smashes, cuts,
 * pick-ups and splashes. The builders share one path: make the object, add a system with System,
 * set its numbers, and shape its life with Fade or Grow. Those meant to play on activation come
 * from Inactive and get their final state in the last step, once all children are in place.
 * InkSplash and HealSparkle are built switched on with play-on-awake cleared. The class keeps no
 * state; the caller gets the root object, already parented.
 */
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;

namespace Kraken.Content.Art;

/// <summary>
/// The particle effects, each an object with one or more one-shot systems, drawn with
/// <see cref="ArtMaterials.Particle"/>. Most are built switched off and play when their object is switched
/// on (all a game component has to do); the damage and pick-up effects stay on and wait for
/// <see cref="ParticleSystem.Play(bool)"/>.
/// </summary>
public static class Effects
{
    /// <summary>A barrel's blast: a flash of fire and a cloud of grey smoke that rises and spreads.</summary>
    public static SceneObject Smoke(Node parent, string name = "Smoke", float scale = 1f, bool active = false)
    {
        // Stays off until the last step, so smoke and fire start together when the root is
        // switched on.
        var root = Inactive(name, parent);
        var smoke = System(root, 1.2f);
        // Scale changes speeds, sizes and radii but not lifetimes or counts, so a bigger blast has
        // the same number of larger, faster particles.
        smoke.Main.StartLifetime = MinMaxFloat.Between(1.1f, 1.8f);
        smoke.Main.StartSpeed = MinMaxFloat.Between(0.8f * scale, 2.2f * scale);
        smoke.Main.StartSize = MinMaxFloat.Between(0.6f * scale, 1.0f * scale);
        smoke.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#5B5560"), ColorUtil.Hex("#9A949C"));
        // Negative gravity makes the smoke drift upwards.
        smoke.Main.GravityModifier = -0.04f;
        // Leaves room for the whole effect: a burst of 22 plus 6 a second over 1.2 s is about 29
        // particles.
        smoke.Main.MaxParticles = 40;
        smoke.Shape.ShapeType = ParticleShapeType.Sphere;
        smoke.Shape.Radius = 0.35f * scale;
        smoke.Emission.RateOverTime = 6f;
        smoke.Emission.AddBurst(0f, 22);
        // Sizes are multiplied over the life: a puff that starts at 0.8 is drawn at 0.6 first and
        // at 1.84 as it vanishes.
        Fade(smoke, 0.75f, 2.3f);

        // A child of the root with its own switch left on, so the root's switch alone governs it.
        var fireObj = new SceneObject("Fire", root.Node);
        var fire = System(fireObj, 0.3f);
        fire.Main.StartLifetime = MinMaxFloat.Between(0.25f, 0.45f);
        fire.Main.StartSpeed = MinMaxFloat.Between(2.5f * scale, 5f * scale);
        fire.Main.StartSize = MinMaxFloat.Between(0.5f * scale, 0.9f * scale);
        fire.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#FFE36B"), ColorUtil.Hex("#FF7A22"));
        fire.Main.MaxParticles = 24;
        fire.Shape.ShapeType = ParticleShapeType.Sphere;
        fire.Shape.Radius = 0.25f * scale;
        fire.Emission.RateOverTime = 0f;
        fire.Emission.AddBurst(0f, 18);
        fire.ColorOverLifetime.Enabled = true;
        // Fire changes colour as it burns, from pale yellow through orange to brown, so it has its
        // own gradient. It calls Grow and not Fade below, because Fade would replace this gradient
        // with a white one.
        fire.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(ColorUtil.Hex("#FFF3A0"), 0f), new GradientColorKey(ColorUtil.Hex("#FF5A1F"), 0.6f), new GradientColorKey(ColorUtil.Hex("#6A4A40"), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        Grow(fire, 0.8f, 1.6f);
        root.SetActive(active);
        return root;
    }

    /// <summary>The ship's final blast: the barrel blast, three times the size, with burning planks flying off.</summary>
    public static SceneObject ShipBlast(Node parent, string name = "Blast", bool active = false)
    {
        // Left off by the default argument, so that the planks can be added before anything plays.
        // At scale 3 the smoke's speed is 2.4 to 6.6 and its size 1.8 to 3.
        var root = Smoke(parent, name, 3f);
        // Active must be true here: with the child's own switch off, switching on the root would
        // not play the planks.
        var chips = Splinters(root.Node, ColorUtil.Hex("#8E4E25"), "Planks", active: true);
        // Overrides what Splinters has just set, 3 to 6, so it has to come after that call; the
        // size on the next line likewise replaces 0.1 to 0.22.
        chips.GetComponent<ParticleSystem>()!.Main.StartSpeed = MinMaxFloat.Between(6f, 12f);
        chips.GetComponent<ParticleSystem>()!.Main.StartSize = MinMaxFloat.Between(0.3f, 0.6f);
        root.SetActive(active);
        return root;
    }

    /// <summary>Wood chips bursting up and falling, for a smashed crate or barrel.</summary>
    public static SceneObject Splinters(Node parent, Color wood, string name = "Splinters", bool active = false)
    {
        var obj = Inactive(name, parent);
        // The cone emits along +z; turned to point up.
        obj.Node.LocalRotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = System(obj, 0.2f);
        ps.Main.StartLifetime = MinMaxFloat.Between(0.55f, 0.9f);
        ps.Main.StartSpeed = MinMaxFloat.Between(3f, 6f);
        ps.Main.StartSize = MinMaxFloat.Between(0.1f, 0.22f);
        // Varies the chips round the given wood: a red of 142 out of 255 gives roughly 114 to 178.
        // Shade clamps the channels, so a pale wood can't go past full brightness.
        ps.Main.StartColor = MinMaxColor.Between(ColorUtil.Shade(wood, 0.8f), ColorUtil.Shade(wood, 1.25f));
        // Stronger than normal gravity brings the chips down within their short life of under a
        // second.
        ps.Main.GravityModifier = 1.3f;
        ps.Main.MaxParticles = 24;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 55f;
        ps.Shape.Radius = 0.3f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, 16);
        Fade(ps, 1f, 0.7f);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>A pirate's smash: yellow stars spinning out and a white splash puff.</summary>
    public static SceneObject Stars(Node parent, string name = "SmashParticle", bool active = false)
    {
        // The stars sit on the root and the puff on a child, so one switch plays both.
        var root = Inactive(name, parent);
        var stars = System(root, 0.2f);
        stars.Main.StartLifetime = MinMaxFloat.Between(0.45f, 0.7f);
        stars.Main.StartSpeed = MinMaxFloat.Between(2.5f, 4.5f);
        stars.Main.StartSize = MinMaxFloat.Between(0.22f, 0.34f);
        stars.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#FFE14D"), ColorUtil.Hex("#FFFFFF"));
        stars.Main.GravityModifier = 0.25f;
        stars.Main.MaxParticles = 20;
        stars.Shape.ShapeType = ParticleShapeType.Sphere;
        stars.Shape.Radius = 0.2f;
        stars.Emission.RateOverTime = 0f;
        stars.Emission.AddBurst(0f, 12);
        // Stars shrink as they fade: one of size 0.3 ends at 0.09. The puff below does the
        // opposite and swells to 1.8 times its size.
        Fade(stars, 1f, 0.3f);

        var puffObj = new SceneObject("Splash", root.Node);
        var puff = System(puffObj, 0.2f);
        puff.Main.StartLifetime = MinMaxFloat.Between(0.3f, 0.5f);
        puff.Main.StartSpeed = MinMaxFloat.Between(1f, 2f);
        puff.Main.StartSize = MinMaxFloat.Between(0.5f, 0.8f);
        // One fixed colour, already a little see-through before Fade's own alpha is applied.
        puff.Main.StartColor = new Color(1f, 1f, 1f, 0.85f);
        puff.Main.MaxParticles = 12;
        puff.Shape.ShapeType = ParticleShapeType.Sphere;
        puff.Shape.Radius = 0.25f;
        puff.Emission.RateOverTime = 0f;
        puff.Emission.AddBurst(0f, 8);
        Fade(puff, 0.85f, 1.8f);
        root.SetActive(active);
        return root;
    }

    /// <summary>A tentacle cut by a saw: purple ink drops and bright sparks.</summary>
    public static SceneObject InkSplash(Node parent, string name = "DamageParticle")
    {
        // Made switched on, unlike the effects from Inactive, so both systems must clear
        // PlayOnAwake or they would go off without a cut.
        var root = new SceneObject(name, parent);
        // Points the cones up, as for the wood chips. The sparks' object has no rotation of its
        // own and takes this one from its parent.
        root.Node.LocalRotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ink = System(root, 0.2f);
        ink.Main.StartLifetime = MinMaxFloat.Between(0.4f, 0.7f);
        ink.Main.StartSpeed = MinMaxFloat.Between(2f, 5f);
        ink.Main.StartSize = MinMaxFloat.Between(0.15f, 0.32f);
        ink.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#6E2391"), ColorUtil.Hex("#C04FD6"));
        ink.Main.GravityModifier = 1f;
        ink.Main.MaxParticles = 24;
        ink.Main.PlayOnAwake = false;
        ink.Shape.ShapeType = ParticleShapeType.Cone;
        ink.Shape.Angle = 50f;
        ink.Shape.Radius = 0.15f;
        ink.Emission.RateOverTime = 0f;
        ink.Emission.AddBurst(0f, 14);
        Fade(ink, 1f, 0.6f);

        var sparkObj = new SceneObject("Sparks", root.Node);
        var sparks = System(sparkObj, 0.15f);
        sparks.Main.StartLifetime = MinMaxFloat.Between(0.15f, 0.3f);
        sparks.Main.StartSpeed = MinMaxFloat.Between(4f, 7f);
        sparks.Main.StartSize = MinMaxFloat.Between(0.06f, 0.12f);
        sparks.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#FFF6C0"), ColorUtil.Hex("#FFC23A"));
        sparks.Main.GravityModifier = 0.5f;
        sparks.Main.MaxParticles = 20;
        sparks.Main.PlayOnAwake = false;
        sparks.Shape.ShapeType = ParticleShapeType.Cone;
        sparks.Shape.Angle = 70f;
        sparks.Emission.RateOverTime = 0f;
        // No Fade follows: the sparks live at most 0.3 s and keep their size and alpha until they
        // go.
        sparks.Emission.AddBurst(0f, 12);
        return root;
    }

    /// <summary>A pick-up taken: pink and white sparkles rising round it.</summary>
    public static SceneObject HealSparkle(Node parent, string name = "CollectParticle")
    {
        var obj = new SceneObject(name, parent);
        // Sits on an object that is switched on, so PlayOnAwake is cleared below. A sphere emits
        // all round, so the object needs no turning.
        var ps = System(obj, 0.3f);
        ps.Main.StartLifetime = MinMaxFloat.Between(0.6f, 1f);
        ps.Main.StartSpeed = MinMaxFloat.Between(1f, 2.5f);
        ps.Main.StartSize = MinMaxFloat.Between(0.12f, 0.26f);
        ps.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#FF5C8A"), ColorUtil.Hex("#FFFFFF"));
        // Negative, so the sparkles go on rising after the burst.
        ps.Main.GravityModifier = -0.35f;
        ps.Main.MaxParticles = 30;
        ps.Main.PlayOnAwake = false;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.4f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, 20);
        Fade(ps, 1f, 0.4f);
        return obj;
    }

    /// <summary>White water thrown up where something hits the sea.</summary>
    public static SceneObject WaterSplash(Node parent, string name = "WaterSplash", bool active = false)
    {
        var obj = Inactive(name, parent);
        // Turned so that the cone throws the water up. At 30 degrees it is narrower than the
        // chips' 55, which gives more of a column than a spray.
        obj.Node.LocalRotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = System(obj, 0.25f);
        ps.Main.StartLifetime = MinMaxFloat.Between(0.5f, 0.9f);
        ps.Main.StartSpeed = MinMaxFloat.Between(3f, 6f);
        ps.Main.StartSize = MinMaxFloat.Between(0.2f, 0.45f);
        ps.Main.StartColor = MinMaxColor.Between(ColorUtil.Hex("#FFFFFF"), ColorUtil.Hex("#BFF3FF"));
        ps.Main.GravityModifier = 1.2f;
        ps.Main.MaxParticles = 30;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 30f;
        ps.Shape.Radius = 0.5f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, 22);
        Fade(ps, 1f, 0.8f);
        obj.SetActive(active);
        return obj;
    }

    // Built switched off, so nothing plays while the tree is being put together.
    private static SceneObject Inactive(string name, Node parent)
    {
        // Switched off before a component is added, so a system set to play on awake meets an
        // inactive object.
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Sets what the effects have in common and leaves the rest to the caller. PlayOnAwake is not
    /// touched here: effects that play when switched on rely on its default, and those that stay on
    /// must clear it themselves.
    /// </summary>
    private static ParticleSystem System(SceneObject obj, float duration)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.Duration = duration;
        ps.Main.Looping = false;
        // In world space, particles already in flight stay on their own paths if the object that
        // emitted them moves.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        // One material shared by all the effects, so a change to it would show in every one of
        // them.
        ps.Material = ArtMaterials.Particle;
        return ps;
    }

    // Alpha fades out over the life while the size goes from start to end (times the start size).
    private static void Fade(ParticleSystem ps, float startSize, float endSize)
    {
        // The colour keys are white because the hue comes from StartColor; only alpha varies. It
        // eases from 1 to 0.85 over the first 60% of the life and drops to 0 in the rest, so
        // particles thin out and don't pop.
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.85f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        Grow(ps, startSize, endSize);
    }

    private static void Grow(ParticleSystem ps, float startSize, float endSize)
    {
        ps.SizeOverLifetime.Enabled = true;
        // The curve runs over the life from 0 to 1 and is level at both ends. With 0.75 and 2.3 it
        // passes 1.525 half way.
        ps.SizeOverLifetime.Size = AnimationCurve.EaseInOut(0f, startSize, 1f, endSize);
    }
}
