using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// Builds ships from their kind and palette: a lofted, planked hull in halves, bulwark rails, planked
/// deck sections with hatches, a stern cabin, masts with two-tone sails, rigging and flags, a bowsprit
/// and cannons. Every piece is its own object on the "Ship" layer with box colliders and a kinematic,
/// gravity-free body, so the blast can make them dynamic and throw them apart.
/// </summary>
public static partial class ShipBuilder
{
    private static readonly Dictionary<(string kind, string palette), ShipMeshes> s_cache = new();
    private static readonly Lock s_lock = new();

    /// <summary>Name of a mast's child that draws its sails.</summary>
    public const string SailsName = "Sails";

    /// <summary>Name of a mast's child that draws its flag.</summary>
    public const string FlagName = "Flag";

    /// <summary>The pieces' meshes, built once per kind and palette and shared by every ship built from them.</summary>
    public static ShipMeshes BuildMeshes(ShipKind kind, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(palette);
        lock (s_lock)
        {
            if (Cached(kind, palette) is { } cached)
                return cached;
        }
        // Built outside the lock, so several ships can be made at once on different threads.
        var pieces = MakePieces(kind, palette, ShipLayout.For(kind));
        var meshes = new ShipMeshes(kind, palette, pieces) { Wreck = MakeWreck(pieces) };
        lock (s_lock)
        {
            if (Cached(kind, palette) is { } first)
                return first;
            s_cache[(kind.Name, palette.Name)] = meshes;
            return meshes;
        }
    }

    private static ShipMeshes? Cached(ShipKind kind, Palette palette) =>
        s_cache.TryGetValue((kind.Name, palette.Name), out var cached) && cached.Kind == kind && cached.Palette == palette ? cached : null;

