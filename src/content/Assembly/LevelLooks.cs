using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>
/// What the levels look like: the meshes, materials and effects the assembler hangs on the level's
/// objects. One instance per scene build; meshes and materials are shared between levels.
/// </summary>
public sealed class LevelLooks
{
    /// <summary>The palette the level's kraken is painted in (the same in every level).</summary>
    public static Art.Palette KrakenPalette => Art.Palettes.Classic;

    /// <summary>Names of a centre tentacle's stalk and tube objects, and of the head's art under the head marker.</summary>
    public const string StalkName = "Stalk";
    public const string TubeName = "Tube";
    public const string HeadArtName = "Mantle";

    private static readonly Color s_kraken = KrakenPalette.KrakenSkin;

    private readonly Material _lit = new(ShaderKind.Lit, "Lit");
    private Mesh? _marker;

    public LevelLooks()
    {
        SideTentacleMaterial = new Material(ShaderKind.Lit, "SideTentacle");
        SideTentacleMesh = SideTentacleMeshFor(neutral: false);
        SoldierTemplate = LevelAssembler.SoldierTemplate(this);
        PickupTemplate = LevelAssembler.PickupTemplate();
    }

    public Mesh SideTentacleMesh { get; }

    /// <summary>The side tentacles' source mesh, in the kraken's palette or in its neutral form for a skin (see <see cref="Art.KrakenSkins"/>).</summary>
    public static Mesh SideTentacleMeshFor(bool neutral) =>
        Art.TentacleMeshes.SideTentacle(neutral ? Art.KrakenSkins.Neutral(KrakenPalette) : KrakenPalette);

    /// <summary>The head's mantle mesh, in the kraken's palette or in its neutral form for a skin.</summary>
    public static Mesh HeadMantleMeshFor(bool neutral) =>
        Art.KrakenArt.Meshes(neutral ? Art.KrakenSkins.Neutral(KrakenPalette) : KrakenPalette).Mantle;

    public Material SideTentacleMaterial { get; }

    public ObjectTemplate SoldierTemplate { get; }

    public ObjectTemplate PickupTemplate { get; }

    public void Ship(LevelFile file, Node parent) => ShipLooks.Build(file, parent, this);

    /// <summary>The marker's draw order: last, after the opaque scene (2000) and the sails (3000).</summary>
    public const int MarkerRenderQueue = 4000;

    /// <summary>The material property the renderer reads to draw without the depth test (0: off).</summary>
    public const string MarkerDepthTestProperty = "_DepthTest";

    public Node AimMarker(Node marker)
    {
        _marker ??= new MeshKit()
            .Cylinder(new Vector3(0, 0.10f, 0), 1.1f, 1.1f, 0.05f, Color.FromHex("#FFE14D"), 24)
            .Cylinder(new Vector3(0, 0.12f, 0), 0.8f, 0.8f, 0.06f, Color.FromHex("#E8434F"), 24)
            .Cylinder(new Vector3(0, 0.14f, 0), 0.35f, 0.35f, 0.07f, Color.FromHex("#FFE14D"), 16)
            .Build("AimMarker");
        // Drawn last (with the blended materials, after the sails) and without the depth test: the raised
        // centre tentacles stand between the camera and the deck while the player drags, and must not hide
        // where they will strike. Its colours are opaque, so blending changes nothing of its look.
        var unlit = new Material(ShaderKind.Unlit, "Marker") { RenderQueue = MarkerRenderQueue, Transparent = true };
        unlit.SetFloat(MarkerDepthTestProperty, 0f);
        MeshKit.Show(marker.SceneObject, _marker, unlit).CastShadows = false;
        return marker;
    }

    /// <summary>The kraken's head from the art kit, half sunk behind the stern, looking at the ship.</summary>
    public Node KrakenHead(Node head)
    {
        var art = Art.KrakenArt.Build(head, KrakenPalette, HeadArtName);
        art.Node.LocalPosition = new Vector3(0f, -2.4f, -1.5f);
        art.Node.LocalScale = new Vector3(0.75f);
        return head;
    }

