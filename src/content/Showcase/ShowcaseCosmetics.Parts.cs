using Kraken.Content.Art;
using Kraken.Content.Assembly;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Content.Showcase;

// The parts of a level a cosmetic goes on, found once per level, and how each changes its form.
public sealed partial class ShowcaseCosmetics
{
    /// <summary>
    /// One renderer a cosmetic goes on: the material it was built with, and its two forms (as built,
    /// and the one a cosmetic is worn on: neutral tones, plain cloth).
    /// </summary>
    private abstract class Part(Renderer renderer)
    {
        public Renderer Renderer { get; } = renderer;

        public Material? PlainMaterial { get; } = renderer.SharedMaterial;

        /// <summary>Switched off by an item (a texture item without textures hides its part).</summary>
        public bool HiddenByItem { get; set; }

        /// <summary>Puts the part in the form a cosmetic is worn on (true) or back as it was built.</summary>
        public abstract void Form(bool dressed);
    }

    /// <summary>A part drawn from its mesh holder: the dressed form is another mesh, made when first worn.</summary>
    private sealed class MeshPart(Renderer renderer, MeshHolder holder, Func<Mesh?> dressedMesh) : Part(renderer)
    {
        private readonly Mesh? _plain = holder.SharedMesh;
        private Mesh? _dressed;

        public override void Form(bool dressed)
        {
            if (dressed)
                _dressed ??= dressedMesh();
            var mesh = dressed && _dressed != null ? _dressed : _plain;
            if (!ReferenceEquals(holder.SharedMesh, mesh))
                holder.SharedMesh = mesh;
        }
    }

    /// <summary>A side tentacle: its bender's source mesh changes, and the bent mesh takes its colours.</summary>
    private sealed class SideTentaclePart(Renderer renderer, LeftRightTentacleController controller, MeshBender bender) : Part(renderer)
    {
        private readonly Mesh? _plain = controller.mesh;

        public override void Form(bool dressed)
        {
            var mesh = dressed ? LevelLooks.SideTentacleMeshFor(neutral: true) : _plain;
            if (mesh == null || ReferenceEquals(controller.mesh, mesh))
                return;
            // Kept on the controller too, so a re-enabled tentacle bends the same mesh.
            controller.mesh = mesh;
            bender.Source = SourceMesh.Build(mesh).Rotate(MathUtil.FromEuler(controller.rotation)).Scale(controller.scale);
        }
    }

    /// <summary>A centre tentacle's tube, which repaints its own dynamic mesh.</summary>
    private sealed class TubePart(Renderer renderer, TentacleTube tube) : Part(renderer)
    {
        public override void Form(bool dressed) => tube.Neutral = dressed;
    }

    private void FindParts(GameManager? game)
    {
        _kraken.Clear();
        _flags.Clear();
        _sails.Clear();
        if (game?.currentLevel is not { } level)
            return;

        foreach (var side in (ReadOnlySpan<LeftRightTentacleController?>)[level.leftTentacleController, level.rightTentacleController])
        {
            if (side?.generated?.GetComponent<MeshRenderer>() is { } renderer && side.MeshBender is { } bender)
                _kraken.Add(new SideTentaclePart(renderer, side, bender));
        }
        foreach (var centre in level.centerTentacles)
        {
            if (centre == null)
                continue;
            if (Holder(centre.Node.Find(LevelLooks.StalkName)) is ({ } stalk, { } stalkHolder))
            {
                var plain = stalkHolder.SharedMesh;
                _kraken.Add(new MeshPart(stalk, stalkHolder, () => plain == null ? null : KrakenSkins.Uniform(plain, KrakenSkins.Back, plain.Name + " (neutral)")));
            }
            if (centre.Node.Find(LevelLooks.TubeName)?.SceneObject.GetComponent<TentacleTube>() is { } tube)
            {
                // The tube makes its renderer with its mesh, on its first rebuild; a level dressed as
                // it loads comes before that.
                if (tube.Mesh == null)
                    tube.Rebuild();
                if (tube.GetComponent<MeshRenderer>() is { } renderer)
                    _kraken.Add(new TubePart(renderer, tube));
            }
        }
        if (Holder(level.krakenHead?.Find(LevelLooks.HeadArtName + "/" + KrakenArt.MantleName)) is ({ } mantle, { } mantleHolder))
            _kraken.Add(new MeshPart(mantle, mantleHolder, () => LevelLooks.HeadMantleMeshFor(neutral: true)));

        if (level.SceneObject.GetComponentInChildren<ShipArtHolder>()?.Ship is { } ship)
        {
            foreach (var piece in ship.Pieces)
            {
                var name = piece.Name;
                if (Holder(piece.Node.Find(ShipBuilder.FlagName)) is ({ } flag, { } flagHolder))
                    _flags.Add(new MeshPart(flag, flagHolder, () => Cloth(ship, name)?.Flag));
                if (Holder(piece.Node.Find(ShipBuilder.SailsName)) is ({ } sails, { } sailsHolder))
                    _sails.Add(new MeshPart(sails, sailsHolder, () => Cloth(ship, name)?.Sails));
            }
        }
    }

    private static (Renderer, MeshHolder)? Holder(Node? node) =>
        node?.SceneObject.GetComponent<MeshRenderer>() is { } renderer && node.SceneObject.GetComponent<MeshHolder>() is { } holder
            ? (renderer, holder)
            : null;

    private static MastCloth? Cloth(ShipArt ship, string pieceName)
    {
        foreach (var mast in ShipBuilder.Cloth(ship.Meshes.Kind, ship.Meshes.Palette))
        {
            if (mast.PieceName == pieceName)
                return mast;
        }
        return null;
    }
}
