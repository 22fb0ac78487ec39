/*
 * Checks the ships from their meshes to their use in a level. ShipKinds gives the measures,
 * ShipLayout derives deck, paths and spots from them, and ShipBuilder makes the meshes and the
 * scene pieces; the tests compare the three with one another. Most tests run once for each ship
 * kind. Layout positions are in ship space, with the deck at y = 0, the bow towards +z and the
 * left side at negative x, and deck polygons store z in the Y of a Vector2.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

public class ShipTests
{
    /// <summary>
    /// Each kind appears with two palettes, so a mesh fault tied to either shape or colouring can
    /// show.
    /// </summary>
    public static TheoryData<string, string> KindsAndPalettes => new()
    {
        { "sloop", "classic" }, { "sloop", "emerald" }, { "brig", "navy" }, { "brig", "crimson" }, { "galleon", "royal" }, { "galleon", "classic" },
    };

    public static TheoryData<string> Kinds => new() { "sloop", "brig", "galleon" };

    [Theory]
    [MemberData(nameof(KindsAndPalettes))]
    public void PiecesAreValidMeshesWithinBudget(string kindName, string paletteName)
    {
        var kind = ShipKinds.Get(kindName);
        var meshes = ShipBuilder.BuildMeshes(kind, Palettes.Get(paletteName));
        foreach (var p in meshes.Pieces)
        {
            MeshChecks.AssertValid(p.Mesh);
            Assert.True(MeshChecks.FacesAgreeWithNormals(p.Mesh) > 0.97f, $"{p.Name}: faces and normals disagree");
            // Only some pieces carry sails, which are a separate mesh and are validated on their
            // own.
            if (p.SailMesh != null)
                MeshChecks.AssertValid(p.SailMesh);
        }
        Assert.InRange(meshes.TriangleCount, 5000, 20000);

        // All pieces together span the kind's measures (the bowsprit reaches past the bow).
        var min = new Vector3(float.MaxValue);
        // The two corners start at opposite extremes, so the first piece replaces both.
        var max = new Vector3(float.MinValue);
        foreach (var p in meshes.Pieces)
        {
            // A piece's mesh is built round its own centre, so Center is added to bring its bounds
            // into ship space.
            min = Vector3.Min(min, p.Mesh.Bounds.Min + p.Center);
            max = Vector3.Max(max, p.Mesh.Bounds.Max + p.Center);
        }
        Assert.InRange(max.X - min.X, kind.Beam * 0.95f, kind.Beam * 1.4f);
        // The stern must lie within 0.1 behind and 0.3 ahead of -HalfLength.
        Assert.InRange(min.Z, -kind.HalfLength - 0.1f, -kind.HalfLength + 0.3f);
        // The bowsprit may add up to 35 percent of the ship's length beyond the bow.
        Assert.InRange(max.Z, kind.HalfLength, kind.HalfLength + kind.Length * 0.35f);
        // Heights count from the deck, so the lowest point is freeboard plus draft below zero.
        Assert.InRange(min.Y, -(kind.Freeboard + kind.Draft) - 0.1f, -(kind.Freeboard + kind.Draft) * 0.9f);
    }

    /// <summary>
    /// Triangles a whole ship may have: the software renderer's main thread shades every vertex, and
    /// from the camera far above, finer detail than this is under a pixel.
    /// </summary>
    [Theory]
    [InlineData("sloop", 8000)]
    [InlineData("brig", 11800)]
    [InlineData("galleon", 17000)]
    public void EachKindKeepsToItsTriangleBudget(string kindName, int budget)
    {
        var meshes = ShipBuilder.BuildMeshes(ShipKinds.Get(kindName), Palettes.Classic);
        // A ship far below its budget fails too: for 8000 the integer lower limit is 8000 * 2 / 3
        // = 5333. When a ship's detail is cut, its budget has to come down with it.
        Assert.InRange(meshes.TriangleCount, budget * 2 / 3, budget);
        // A cannon is a few pixels across: no chamfers, a six-sided barrel.
        Assert.All(meshes.Pieces.Where(p => p.Name.StartsWith("Cannon", StringComparison.Ordinal)),
            p => Assert.InRange(p.TriangleCount, 100, 260));
        // The wreck is cut from the same pieces: every triangle twice (its broken inside), none lost.
        Assert.Equal(2 * meshes.TriangleCount, meshes.Wreck.Sum(c => c.Mesh.Triangles.Length / 3));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HullHalvesAreClosedAndFaceOutwards(string kindName)
    {
        var kind = ShipKinds.Get(kindName);
        var hull = ShipLayout.For(kind).Hull;
        var meshes = ShipBuilder.BuildMeshes(kind, Palettes.Classic);
        foreach (var name in (ReadOnlySpan<string>)["HullLeftAft", "HullRightAft", "HullLeftFore", "HullRightFore"])
        {
            var p = meshes.Piece(name);
            // Outward from a point inside the half: between the centre plane and the side, under the deck.
            var side = name.Contains("Left") ? -1f : 1f;
            // Bounds are local to the piece, and adding its centre gives the z in ship space that
            // the hull functions expect.
            var z = p.Mesh.Bounds.Center.Z + p.Center.Z;
            // Takes 40 percent of the hull's half width towards this side and 40 percent of the
            // keel's depth, then subtracts the piece's centre to return to mesh space. The bounds'
            // centre is not used because a hull half is a curved shell, not a compact solid.
            var inside = new Vector3(side * 0.4f * hull.HalfWidth(z), 0.4f * hull.KeelY(z), z) - p.Center;
            Assert.True(MeshChecks.FacesOutwardFrom(p.Mesh, inside) > 0.85f, $"{name} faces inwards");
        }
    }

    [Fact]
    public void MeshesAreBuiltOncePerKindAndPalette()
    {
        var a = ShipBuilder.BuildMeshes(ShipKinds.Brig, Palettes.Navy);
        var b = ShipBuilder.BuildMeshes(ShipKinds.Brig, Palettes.Navy);
        var c = ShipBuilder.BuildMeshes(ShipKinds.Brig, Palettes.Classic);
        // The same kind and palette must return the same object, so callers share these meshes and
        // a change to one would show in all of them.
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // Colours are stored in the vertices, which is why each palette needs its own set of
        // meshes.
        Assert.NotEqual(a.Piece("RailLeftAft").Mesh.Colors[0], c.Piece("RailLeftAft").Mesh.Colors[0]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPieceIsASeparateKinematicBodyOnTheShipLayer(string kindName)
    {
        using var engine = TestEngines.NewEngine();
        var kind = ShipKinds.Get(kindName);
        var ship = ShipBuilder.Build(kind, Palettes.Classic);
        engine.Frame(1f / 60f);

        Assert.Equal("Ship", ship.Root.Name);
        // Thirteen pieces are fixed; masts and cannons vary with the kind. Two masts and three
        // cannons per side would give 13 + 2 + 6 = 21.
        var expected = 4 + 4 + 3 + 1 + kind.Masts.Count + 1 + 2 * kind.CannonsPerSide;
        Assert.Equal(expected, ship.Pieces.Count);
        // Pieces are looked up by name, so two with the same name could not be told apart.
        Assert.Equal(ship.Pieces.Count, ship.Pieces.Select(p => p.Name).Distinct().Count());
        foreach (var piece in ship.Pieces)
        {
            // Pieces hang directly from the root, so each can fly off without dragging another
            // piece along.
            Assert.Same(ship.Root.Node, piece.Node.Parent);
            Assert.Equal(Layers.Ship, piece.Layer);
            var body = piece.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            // Kinematic bodies stay where they are put, which holds the ship together until a
            // blast releases them.
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            var boxes = piece.GetComponents<BoxCollider>();
            Assert.NotEmpty(boxes);
            Assert.All(boxes, box => Assert.False(box.IsTrigger));
            Assert.NotNull(piece.GetComponent<MeshRenderer>()?.RenderMesh);
            foreach (var box in boxes)
            {
                // Colliders sit on their piece (not somewhere else) and stay above the sea catcher.
                var world = box.Bounds;
                // The renderer's bounds are local, so they are carried into world space to be
                // compared with the collider's.
                var mesh = Renderer.Transform(piece.GetComponent<MeshRenderer>()!.LocalBounds, piece.Node.LocalToWorldMatrix);
                // Clamping the collider's centre into the mesh's box and measuring how far it
                // moved gives its distance from that box, zero when it is inside.
                Assert.True(Vector3.Distance(Vector3.Clamp(world.Center, mesh.Min, mesh.Max), world.Center) < 0.05f, $"{piece.Name}: collider is off its mesh");
                Assert.True(world.Min.Y >= ship.Layout.LowestColliderY - 1e-3f, $"{piece.Name}: collider reaches {world.Min.Y}");
            }
        }
        var masts = ship.Pieces.Where(p => p.Name.StartsWith("Mast", StringComparison.Ordinal)).ToList();
        // A mast without a "Sails" child yields null through the chain and fails the check, so
        // this also proves that the child exists.
        Assert.All(masts, m => Assert.Same(ship.SailMaterial, m.Node.Find("Sails")?.GetComponent<MeshRenderer>()?.SharedMaterial));
        // Fading one ship's sails leaves other ships (and the next level) alone.
        Assert.NotSame(ship.SailMaterial, ShipBuilder.Build(kind, Palettes.Classic).SailMaterial);
    }

    [Fact]
    public void TheBlastThrowsThePiecesApart()
    {
        // The break-up as the level's blast does it: every body the sphere meets goes dynamic and is pushed out.
        using var engine = TestEngines.NewEngine();
        var ship = ShipBuilder.Build(ShipKinds.Brig, Palettes.Classic);
        engine.Frame(1f / 60f);
        var centre = ship.Layout.BlastPoint;
        // Positions are recorded before the blast, as they are the baseline for the movement
        // check.
        var start = ship.Pieces.ToDictionary(p => p, p => p.Node.Position);
        var hits = Physics.OverlapSphere(centre, ship.Layout.BlastRadius);
        // Hits are colliders, and a piece may own several. The set counts such a piece once.
        var blown = new HashSet<SceneObject>();
        foreach (var c in hits)
        {
            if (c.SceneObject.GetComponent<Rigidbody>() is not { } body)
                continue;
            body.Mass = 2f;
            // A kinematic body does not respond to forces, so this has to come before the
            // explosion force.
            body.IsKinematic = false;
            body.AddExplosionForce(400f, centre, ship.Layout.BlastRadius, 3f);
            blown.Add(c.SceneObject);
        }
        // The blast point and radius must reach each piece; one that is missed would hang in the
        // air.
        Assert.Equal(ship.Pieces.Count, blown.Count);
        // Find returns null for pieces without a flag; OfType drops those, and First throws if no
        // piece has one.
        var flag = ship.Pieces.Select(p => p.Node.Find(ShipBuilder.FlagName)).OfType<Node>().First();
        var flagStart = flag.Position;
        // Sixty frames simulate one second of flight.
        for (var i = 0; i < 60; i++)
            engine.Frame(1f / 60f);
        foreach (var piece in ship.Pieces)
        {
            var moved = piece.Node.Position - start[piece];
            // NaN or infinity in any component carries into the sum, so one test covers all three.
            Assert.True(float.IsFinite(moved.X + moved.Y + moved.Z));
            Assert.True(moved.Length() > 0.5f, $"{piece.Name} stayed put");
        }
        // The flag, a piece of its own to draw, flies off with its mast.
        Assert.True(Vector3.Distance(flag.Position, flagStart) > 0.5f, "the flag stayed put");
        // The flag has kept its place relative to the mast, so its movement comes entirely from
        // its parent.
        Assert.Equal(Vector3.Zero, flag.LocalPosition);
        Assert.Contains(ship.Pieces, p => p.Node == flag.Parent);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheFlagIsDrawnApartFromItsMastAndItsPlainClothMatchesIt(string kindName)
    {
        using var engine = TestEngines.NewEngine();
        var kind = ShipKinds.Get(kindName);
        var ship = ShipBuilder.Build(kind, Palettes.Classic);
        var tallest = kind.Masts.Max(m => m.Height);
        var cloth = ShipBuilder.Cloth(kind, Palettes.Classic);
        var flags = 0;
        for (var i = 0; i < kind.Masts.Count; i++)
        {
            var piece = ShipBuilder.BuildMeshes(kind, Palettes.Classic).Piece($"Mast{i}");
            var mast = ship.Pieces.Single(p => p.Name == piece.Name);
            var flag = mast.Node.Find(ShipBuilder.FlagName);
            // Any mast within 0.001 of the greatest height flies a flag, so two masts of equal
            // height would both have one.
            Assert.Equal(kind.Masts[i].Height >= tallest - 1e-3f, flag != null);
            Assert.Equal(flag != null, piece.FlagMesh != null);
            var mastCloth = cloth.Single(c => c.PieceName == piece.Name);
            Assert.Equal(flag != null, mastCloth.Flag != null);
            // The cloth's sails must match the ship's sails in shape, so that they can take their
            // place.
            AssertSameShape(piece.SailMesh!, mastCloth.Sails!);
            if (flag == null)
                continue;
            flags++;
            var renderer = flag.SceneObject.GetComponent<MeshRenderer>()!;
            var mesh = piece.FlagMesh!;
            MeshChecks.AssertValid(mesh);
            // The renderer uses the cached mesh itself, so ships of the same kind and palette
            // share it.
            Assert.Same(mesh, renderer.RenderMesh);
            Assert.Same(ArtMaterials.Lit, renderer.SharedMaterial);
            // The mast's bounds take the flag in: its blob shadow stays what it was with the flag in its mesh.
            Assert.False(renderer.CastShadows);
            // Clamping a vertex into the mast's bounds must leave it where it was, so the whole
            // flag lies inside them.
            Assert.All(mesh.Vertices, v => Assert.True(Vector3.Distance(Vector3.Clamp(v, piece.Mesh.Bounds.Min, piece.Mesh.Bounds.Max), v) < 1e-4f));
            // The plain cloth is the flag's cloth, vertex for vertex, uvs from corner to corner, without the emblem.
            var plainCloth = mastCloth.Flag!;
            // The flag's vertex list holds the cloth first and the emblem after it. The
            // comparisons that follow depend on that order, as they read only the first part of
            // the list.
            Assert.True(plainCloth.VertexCount < mesh.VertexCount, "the emblem is on the plain cloth");
            Assert.True(mesh.Vertices.AsSpan(0, plainCloth.VertexCount).SequenceEqual(plainCloth.Vertices));
            Assert.True(mesh.Uv.AsSpan(0, plainCloth.VertexCount).SequenceEqual(plainCloth.Uv));
            // The texture coordinates must reach exactly 0 and 1 on both axes, so an image laid on
            // the cloth is shown whole.
            Assert.Equal((0f, 0f, 1f, 1f), (plainCloth.Uv.Min(u => u.X), plainCloth.Uv.Min(u => u.Y), plainCloth.Uv.Max(u => u.X), plainCloth.Uv.Max(u => u.Y)));
            // Equal channels of at least 0.85 make a pale grey with no hue of its own.
            Assert.All(plainCloth.Colors, c => Assert.True(c.r == c.g && c.g == c.b && c.r >= 0.85f, $"cloth colour {c}"));
        }
        // At least one mast must have passed through the flag checks; otherwise the loop could
        // skip them all and still succeed.
        Assert.InRange(flags, 1, kind.Masts.Count);
    }

    /// <summary>
    /// Compares positions and indices element by element, lengths included, and requires different
    /// colours, so that the cloth is the same shape but not simply the same mesh.
    /// </summary>
    private static void AssertSameShape(Mesh plain, Mesh cloth)
    {
        Assert.True(plain.Vertices.AsSpan().SequenceEqual(cloth.Vertices), $"{cloth.Name} is not shaped as {plain.Name}");
        Assert.True(plain.Triangles.AsSpan().SequenceEqual(cloth.Triangles));
        Assert.False(plain.Colors.AsSpan().SequenceEqual(cloth.Colors), $"{cloth.Name} has the plain colours");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WalkableDeckIsConvexAndInsideTheBulwarks(string kindName)
    {
        var layout = ShipLayout.For(ShipKinds.Get(kindName));
        var poly = Assert.Single(layout.WalkablePolygons);
        Assert.True(poly.Length >= 8);
        var area = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            // The remainder wraps past the last corner, so the closing edges and turns are checked
            // as well.
            var b = poly[(i + 1) % poly.Length];
            var c = poly[(i + 2) % poly.Length];
            // Sums the cross products of neighbouring corners, which gives twice the signed area,
            // positive when counter-clockwise. A 2 by 1 rectangle from the origin gives 0 + 2 + 2
            // + 0 = 4, an area of 2.
            area += a.X * b.Y - b.X * a.Y;
            // Convex and counter-clockwise: every turn is to the left (or straight).
            Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) >= -1e-4f, $"turn at {b} is not to the left");
            Assert.True(MathF.Abs(a.X) <= layout.Hull.DeckHalfWidth(a.Y), $"{a} is beyond the bulwark");
            // The polygon must stay ahead of the cabin's front and short of the bow.
            Assert.True(a.Y > layout.CabinFrontZ && a.Y < layout.Kind.HalfLength, $"{a} is off the open deck");
        }
        Assert.True(area > 0f);
        Assert.True(area / 2f > layout.Kind.Beam * layout.Kind.Length * 0.35f, "walkable area is too small");
        // Steps 0.1 beyond the obstacle's edge along x: a hatch 1 wide is tested 0.6 from its
        // centre. This shows that obstacles block no more than their own footprint.
        foreach (var o in layout.Obstacles.Where(o => o.Name is "Mast" or "Hatch"))
            Assert.True(layout.IsWalkable(o.Center + new Vector2(o.IsCircle ? o.Radius + 0.1f : o.Size.X * 0.5f + 0.1f, 0f)), $"beside {o.Name} is not walkable");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AttackSpotsLineBothRailsBesideTheTentaclePaths(string kindName)
    {
        var kind = ShipKinds.Get(kindName);
        var layout = ShipLayout.For(kind);
        // Spots belong to path nodes from 4 up to the last but one. A path of 12 nodes has 7
        // spots, for nodes 4 to 10.
        Assert.Equal(kind.TentaclePathNodes - 5, layout.LeftAttackSpots.Count);
        Assert.Equal(layout.LeftAttackSpots.Count, layout.RightAttackSpots.Count);
        for (var i = 0; i < layout.LeftAttackSpots.Count; i++)
        {
            // Handles the left and right spot of one index together, with the sign that x must
            // have on each side.
            foreach (var (spot, side) in (ReadOnlySpan<(AttackSpot, float)>)[(layout.LeftAttackSpots[i], -1f), (layout.RightAttackSpots[i], 1f)])
            {
                var p = spot.Position;
                // The rate doubles as the index of the path node beside the spot, so spot 0
                // belongs to node 4.
                Assert.Equal(4 + i, spot.TentacleRate);
                Assert.Equal(side, MathF.Sign(p.X));
                Assert.Equal(0f, p.Y);
                Assert.True(layout.IsWalkable(new Vector2(p.X, p.Z)), $"spot {p} is not walkable");
                // On the deck's edge: a short step from the bulwark, beside its path node.
                Assert.InRange(layout.Hull.DeckHalfWidth(p.Z) - MathF.Abs(p.X), 0.3f, 0.8f);
                // The rate is a whole number here, as checked above, so the cast loses nothing.
                var node = (side < 0f ? layout.LeftTentaclePath : layout.RightTentaclePath)[(int)spot.TentacleRate];
                Assert.Equal(node.Z, p.Z, 3);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TentaclePathsRiseFromTheSeaAndRunRoundTheHull(string kindName)
    {
        var kind = ShipKinds.Get(kindName);
        var layout = ShipLayout.For(kind);
        var left = layout.LeftTentaclePath;
        Assert.Equal(kind.TentaclePathNodes, left.Count);
        // Node 0 must lie below the waterline and behind the stern, so a tentacle comes up out of
        // the sea and clear of the hull.
        Assert.True(left[0].Y < layout.WaterlineY, "the path starts under water");
        Assert.True(left[0].Z < layout.Hull.SternZ, "the path starts behind the stern");
        for (var i = 1; i < left.Count; i++)
            Assert.True(left[i].Z > left[i - 1].Z, "the path runs towards the bow");
        // Starts at node 2, because the first two nodes belong to the approach and need not lie
        // beside the hull.
        for (var i = 2; i < left.Count; i++)
        {
            var p = left[i];
            var hw = layout.Hull.HalfWidth(p.Z);
            Assert.True(p.X < 0f, $"left path node {i} crosses to the right");
            // The left side has negative x, so -p.X is the distance from the centre line. It may
            // be up to 0.3 inside the hull's half width or 1.5 outside it.
            Assert.InRange(-p.X, hw - 0.3f, hw + 1.5f);
            Assert.True(p.Y > layout.WaterlineY, $"node {i} is under water");
        }
        for (var i = 0; i < left.Count; i++)
            Assert.Equal(new Vector3(-left[i].X, left[i].Y, left[i].Z), layout.RightTentaclePath[i]);

        // The side tentacle's mesh, laid from 0.35 of the path, still fits on it.
        var length = 0f;
        // Adds up the straight distances between nodes, which is never more than the length of a
        // curve through them.
        for (var i = 1; i < left.Count; i++)
            length += Vector3.Distance(left[i], left[i - 1]);
        // The 65 percent of the path that remains after 0.35 must exceed 80 percent of the
        // tentacle's default length.
        Assert.True(length * 0.65f > TentacleMeshes.DefaultLength * 0.8f, $"path of {length} is short for the tentacle");

        var nodes = layout.TentacleSplineNodes(left: true);
        Assert.Equal(left.Count, nodes.Count);
        for (var i = 0; i < nodes.Count; i++)
        {
            Assert.Equal(left[i], nodes[i].Position);
            Assert.Equal(1f, nodes[i].Up.Length(), 3);
            Assert.True(nodes[i].Up.Y > 0.3f, $"node {i} is upside down");
            // Takes the direction from the previous node to the next. At either end the index is
            // clamped, so node 0 uses left[1] - left[0].
            var next = left[Math.Min(i + 1, left.Count - 1)] - left[Math.Max(i - 1, 0)];
            // Direction holds the position of a handle, not a vector, so the node's position is
            // subtracted before comparing.
            Assert.True(Vector3.Dot(nodes[i].Direction - nodes[i].Position, next) > 0f, "handle points back along the path");
            // A dot product near zero means that up stands at right angles to the path; a tilt
            // along it would give the spline a skewed frame.
            Assert.True(MathF.Abs(Vector3.Dot(nodes[i].Up, Vector3.Normalize(nodes[i].Direction - nodes[i].Position))) < 1e-3f, "up is not across the path");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SuggestedSpotsAreOnTheOpenDeck(string kindName)
    {
        var layout = ShipLayout.For(ShipKinds.Get(kindName));
        // The lists are checked for entries first, because the loop below would pass on empty
        // ones.
        Assert.NotEmpty(layout.SpawnSpots);
        Assert.NotEmpty(layout.PropSpots);
        Assert.NotEmpty(layout.TrapSpots);
        Assert.NotEmpty(layout.PickupSpots);
        foreach (var p in layout.SpawnSpots.Concat(layout.PropSpots).Concat(layout.TrapSpots).Concat(layout.PickupSpots))
            Assert.True(layout.IsWalkable(new Vector2(p.X, p.Z)), $"{p} is not on the open deck");
        // The aiming range must take in both sides of the centre line.
        Assert.True(layout.AimMinX < 0f && layout.AimMaxX > 0f && layout.AimMinZ < layout.AimMaxZ);
        // A radius greater than half the ship's length lets a blast amidships reach bow and stern.
        Assert.True(layout.BlastRadius > layout.Kind.HalfLength);
    }

    [Fact]
    public void LayoutBuildsANavigationAreaWhereTheSpotsAreReachable()
    {
        using var engine = TestEngines.NewEngine();
        var layout = ShipLayout.For(ShipKinds.Brig);
        // The ship is placed away from the origin, so a layout that ignored its offset would fail.
        // Each query below adds the same offset.
        var offset = new Vector3(3f, 1.4f, 6f);
        // Cells of 0.2 and an agent radius of 0.3 leave the attack spots, which are as little as
        // 0.3 from the bulwark, near the edge of the walkable area.
        var area = layout.AddTo(new NavigationAreaBuilder { CellSize = 0.2f, AgentRadius = 0.3f }, offset).Build();
        // One spot serves as the reference: if all the others connect to it, they can be reached
        // from one another too.
        var first = layout.LeftAttackSpots[0].Position + offset;
        foreach (var spot in layout.LeftAttackSpots.Concat(layout.RightAttackSpots))
        {
            var p = spot.Position + offset;
            Assert.True(area.IsWalkable(p), $"attack spot {p} is not walkable");
            Assert.True(area.AreConnected(first, p), $"attack spot {p} cannot be reached");
        }
        // Masts stand on the centre line, so x is 0 and only z differs between them.
        foreach (var m in layout.Kind.Masts)
            Assert.False(area.IsWalkable(new Vector3(0f, 0f, m.Z) + offset), "a mast is walkable");
        // A point half a unit ahead of the stern on the centre line lies inside the cabin.
        Assert.False(area.IsWalkable(new Vector3(0f, 0f, layout.Hull.SternZ + 0.5f) + offset), "the cabin is walkable");
    }
}
