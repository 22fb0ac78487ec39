using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Content.Assembly;

/// <summary>
/// A ship built from its layout as separate pieces (hull sides, bow, stern, deck, masts with sails,
/// cabin, cannons), each on the "Ship" layer with a box collider and a kinematic body, so the blast at
/// the end of the level can throw them apart.
/// </summary>
public static class ShipLooks
{
    public static void Build(LevelFile file, Node parent, LevelLooks looks)
    {
        var layout = file.ShipLayout;
        var palette = LevelPalettes.Get(file.Palette);
        var ship = new SceneObject("Ship", parent);
        float w = layout.Width, l = layout.Length, d = layout.DeckHeight;
        var hull = palette.Hull;
        var dark = hull * 0.7f;
        var plank = Color.Lerp(hull, Color.FromHex("#E0B27A"), 0.55f);
        var trim = palette.Trim;
        var sternZ = -l / 2f;
        var bowZ = l / 2f;
        var shoulder = layout.BowShoulderZ;

        // Hull sides: planked walls from below the waterline to just above the deck.
        for (var side = -1; side <= 1; side += 2)
        {
            var kit = new MeshKit();
            var segments = 6;
            for (var i = 0; i < segments; i++)
            {
                var z0 = sternZ + (shoulder - sternZ) * i / segments;
                var z1 = sternZ + (shoulder - sternZ) * (i + 1) / segments;
                var zc = (z0 + z1) * 0.5f;
                var half = layout.HalfWidthAt(zc);
                kit.Box(new Vector3(side * (half - 0.15f), d * 0.5f - 0.3f, zc), new Vector3(0.3f, d + 0.6f, z1 - z0 + 0.02f), i % 2 == 0 ? hull : dark);
                kit.Box(new Vector3(side * (half - 0.12f), d + 0.45f, zc), new Vector3(0.24f, 0.18f, z1 - z0 + 0.02f), trim);
            }
            kit.Box(new Vector3(side * (w / 2f - 0.1f), d * 0.35f, (sternZ + shoulder) / 2f), new Vector3(0.05f, 0.16f, shoulder - sternZ), trim);
            Piece(ship, side < 0 ? "HullPort" : "HullStarboard", kit, looks, new Vector3(side * (w / 2f - 0.2f), d * 0.5f, (sternZ + shoulder) / 2f), new Vector3(0.5f, d + 0.8f, shoulder - sternZ));
        }

        // Bow: stacked wedges narrowing to the tip.
        {
            var kit = new MeshKit();
            const int steps = 8;
            for (var i = 0; i < steps; i++)
            {
                var z = shoulder + (bowZ - shoulder) * (i + 0.5f) / steps;
                var half = layout.HalfWidthAt(z);
                kit.Box(new Vector3(0, d * 0.5f - 0.3f, z), new Vector3(half * 2f, d + 0.6f, (bowZ - shoulder) / steps + 0.02f), i % 2 == 0 ? hull : dark);
            }
            kit.Cylinder(new Vector3(0, d + 0.2f, bowZ - 0.3f), 0.12f, 0.05f, 3.5f, Color.FromHex("#6B3A1C"), 6, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f));
            Piece(ship, "Bow", kit, looks, new Vector3(0, d * 0.5f, (shoulder + bowZ) / 2f), new Vector3(layout.HalfWidthAt(shoulder) * 2f, d + 0.6f, bowZ - shoulder));
        }

        // Stern wall and keel.
        Piece(ship, "Stern", new MeshKit()
                .Box(new Vector3(0, d * 0.5f - 0.2f, sternZ + 0.2f), new Vector3(w, d + 0.8f, 0.4f), dark)
                .Box(new Vector3(0, d + 0.5f, sternZ + 0.2f), new Vector3(w + 0.1f, 0.2f, 0.45f), trim),
            looks, new Vector3(0, d * 0.5f, sternZ + 0.2f), new Vector3(w, d + 0.8f, 0.4f));
        Piece(ship, "Keel", new MeshKit().Box(new Vector3(0, -0.2f, 0), new Vector3(w * 0.8f, 0.6f, l * 0.9f), dark),
            looks, new Vector3(0, -0.2f, 0), new Vector3(w * 0.8f, 0.6f, l * 0.9f));

        // Deck planks, in three sections so the blast breaks the deck too.
        for (var s = 0; s < 3; s++)
        {
            var z0 = sternZ + (bowZ - sternZ) * s / 3f;
            var z1 = sternZ + (bowZ - sternZ) * (s + 1) / 3f;
            var kit = new MeshKit();
            var planks = (int)(w / 0.5f);
            for (var p = 0; p < planks; p++)
            {
                var x = -w / 2f + 0.25f + p * 0.5f;
                var zEnd = z1;
                while (zEnd > z0 && MathF.Abs(x) > layout.HalfWidthAt(zEnd) - 0.2f)
                    zEnd -= 0.25f;
                if (zEnd - z0 < 0.25f)
                    continue;
                kit.Box(new Vector3(x, d - 0.05f, (z0 + zEnd) / 2f), new Vector3(0.47f, 0.1f, zEnd - z0), p % 2 == 0 ? plank : plank * 0.92f);
            }
            Piece(ship, $"Deck{s + 1}", kit, looks, new Vector3(0, d - 0.05f, (z0 + z1) / 2f), new Vector3(w, 0.1f, z1 - z0));
        }