    /// <summary>Builds the ship as an object tree named "Ship" under <paramref name="parent"/> (at the parent's origin, bow along its +z).</summary>
    public static ShipArt Build(ShipKind kind, Palette palette, Node? parent = null)
    {
        var meshes = BuildMeshes(kind, palette);
        var layout = ShipLayout.For(kind);
        var root = new SceneObject("Ship", parent) { Layer = Layers.Ship };
        var pieces = new List<SceneObject>();
        var shipMaterial = ArtMaterials.Lit;
        var sailMaterial = new Material(ArtMaterials.Sail) { Name = "Sails of " + kind.Name };
        foreach (var p in meshes.Pieces)
        {
            var obj = new SceneObject(p.Name, root.Node) { Layer = Layers.Ship };
            obj.Node.LocalPosition = p.Center;
            obj.AddComponent<MeshHolder>().SharedMesh = p.Mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = shipMaterial;
            foreach (var (center, size) in p.Boxes)
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = size;
            }
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            if (p.SailMesh != null)
            {
                var sails = new SceneObject(SailsName, obj.Node) { Layer = Layers.Ship };
                sails.AddComponent<MeshHolder>().SharedMesh = p.SailMesh;
                var r = sails.AddComponent<MeshRenderer>();
                r.SharedMaterial = sailMaterial;
                r.CastShadows = false;
            }
            if (p.FlagMesh != null)
            {
                // On the mast's body, so it flies off with the mast in the blast. The mast's bounds
                // cover it, so it casts no shadow of its own.
                var flag = new SceneObject(FlagName, obj.Node) { Layer = Layers.Ship };
                flag.AddComponent<MeshHolder>().SharedMesh = p.FlagMesh;
                var r = flag.AddComponent<MeshRenderer>();
                r.SharedMaterial = shipMaterial;
                r.CastShadows = false;
            }
            pieces.Add(obj);
        }
        var wreck = BuildWreck(root, meshes, shipMaterial, sailMaterial);
        var art = new ShipArt(root, pieces, layout, meshes, sailMaterial);
        root.AddComponent<ShipArtHolder>().Ship = art;
        var swap = root.AddComponent<ShipWreck>();
        swap.Intact.AddRange(pieces);
        swap.Wreck = wreck;
        var blast = Effects.ShipBlast(root.Node);
        blast.Node.LocalPosition = new Vector3(0f, 1.5f, 0f);
        swap.Blast = blast;
        var squeeze = root.AddComponent<Kraken.Game.HullSqueeze>();
        squeeze.leftSplinters = Effects.Splinters(root.Node, palette.HullWood, "LeftSqueezeSplinters").GetComponent<ParticleSystem>();
        squeeze.rightSplinters = Effects.Splinters(root.Node, palette.HullWood, "RightSqueezeSplinters").GetComponent<ParticleSystem>();
        // Seen from the camera far above, a crate's chips would be specks: the hull's planks split bigger.
        foreach (var s in (ReadOnlySpan<ParticleSystem>)[squeeze.leftSplinters!, squeeze.rightSplinters!])
        {
            s.Main.StartSize = MinMaxFloat.Between(0.3f, 0.6f);
            s.Main.StartSpeed = MinMaxFloat.Between(4f, 8f);
            s.Main.MaxParticles = 60;
        }
        return art;
    }

    // The broken ship, built with the whole one and kept switched off (drawing nothing, no bodies in the
    // world) until the blast swaps it in: the level pays for it once, not in the frame the ship breaks.
    private static SceneObject BuildWreck(SceneObject root, ShipMeshes meshes, Material shipMaterial, Material sailMaterial)
    {
        var wreck = new SceneObject(WreckName, root.Node) { Layer = Layers.Ship };
        wreck.SetActive(false);
        for (var i = 0; i < meshes.Wreck.Count; i++)
        {
            var c = meshes.Wreck[i];
            var obj = new SceneObject(c.Name, wreck.Node) { Layer = Layers.Ship };
            obj.Node.LocalPosition = c.Center;
            obj.AddComponent<MeshHolder>().SharedMesh = c.Mesh;
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = c.IsCloth ? sailMaterial : shipMaterial;
            r.CastShadows = false;
            obj.AddComponent<BoxCollider>().Size = c.BoxSize;
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var debris = obj.AddComponent<Kraken.Game.ShipDebris>();
            debris.seed = i * 7919 + 13;
        }
        return wreck;
    }

    private static List<ShipPieceMesh> MakePieces(ShipKind kind, Palette pal, ShipLayout layout)
    {
        var hull = layout.Hull;
        var list = new List<ShipPieceMesh>();
        var split = -kind.Length * 0.05f;
        var bottom = layout.LowestColliderY;

        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var sideName = side < 0 ? "Left" : "Right";
            for (var part = 0; part < 2; part++)
            {
                var z0 = part == 0 ? hull.SternZ : split;
                var z1 = part == 0 ? split : hull.BowZ;
                var b = PieceBuilder();
                using (b.Push(Matrix4x4.CreateScale(side, 1f, 1f)))
                    HullHalf(b, hull, pal, z0, z1);
                var zMid = (z0 + z1) * 0.5f;
                var w = MathF.Max(hull.HalfWidth(zMid), 0.4f) * 0.92f;
                var boxTop = -0.22f;
                var keel = MathF.Max(hull.KeelY(zMid), bottom);
                var boxes = new List<(Vector3, Vector3)>
                {
                    (new Vector3(side * w * 0.5f, (keel + boxTop) * 0.5f, zMid), new Vector3(w, boxTop - keel, (z1 - z0) * 0.9f)),
                };
                list.Add(Piece($"Hull{sideName}{(part == 0 ? "Aft" : "Fore")}", b, null, boxes));
            }
            for (var part = 0; part < 2; part++)
            {
                var z0 = part == 0 ? hull.SternZ : 0f;
                var z1 = part == 0 ? 0f : hull.BowZ;
                var b = PieceBuilder();
                using (b.Push(Matrix4x4.CreateScale(side, 1f, 1f)))
                    Rail(b, hull, pal, z0, z1, layout.Cannons.Where(c => c.Side == side).Select(c => c.Position.Z).ToList());
                var zIn = part == 0 ? z0 + (z1 - z0) * 0.5f : z0 + (z1 - z0) * 0.35f;
                var x = hull.HalfWidth(zIn);
                var boxes = new List<(Vector3, Vector3)>
                {
                    (new Vector3(side * (x - 0.2f), (0.03f + hull.RailY(zIn)) * 0.5f, zIn),
                        new Vector3(0.4f, hull.RailY(zIn) - 0.03f, (z1 - z0) * (part == 0 ? 0.9f : 0.6f))),
                };
                list.Add(Piece($"Rail{sideName}{(part == 0 ? "Aft" : "Fore")}", b, null, boxes));
            }
        }

        var deckSplits = new[] { hull.SternZ, -kind.Length * 0.18f, kind.Length * 0.16f, hull.BowZ };
        string[] deckNames = ["DeckAft", "DeckMid", "DeckFore"];
        for (var i = 0; i < 3; i++)
        {
            var z0 = deckSplits[i];
            var z1 = deckSplits[i + 1];
            var b = PieceBuilder();
            Deck(b, hull, pal, z0, z1, layout.HatchBoxes.Where(h => h.Center.Y >= z0 && h.Center.Y < z1));
            var zMid = (z0 + z1) * 0.5f;
            var w = MathF.Max(hull.DeckHalfWidth(zMid), 0.3f) * 2f * 0.95f;
            list.Add(Piece(deckNames[i], b, null, [(new Vector3(0f, -0.105f, zMid), new Vector3(w, 0.19f, (z1 - z0) * 0.96f))]));
        }

        {
            var b = PieceBuilder();
            Cabin(b, hull, pal, layout.CabinFrontZ);
            var zMid = (hull.SternZ + layout.CabinFrontZ) * 0.5f;
            var w = hull.DeckHalfWidth(zMid) * 2f * 0.9f;
            var h = kind.CabinHeight + (kind.CabinUpperTier ? 1.1f : 0f);
            list.Add(Piece("Cabin", b, null, [(new Vector3(0f, 0.03f + h * 0.5f, zMid), new Vector3(w, h, kind.CabinLength * 0.92f))]));
        }

        for (var i = 0; i < kind.Masts.Count; i++)
        {
            var m = kind.Masts[i];
            var b = PieceBuilder();
            var sails = PieceBuilder();
            var flag = PieceBuilder();
            Mast(b, sails, flag, kind, hull, pal, i);
            list.Add(Piece(MastName(i), b, sails, [(new Vector3(0f, 0.03f + m.Height * 0.5f, m.Z), new Vector3(0.5f, m.Height, 0.5f))], flag));
        }

        {
            var b = PieceBuilder();
            Bowsprit(b, kind, hull, pal);
            var tip = hull.BowZ;
            list.Add(Piece("Bowsprit", b, null, [(new Vector3(0f, hull.RailY(tip) + 0.5f, tip + 0.6f), new Vector3(0.4f, 0.8f, 2f))]));
        }

        for (var i = 0; i < layout.Cannons.Count; i++)
        {
            var c = layout.Cannons[i];
            var b = PieceBuilder();
            using (b.Push(Matrix4x4.CreateScale(c.Side, 1f, 1f) * Matrix4x4.CreateTranslation(c.Position)))
                Cannon(b, pal);
            list.Add(Piece($"Cannon{i}", b, null, [(c.Position + new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.5f, 0.6f))]));
        }
        return list;
    }

    /// <summary>
    /// Bevels under this are left off a ship's boxes: the camera sees the whole ship from far above,
    /// where they would be under a pixel.
    /// </summary>
    public const float MinBevel = 0.05f;

    private static MeshBuilder PieceBuilder() => new() { MinBevel = MinBevel };

    private static string MastName(int index) => $"Mast{index}";

    // Moves the mesh so the piece's node can sit at the centre of its first collider (bodies turn about their node).
    private static ShipPieceMesh Piece(string name, MeshBuilder b, MeshBuilder? sails, List<(Vector3 c, Vector3 s)> boxes, MeshBuilder? flag = null)
    {
        var center = boxes[0].c;
        var mesh = Shifted(b, center, name)!;
        var sailMesh = Shifted(sails, center, name + " Sails");
        var flagMesh = Shifted(flag, center, name + " Flag");
        if (flagMesh != null)
        {
            // The mast's bounds still take in its flag, so the blob shadow under the mast and the
            // mast's place in the draw order stay what they were when the flag was part of it.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices.Concat(flagMesh.Vertices))
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            mesh.Bounds = Bounds.FromMinMax(min, max);
        }
        var local = boxes.Select(x => (x.c - center, x.s)).ToList();
        return new ShipPieceMesh(name, mesh, sailMesh, center, local) { FlagMesh = flagMesh };
    }

    private static Mesh? Shifted(MeshBuilder? b, Vector3 center, string name)
    {
        if (b == null || b.VertexCount == 0)
            return null;
        var shifted = new MeshBuilder();
        using (shifted.Push(Matrix4x4.CreateTranslation(-center)))
            shifted.Append(b);
        return shifted.ToMesh(name);
    }

    private static readonly Dictionary<(string kind, string palette), IReadOnlyList<MastCloth>> s_cloth = new();

    /// <summary>
    /// The sails and flags of a ship's masts in plain cloth (white sails with light grey stripes, a
    /// white flag without its emblem), shaped, placed and mapped like <see cref="BuildMeshes"/>' ones:
    /// what a tint or a flag's picture is put on, so it shows in its own colours. Made on first use
    /// (the plain game never asks), once per kind and palette.
    /// </summary>
    public static IReadOnlyList<MastCloth> Cloth(ShipKind kind, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(palette);
        var meshes = BuildMeshes(kind, palette);
        lock (s_lock)
        {
            if (s_cloth.TryGetValue((kind.Name, palette.Name), out var cached) && meshes.Kind == kind && meshes.Palette == palette)
                return cached;
        }
        var hull = ShipLayout.For(kind).Hull;
        var list = new List<MastCloth>();
        for (var i = 0; i < kind.Masts.Count; i++)
        {
            var sails = PieceBuilder();
            var flag = PieceBuilder();
            MastCloth(sails, flag, kind, hull, palette, i);
            var name = MastName(i);
            var center = meshes.Piece(name).Center;
            list.Add(new MastCloth(name, Shifted(sails, center, name + " Sail Cloth"), Shifted(flag, center, name + " Flag Cloth")));
        }
        lock (s_lock)
        {
            if (!s_cloth.TryGetValue((kind.Name, palette.Name), out var first))
                s_cloth[(kind.Name, palette.Name)] = first = list;
            return first;
        }
    }
}

/// <summary>One mast's sails and flag cloth in plain cloth (see <see cref="ShipBuilder.Cloth"/>); null where the mast has none.</summary>
public sealed record MastCloth(string PieceName, Mesh? Sails, Mesh? Flag);
