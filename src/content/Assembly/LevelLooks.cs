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
    private static readonly Color s_wood = Color.FromHex("#9A5B2E");
    private static readonly Color s_woodDark = Color.FromHex("#6B3A1C");
    private static readonly Color s_plank = Color.FromHex("#C88A4E");
    private static readonly Color s_sail = Color.FromHex("#F3E6C8");
    private static readonly Color s_iron = Color.FromHex("#3A3F47");
    private static readonly Color s_kraken = Art.Palettes.Classic.KrakenSkin;
    private static readonly Color s_krakenBelly = Art.Palettes.Classic.KrakenBelly;

    private readonly Material _lit = new(ShaderKind.Lit, "Lit");
    private Mesh? _barrel;
    private Mesh? _crate;
    private Mesh? _powder;
    private Mesh? _marker;
    private Mesh? _saw;
    private Mesh? _heart;

    public LevelLooks()
    {
        SideTentacleMaterial = new Material(ShaderKind.Lit, "SideTentacle");
        SideTentacleMesh = Art.TentacleMeshes.SideTentacle(Art.Palettes.Classic);
        SoldierTemplate = LevelAssembler.SoldierTemplate(this);
        PickupTemplate = LevelAssembler.PickupTemplate(this);
    }

    public Mesh SideTentacleMesh { get; }

    public Material SideTentacleMaterial { get; }

    public ObjectTemplate SoldierTemplate { get; }

    public ObjectTemplate PickupTemplate { get; }


    public void Ship(LevelFile file, Node parent) => ShipLooks.Build(file, parent, this);

    public Node AimMarker(Node marker)
    {
        _marker ??= new MeshKit()
            .Cylinder(new Vector3(0, 0.10f, 0), 1.1f, 1.1f, 0.05f, Color.FromHex("#FFE14D"), 24)
            .Cylinder(new Vector3(0, 0.12f, 0), 0.8f, 0.8f, 0.06f, Color.FromHex("#E8434F"), 24)
            .Cylinder(new Vector3(0, 0.14f, 0), 0.35f, 0.35f, 0.07f, Color.FromHex("#FFE14D"), 16)
            .Build("AimMarker");
        var unlit = new Material(ShaderKind.Unlit, "Marker");
        MeshKit.Show(marker.SceneObject, _marker, unlit);
        return marker;
    }

    /// <summary>The kraken's head from the art kit, half sunk behind the stern, looking at the ship.</summary>
    public Node KrakenHead(Node head)
    {
        var art = Art.KrakenArt.Build(head, Art.Palettes.Classic, "Mantle");
        art.Node.LocalPosition = new Vector3(0f, -2.4f, -1.5f);
        art.Node.LocalScale = new Vector3(0.75f);
        return head;
    }

    /// <summary>The tube along the bones, and the stalk from the sea up to where the chain starts.</summary>
    public void CenterTentacle(SceneObject tentacle, IReadOnlyList<Node> bones, float stalkHeight)
    {
        var stalk = new SceneObject("Stalk", tentacle.Node);
        MeshKit.Show(stalk, new MeshKit().Cylinder(new Vector3(0, -1f, 0), 1.1f, 0.95f, stalkHeight + 1f, s_kraken, 16).Build("Stalk"), _lit);
        var tube = new SceneObject("Tube", tentacle.Node);
        var component = tube.AddComponent<BoneTube>();
        component.Setup(bones, 0.95f, 0.18f, s_kraken, s_krakenBelly, _lit);
    }

    public void Saw(SceneObject saw, SceneObject trap)
    {
        _saw ??= new MeshKit()
            .Cylinder(new Vector3(0, -0.08f, 0), 0.95f, 0.95f, 0.16f, Color.FromHex("#C9D1D9"), 20, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
            .Cylinder(new Vector3(0, -0.12f, 0), 0.25f, 0.25f, 0.24f, Color.FromHex("#B22222"), 10, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
            .Build("Saw");
        MeshKit.Show(saw, _saw, _lit);
        var post = new SceneObject("Post", trap.Node);
        MeshKit.Show(post, new MeshKit().Box(new Vector3(0, 0.9f, 0), new Vector3(0.3f, 1.8f, 0.3f), s_iron).Build("SawPost"), _lit);
    }

    /// <summary>The trap's hit effect (ink and sparks), waiting for its Play.</summary>
    public ParticleSystem Sparks(SceneObject parent) => Art.Effects.InkSplash(parent.Node).GetComponent<ParticleSystem>()!;

    public SceneObject Prop(SceneObject prop, PropKind kind)
    {
        var mesh = kind == PropKind.Barrel
            ? _barrel ??= new MeshKit()
                .Cylinder(Vector3.Zero, 0.5f, 0.5f, 1.2f, s_wood, 14)
                .Cylinder(new Vector3(0, 0.15f, 0), 0.53f, 0.53f, 0.12f, s_iron, 14)
                .Cylinder(new Vector3(0, 0.93f, 0), 0.53f, 0.53f, 0.12f, s_iron, 14)
                .Build("Barrel")
            : _crate ??= new MeshKit()
                .Box(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), s_plank)
                .Box(new Vector3(0, 0.55f, 0.56f), new Vector3(1.15f, 0.2f, 0.04f), s_woodDark)
                .Box(new Vector3(0, 0.55f, -0.56f), new Vector3(1.15f, 0.2f, 0.04f), s_woodDark)
                .Build("Crate");
        var visual = new SceneObject("Visual", prop.Node);
        MeshKit.Show(visual, mesh, _lit).CastShadows = true;
        return visual;
    }

    public SceneObject ExplodingBarrel(SceneObject barrel)
    {
        _powder ??= new MeshKit()
            .Cylinder(Vector3.Zero, 0.5f, 0.5f, 1.2f, Color.FromHex("#C0392B"), 14)
            .Cylinder(new Vector3(0, 0.5f, 0), 0.52f, 0.52f, 0.2f, Color.FromHex("#F4D03F"), 14)
            .Cylinder(new Vector3(0, 1.2f, 0), 0.1f, 0.05f, 0.35f, Color.FromHex("#3A3F47"), 6)
            .Build("PowderBarrel");
        var visual = new SceneObject("Visual", barrel.Node);
        MeshKit.Show(visual, _powder, _lit).CastShadows = true;
        return visual;
    }

    /// <summary>A burst barrel's smoke; switched on when it bursts.</summary>
    public SceneObject Smoke(SceneObject parent) => Art.Effects.Smoke(parent.Node);

    public SceneObject Pickup(SceneObject root)
    {
        _heart ??= new MeshKit()
            .Sphere(new Vector3(-0.28f, 1.0f, 0), new Vector3(0.38f, 0.38f, 0.3f), Color.FromHex("#FF4D6D"), 8, 12)
            .Sphere(new Vector3(0.28f, 1.0f, 0), new Vector3(0.38f, 0.38f, 0.3f), Color.FromHex("#FF4D6D"), 8, 12)
            .Cylinder(new Vector3(0, 0.3f, 0), 0.05f, 0.62f, 0.7f, Color.FromHex("#FF4D6D"), 12)
            .Build("Heart");
        var visual = new SceneObject("Heart", root.Node);
        MeshKit.Show(visual, _heart, new Material(ShaderKind.Unlit, "Heart"));
        visual.AddComponent<Spin>();
        return visual;
    }

    /// <summary>The pick-up's sparkle, waiting for its Play.</summary>
    public ParticleSystem Sparkle(SceneObject parent) => Art.Effects.HealSparkle(parent.Node).GetComponent<ParticleSystem>()!;
}