        // Masts with sails, and a crow's nest on the tallest.
        for (var m = 0; m < layout.Masts.Count; m++)
        {
            var at = layout.Masts[m];
            var height = 7f + 1.5f * m % 3 + layout.Width * 0.4f;
            var kit = new MeshKit()
                .Cylinder(new Vector3(at.X, d, at.Y), layout.MastRadius, layout.MastRadius * 0.7f, height, Color.FromHex("#7B4A26"), 10)
                .Box(new Vector3(at.X, d + height * 0.55f, at.Y), new Vector3(w * 0.85f, 0.16f, 0.16f), Color.FromHex("#6B3A1C"))
                .Box(new Vector3(at.X, d + height * 0.9f, at.Y), new Vector3(w * 0.6f, 0.14f, 0.14f), Color.FromHex("#6B3A1C"));
            // Sails: two bellied panels, with a stripe in the trim colour.
            for (var sail = 0; sail < 2; sail++)
            {
                var top = d + height * (sail == 0 ? 0.88f : 0.53f);
                var bottom = d + height * (sail == 0 ? 0.58f : 0.2f);
                var width = w * (sail == 0 ? 0.55f : 0.8f);
                kit.Box(new Vector3(at.X, (top + bottom) / 2f, at.Y + 0.35f), new Vector3(width, top - bottom, 0.08f), palette.Sail);
                kit.Box(new Vector3(at.X, (top + bottom) / 2f, at.Y + 0.42f), new Vector3(width * 0.9f, (top - bottom) * 0.2f, 0.04f), trim);
            }
            if (m == layout.Masts.Count / 2)
                kit.Cylinder(new Vector3(at.X, d + height * 0.95f, at.Y), 0.6f, 0.7f, 0.5f, Color.FromHex("#8A5A3B"), 10);
            Piece(ship, $"Mast{m + 1}", kit, looks, new Vector3(at.X, d + height / 2f, at.Y), new Vector3(layout.MastRadius * 2f, height, layout.MastRadius * 2f));
        }

        // Cabin at the stern with windows, and cannons along the rails.
        var cabin = layout.CabinCenter;
        var cs = layout.CabinSize;
        var cabinKit = new MeshKit()
            .Box(new Vector3(cabin.X, d + 0.8f, cabin.Y), new Vector3(cs.X, 1.6f, cs.Y), Color.Lerp(hull, Color.FromHex("#F2D7A8"), 0.35f))
            .Box(new Vector3(cabin.X, d + 1.7f, cabin.Y), new Vector3(cs.X + 0.3f, 0.2f, cs.Y + 0.3f), trim)
            .Box(new Vector3(cabin.X, d + 1.0f, cabin.Y + cs.Y / 2f + 0.02f), new Vector3(cs.X * 0.6f, 0.5f, 0.05f), Color.FromHex("#FFE9A0"));
        Piece(ship, "Cabin", cabinKit, looks, new Vector3(cabin.X, d + 0.8f, cabin.Y), new Vector3(cs.X, 1.6f, cs.Y));
        var cannons = Math.Max(1, (int)(layout.Length / 7f));
        for (var side = -1; side <= 1; side += 2)
        {
            for (var c = 0; c < cannons; c++)
            {
                var z = sternZ + 3f + (shoulder - sternZ - 4f) * (c + 0.5f) / cannons;
                var x = side * (layout.HalfWidthAt(z) - 0.55f);
                var kit = new MeshKit()
                    .Box(new Vector3(x, d + 0.2f, z), new Vector3(0.6f, 0.35f, 0.8f), Color.FromHex("#5C3A1E"))
                    .Cylinder(new Vector3(x, d + 0.45f, z), 0.18f, 0.14f, 1.1f, Color.FromHex("#2E3338"), 8, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathF.PI / 2f));
                Piece(ship, "Cannon", kit, looks, new Vector3(x, d + 0.3f, z), new Vector3(0.8f, 0.6f, 0.8f));
            }
        }
    }

    // One breakable piece: its own mesh and collider, kinematic until the blast frees it.
    private static void Piece(SceneObject ship, string name, MeshKit kit, LevelLooks looks, Vector3 colliderCenter, Vector3 colliderSize)
    {
        var piece = new SceneObject(name, ship.Node) { Layer = Layers.Ship };
        MeshKit.Show(piece, kit.Build(name), looks.Lit);
        var box = piece.AddComponent<BoxCollider>();
        box.Center = colliderCenter;
        box.Size = Vector3.Max(colliderSize, new Vector3(0.1f));
        var body = piece.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }
}