    /// <summary>The art kit's two-tone tube along the bones, and the stalk from the sea up to where the chain starts.</summary>
    public void CenterTentacle(SceneObject tentacle, IReadOnlyList<Node> bones, float stalkHeight)
    {
        var stalk = new SceneObject(StalkName, tentacle.Node);
        MeshKit.Show(stalk, new MeshKit().Cylinder(new Vector3(0, -1f, 0), 1.1f, 0.95f, stalkHeight + 1f, s_kraken, 16).Build("Stalk"), _lit);
        var tube = new SceneObject(TubeName, tentacle.Node);
        var component = tube.AddComponent<Art.TentacleTube>();
        component.Bones = bones;
        component.RootRadius = 0.95f;
        component.EndRadius = 0.2f;
        component.Palette = KrakenPalette;
    }

    /// <summary>
    /// The saw trap's look: the art kit's striped plate on the deck under the trap, and its toothed blade
    /// (grown to the trap's reach) spinning on the node the trap moves, turned across the ship.
    /// </summary>
    public static void Saw(SceneObject saw, SceneObject trap, float deckHeight)
    {
        var plate = Art.Props.AddSawBase(trap);
        plate.Node.LocalPosition = new Vector3(0f, deckHeight, 0f);
        plate.Node.LocalRotation = MathUtil.FromEuler(0f, 90f, 0f);
        plate.Node.LocalScale = new Vector3(SawScale, 1f, SawScale);
        var turn = new SceneObject("BladeHolder", saw.Node);
        turn.Node.LocalRotation = MathUtil.FromEuler(0f, 90f, 0f);
        turn.Node.LocalScale = new Vector3(SawScale);
        Art.Props.AddSawBlade(turn).GetComponent<MeshRenderer>()!.CastShadows = true;
    }

    /// <summary>How much larger than the art kit's saw the levels' saws are (their blade reaches 0.9).</summary>
    public const float SawScale = 1.7f;

    /// <summary>How much larger than the art kit's props the levels' barrels and crates are.</summary>
    public const float PropScale = 1.35f;

    /// <summary>The trap's hit effect (ink and sparks), waiting for its Play.</summary>
    public ParticleSystem Sparks(SceneObject parent) => Art.Effects.InkSplash(parent.Node).GetComponent<ParticleSystem>()!;

    /// <summary>
    /// A smashable barrel or crate from the art kit (model, smashable collider, splinters and the smash
    /// animator on <paramref name="prop"/>), grown to the levels' scale.
    /// </summary>
    public static void Prop(SceneObject prop, PropKind kind)
    {
        if (kind == PropKind.Barrel)
            Art.Props.BuildBarrel(prop);
        else
            Art.Props.BuildCrate(prop);
        prop.Node.LocalScale = new Vector3(PropScale);
    }

    /// <summary>The art kit's powder keg (model, collider, smoke) grown to the levels' scale; returns its model.</summary>
    public static SceneObject ExplodingBarrel(SceneObject barrel, out SceneObject smoke)
    {
        Art.Props.BuildExplodingBarrel(barrel);
        barrel.Node.LocalScale = new Vector3(PropScale);
        smoke = barrel.Node.Find("Smoke")!.SceneObject;
        return barrel.Node.Find(Art.Props.ModelName)!.SceneObject;
    }

    /// <summary>
    /// The art kit's health pick-up (ring, bobbing heart with its glow, sparkle); its trigger grown so a
    /// sweeping tentacle collects it. Returns the heart's model node and the sparkle.
    /// </summary>
    public static (Node Model, ParticleSystem Sparkle) Pickup(SceneObject root)
    {
        Art.Props.BuildHealthPickup(root);
        var trigger = root.GetComponent<Kraken.Platform.Physics.SphereCollider>()!;
        trigger.Radius = 1.2f;
        trigger.Center = new Vector3(0f, 0.8f, 0f);
        var sparkle = root.Node.Find("CollectParticle")!.SceneObject.GetComponent<ParticleSystem>()!;
        return (root.Node.Find(Art.Props.ModelName)!, sparkle);
    }
}
