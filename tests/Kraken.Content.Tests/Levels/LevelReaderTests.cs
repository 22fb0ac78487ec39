/*
 * Checks how level text becomes either a level or a list of problems. The fault tests change a
 * valid fixture, pass the text to LevelReader.Read with an empty list, and expect a null level and
 * the exact problems in that list. The other tests go through LevelCatalog.Parse, which returns
 * the level itself, and compare its values, defaults and spline handles with the fixture's. Most
 * expectations therefore rest on the fixture's numbers, and a change to the fixture has to be
 * matched here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kraken.Content.Art;
using Kraken.Content.Levels;

namespace Kraken.Content.Tests.Levels;

public class LevelReaderTests
{
    /// <summary>
    /// Only a label handed over with the text and expected back in each problem. Inside this class
    /// the name hides System.IO.File.
    /// </summary>
    private const string File = "broken.json";

    // One change each to the valid fixture, by case name (the theory rows name them).
    private static readonly Dictionary<string, Action<JsonObject>> s_edits = new()
    {
        ["missing field"] = o => o.Remove("totalHealth"),
        ["missing nested field"] = o => o.Obj("blastPoint").Remove("power"),
        ["text for a number"] = o => o["soldierCount"] = "five",
        ["number for a bool"] = o => o["tapToPlay"] = 1,
        ["object for a list"] = o => o["spawnPoints"] = new JsonObject(),
        ["two numbers for a position"] = o => o["aimingPoint"] = new JsonArray(0, 1),
        ["text inside a position"] = o => o.Arr("spawnPoints")[0]![2] = "far",
        ["null for a position"] = o => o["krakenHead"] = null,
        ["fraction for a count"] = o => o["soldierCount"] = 2.5,
        ["negative soldier count"] = o => o["soldierCount"] = -1,
        ["cap of zero"] = o => o["maxSoldierCount"] = 0,
        ["zero health"] = o => o["totalHealth"] = 0,
        ["zero spawn interval"] = o => o["soldierSpawnDuration"] = 0,
        ["negative tentacle duration"] = o => o.Obj("sideTentacles").Obj("left")["durationInSecond"] = -5,
        ["zero blast radius"] = o => o.Obj("blastPoint")["radius"] = 0,
        ["negative blast wait"] = o => o.Obj("blastPoint")["waitBeforeExplosion"] = -0.1,
        ["negative tentacle rate"] = o => o.Obj("attackPoints").Arr("right")[1]!["tentacleRate"] = -1,
        ["huge number"] = o => o["totalHealth"] = JsonNode.Parse("1e300"),
        ["zero up vector"] = o => o.Obj("sideTentacles").Obj("right").Arr("nodes")[2]!["up"] = new JsonArray(0, 0, 0),
        ["zero node scale"] = o => o.Obj("sideTentacles").Obj("right").Arr("nodes")[2]!["scale"] = new JsonArray(1, 0),
        ["empty name"] = o => o["name"] = "  ",
        ["unknown ship kind"] = o => o["ship"] = "schooner",
        ["capitalised ship kind"] = o => o["ship"] = "Sloop",
        ["unknown palette"] = o => o["palette"] = "neon",
        ["unknown prop kind"] = o => o.Arr("props")[0]!["kind"] = "chest",
        ["unknown obstacle kind"] = o => o.Obj("deck").Arr("obstacles")[0]!["kind"] = "cone",
        ["no centre tentacle"] = o => o["centerTentacles"] = new JsonArray(),
        ["attack lists of different lengths"] = o => o.Obj("attackPoints").Arr("left").RemoveAt(1),
        ["empty attack list"] = o => o.Obj("attackPoints").Arr("right").Clear(),
        ["no spawn point"] = o => o["spawnPoints"] = new JsonArray(),
        ["misspelt field"] = o => o["soldierCont"] = 4,
        ["unknown field far from any"] = o => o.Obj("bounds")["colour"] = "red",
        ["unknown field in a list item"] = o => o.Arr("traps")[0]!["extra"] = 1,
        ["too few spline nodes"] = o =>
        {
            // The fixture has seven nodes on this side, so removing two leaves five, one short of
            // the minimum of six.
            var nodes = o.Obj("sideTentacles").Obj("left").Arr("nodes");
            // The last node goes first. Removing index 5 first would move it down to 5 and leave
            // nothing at 6.
            nodes.RemoveAt(6);
            nodes.RemoveAt(5);
        },
        ["coincident spline nodes"] = o => o.Obj("sideTentacles").Obj("left").Arr("nodes")[3]!["position"] = new JsonArray(-3.2, 1.8, -4),
        ["unreachable tentacle rate"] = o => o.Obj("attackPoints").Arr("left")[1]!["tentacleRate"] = 5.25,
        ["inverted x bounds"] = o => o.Obj("bounds")["maxX"] = new JsonArray(-3, 1.5, 0),
        ["aim outside bounds"] = o => o["aimingPoint"] = new JsonArray(0, 1.5, 6),
        ["spawn point in the sea"] = o => o.Arr("spawnPoints")[0] = new JsonArray(5, 1.5, 0),
        ["barrel off the bow"] = o => o.Arr("explodingBarrels")[0]!["position"] = new JsonArray(2.5, 1.5, 6.5),
        ["flat deck polygon"] = o => o.Obj("deck").Arr("polygons")[0]!["points"] = JsonNode.Parse("[[0, 0], [1, 1], [2, 2]]"),
        ["box obstacle with a radius"] = o => o.Obj("deck").Arr("obstacles")[1]!["radius"] = 1,
        ["deck point in the sea"] = o => o.Obj("deck").Arr("polygons")[0]!["points"]![2] = new JsonArray(12, 3.5),
        ["obstacle off the stern"] = o => o.Obj("deck").Arr("obstacles")[1]!["center"] = new JsonArray(0, -9),
    };

    /// <summary>
    /// Attribute arguments must be constants, so a row carries the name of an edit and the test
    /// looks the delegate up; a name missing from s_edits throws. The path must match in full,
    /// while the message need only contain the given part. Some rows pass the fixed range and fail
    /// against the rest of the level: a tentacleRate of 5.25 lies within 0 to 62, but that side's
    /// follower stops at 5.
    /// </summary>
    [Theory]
    [InlineData("missing field", "totalHealth", "is missing")]
    [InlineData("missing nested field", "blastPoint.power", "is missing")]
    [InlineData("text for a number", "soldierCount", "expected a whole number, found text \"five\"")]
    [InlineData("number for a bool", "tapToPlay", "expected true or false, found the number 1")]
    [InlineData("object for a list", "spawnPoints", "expected a list, found an object")]
    [InlineData("two numbers for a position", "aimingPoint", "expected [x, y, z] (3 numbers), found a list of 2")]
    [InlineData("text inside a position", "spawnPoints[0][2]", "expected a number, found text \"far\"")]
    [InlineData("null for a position", "krakenHead", "found null")]
    [InlineData("fraction for a count", "soldierCount", "must be a whole number, got 2.5")]
    [InlineData("negative soldier count", "soldierCount", "must be from 0 to 1000, got -1")]
    [InlineData("cap of zero", "maxSoldierCount", "must be from 1 to 50, got 0")]
    [InlineData("zero health", "totalHealth", "must be from 1 to 1000, got 0")]
    [InlineData("zero spawn interval", "soldierSpawnDuration", "must be from 0.1 to 600, got 0")]
    [InlineData("negative tentacle duration", "sideTentacles.left.durationInSecond", "must be from 1 to 3600, got -5")]
    [InlineData("zero blast radius", "blastPoint.radius", "must be greater than 0 and at most 100, got 0")]
    [InlineData("negative blast wait", "blastPoint.waitBeforeExplosion", "must be from 0 to 60, got -0.1")]
    [InlineData("negative tentacle rate", "attackPoints.right[1].tentacleRate", "must be from 0 to 62, got -1")]
    [InlineData("huge number", "totalHealth", "must be from 1 to 1000, got 1e300")]
    [InlineData("zero up vector", "sideTentacles.right.nodes[2].up", "must not be [0, 0, 0]")]
    [InlineData("zero node scale", "sideTentacles.right.nodes[2].scale[1]", "must be from 0.05 to 10, got 0")]
    [InlineData("empty name", "name", "must not be empty")]
    [InlineData("unknown ship kind", "ship", "unknown ship kind 'schooner' (known: sloop, brig, galleon)")]
    [InlineData("capitalised ship kind", "ship", "unknown ship kind 'Sloop'")]
    [InlineData("unknown palette", "palette", "unknown palette 'neon' (known: lagoon, coral,")]
    [InlineData("unknown prop kind", "props[0].kind", "unknown prop kind 'chest' (known: barrel, crate)")]
    [InlineData("unknown obstacle kind", "deck.obstacles[0].kind", "unknown obstacle kind 'cone' (known: circle, box)")]
    [InlineData("no centre tentacle", "centerTentacles", "needs at least one centre tentacle")]
    [InlineData("attack lists of different lengths", "attackPoints", "got 1 left and 2 right")]
    [InlineData("empty attack list", "attackPoints.right", "needs at least 1 entry, got 0")]
    [InlineData("no spawn point", "spawnPoints", "needs at least 1 entry, got 0")]
    [InlineData("misspelt field", "soldierCont", "unknown field (did you mean 'soldierCount'?)")]
    [InlineData("unknown field far from any", "bounds.colour", "unknown field (known here: minX, maxX, minZ, maxZ)")]
    [InlineData("unknown field in a list item", "traps[0].extra", "unknown field (known here: position, yaw)")]
    [InlineData("too few spline nodes", "sideTentacles.left.nodes", "needs at least 6 nodes")]
    [InlineData("coincident spline nodes", "sideTentacles.left.nodes[3].position", "is at the same place as node 2")]
    [InlineData("unreachable tentacle rate", "attackPoints.left[1].tentacleRate", "5.25 is never reached: this side's follower stops at 5")]
    [InlineData("inverted x bounds", "bounds.maxX", "its x (-3) must be greater than minX's x (-2.4)")]
    [InlineData("aim outside bounds", "aimingPoint", "starts outside the bounds")]
    [InlineData("spawn point in the sea", "spawnPoints[0]", "[5, 1.5, 0] is off the sloop")]
    [InlineData("barrel off the bow", "explodingBarrels[0].position", "is off the sloop")]
    [InlineData("flat deck polygon", "deck.polygons[0].points", "the polygon has no area")]
    [InlineData("box obstacle with a radius", "deck.obstacles[1].radius", "unknown field")]
    [InlineData("deck point in the sea", "deck.polygons[0].points[2]", "[12, 3.5] is off the sloop")]
    [InlineData("obstacle off the stern", "deck.obstacles[1].center", "[0, -9] is off the sloop")]
    public void OneFaultGivesOneProblemWithFilePathAndMessage(string fault, string path, string message)
    {
        var problems = new List<LevelProblem>();
        // The edit runs on the fixture's JSON tree, and the reader sees only the resulting text.
        var level = LevelReader.Read(File, LevelFixtures.With(s_edits[fault]), problems);

        // One problem is enough to withhold the level.
        Assert.Null(level);
        // Also guards against follow-on problems. An unknown ship, for instance, must not bring
        // further complaints about points being off that ship, and a misspelt field must not count
        // against the correct one that is still there.
        var problem = Assert.Single(problems);
        Assert.Equal(File, problem.File);
        Assert.Equal(path, problem.Path);
        Assert.Contains(message, problem.Message);
        // Fixes the printed form too: file, path and message, parted by colons.
        Assert.StartsWith($"{File}: {path}: ", problem.ToString());
    }

    /// <summary>
    /// Lines and positions count from 1. In the first row the third line has two spaces, the quoted
    /// "ship", a colon and a space, ten characters in all, so the bare word starts at 11. The
    /// second row is 14 characters long and ends too early, so the error is at 15, just past the
    /// end. Empty text fails at the very start.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"name\": \"x\",\n  \"ship\": sloop\n}", "line 3, position 11")]
    [InlineData("{ \"name\": \"x\" ", "line 1, position 15")]
    [InlineData("", "line 1, position 1")]
    public void BadJsonNamesTheLineAndPosition(string text, string where)
    {
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, text, problems));

        var problem = Assert.Single(problems);
        // Text that does not parse has no field to name, so the path holds the place in the text
        // instead.
        Assert.Equal(where, problem.Path);
        Assert.StartsWith("invalid JSON: ", problem.Message);
        // System.Text.Json adds its own LineNumber and byte position to its messages, counted from
        // 0. Left in, they would contradict the place given in the path.
        Assert.DoesNotContain("LineNumber", problem.Message);
    }

    [Fact]
    public void ARootThatIsNotAnObjectIsReported()
    {
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, "[1, 2]", problems));

        // Compares the whole problem at once. The path "(root)" stands in where there is no field
        // name.
        Assert.Equal(new LevelProblem(File, "(root)", "expected an object, found a list"), Assert.Single(problems));
    }

    [Fact]
    public void DuplicateKeysAreReported()
    {
        // Done on the text because a JsonObject cannot hold one key twice. It relies on the
        // fixture's exact spelling of this field: if nothing matched, the text would stay valid
        // and the null check below would fail. Both 3 and 30 are within the health range, so the
        // repeat is the only problem.
        var text = LevelFixtures.ValidText.Replace("\"totalHealth\": 3,", "\"totalHealth\": 3,\n  \"totalHealth\": 30,");
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, text, problems));

        Assert.Equal(new LevelProblem(File, "totalHealth", "appears more than once"), Assert.Single(problems));
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedTogether()
    {
        // Six faults of different kinds and depths: a missing field, an unknown kind, a number out
        // of range, a wrong type, a short list and an unknown field. None may stop the reader from
        // reaching the others.
        var text = LevelFixtures.With(o =>
        {
            o.Remove("name");
            o["ship"] = "raft";
            o["totalHealth"] = -1;
            o.Obj("sideTentacles").Obj("right")["frameCountCheck"] = "yes";
            o.Arr("centerTentacles")[1]!["root"] = new JsonArray(1, 2);
            o["typo"] = true;
        });
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, text, problems));

        // The order is part of the check. It does not follow the order of the edits: the unknown
        // field comes after the problems in known ones.
        Assert.Equal(
            ["name", "ship", "totalHealth", "sideTentacles.right.frameCountCheck", "centerTentacles[1].root", "typo"],
            problems.ConvertAll(p => p.Path));
    }

    [Fact]
    public void TheValidFixtureReadsEveryValue()
    {
        var level = LevelCatalog.Parse(LevelFixtures.ValidName, LevelFixtures.ValidText);

        Assert.Equal(LevelFixtures.ValidName, level.FileName);
        Assert.Equal("Fixture Sloop", level.Name);
        // Same, not Equal: the ship's name must lead to the shared ShipKinds object.
        Assert.Same(ShipKinds.Sloop, level.Ship);
        Assert.Equal("lagoon", level.Palette);
        Assert.False(level.TapToPlay);
        // Tuples check several fields in one assertion. The floats are compared exactly, without a
        // tolerance.
        Assert.Equal((3, 1, 2f, 3f), (level.SoldierCount, level.MaxSoldierCount, level.SoldierSpawnDuration, level.TotalHealth));
        Assert.Equal([new Vector3(0, 1.5f, -2)], level.SpawnPoints);
        Assert.Equal(new AttackPointData(new Vector3(2, 1.5f, 0), 5f), level.RightAttackPoints[1]);
        Assert.Equal(2, level.LeftAttackPoints.Count);
        Assert.Equal((40f, true, 7), (level.LeftTentacle.DurationInSecond, level.LeftTentacle.FrameCountCheck, level.LeftTentacle.Nodes.Count));
        Assert.False(level.RightTentacle.FrameCountCheck);
        // This node gives its own handle, the second vector, one unit further along z than its
        // position. Up, scale and roll have their default values.
        Assert.Equal(new SplineNodeData(new Vector3(-3.3f, 1.8f, -6), new Vector3(-3.3f, 1.8f, -5), Vector3.UnitY, Vector2.One, 0f),
            level.LeftTentacle.Nodes[1]);
        Assert.Equal([new CenterTentacleData(new Vector3(-2, -0.5f, -11)), new CenterTentacleData(new Vector3(2, -0.5f, -11))],
            level.CenterTentacles);
        Assert.Equal(new Vector3(0, 1.2f, -12), level.KrakenHead);
        Assert.Equal(new Vector3(0, 1.5f, 0), level.AimingPoint);
        Assert.Equal(new Vector3(0, 1.5f, -8.5f), level.MirrorPoint);
        Assert.Equal(new BoundsData(new(-2.4f, 1.5f, 0), new(2.4f, 1.5f, 0), new(0, 1.5f, -5.8f), new(0, 1.5f, 5.8f)), level.Bounds);
        Assert.Equal([new TrapData(new Vector3(1, 2.8f, 2), 90f)], level.Traps);
        Assert.Equal([new Vector3(0, 2.1f, -1)], level.PickupSpawnPoints);
        Assert.Equal([new PropData(PropKind.Crate, new Vector3(2, 1.5f, -6.2f), new Vector3(0, 15, 0))], level.Props);
        Assert.Equal([new ExplodingBarrelData(new Vector3(-1, 1.5f, 4), Vector3.Zero)], level.ExplodingBarrels);
        Assert.Equal(new BlastPointData(new Vector3(0, 1.5f, 0), 0.5f, 10f, 900f), level.BlastPoint);
        // Fails on null as well, so the lines below can use the deck directly.
        var deck = Assert.IsType<DeckData>(level.Deck);
        // A deck in the file takes the place of the ship's own as the one to walk on.
        Assert.Same(deck, level.WalkableDeck);
        Assert.Equal(5, Assert.Single(deck.Polygons).Points.Count);
        // A circle has a radius and a zero size, a box the reverse, so the measure a kind does not
        // use reads as zero.
        Assert.Equal(
            [
                new DeckObstacleData(DeckObstacleKind.Circle, new Vector2(0, 1.5f), 0.35f, Vector2.Zero, 0f),
                new DeckObstacleData(DeckObstacleKind.Box, new Vector2(0, -5), 0f, new Vector2(3, 2.4f), 0f),
            ],
            deck.Obstacles);
    }

    [Fact]
    public void OptionalPartsTakeTheirDefaults()
    {
        var text = LevelFixtures.With(o =>
        {
            // These are the optional parts at the top level. Removing any other field tested
            // above, such as totalHealth, is a problem instead.
            foreach (var name in new[] { "traps", "pickupSpawnPoints", "props", "explodingBarrels", "deck" })
                o.Remove(name);
        });

        var level = LevelCatalog.Parse(File, text);

        // Missing lists read as empty, not null, so callers can loop over them without a check.
        Assert.Empty(level.Traps);
        Assert.Empty(level.PickupSpawnPoints);
        Assert.Empty(level.Props);
        Assert.Empty(level.ExplodingBarrels);
        // The missing deck stays null on the level, while WalkableDeck falls back to the one in
        // the ship's layout.
        Assert.Null(level.Deck);
        Assert.Same(ShipLayout.For(ShipKinds.Sloop).Deck, level.WalkableDeck);
        // A node with none of the optional fields. Its handle stays null, which keeps "not given"
        // apart from a real point; HandleOf works one out when asked.
        var node = level.RightTentacle.Nodes[3];
        Assert.Equal((Vector3.UnitY, Vector2.One, 0f, (Vector3?)null), (node.Up, node.Scale, node.Roll, node.Handle));
    }

    [Fact]
    public void AMissingHandleFollowsTheChordBetweenItsNeighbours()
    {
        // The right side is used because its nodes leave the handle out. For node 3 the neighbours
        // are 4 apart in z, so its handle lies 4 / 6, about 0.67, ahead of its own z of -2, at
        // about -1.33.
        var tentacle = LevelCatalog.Parse(File, LevelFixtures.ValidText).RightTentacle;

        // Interior node 3 sits between (3.2, 1.8, -4) and (3.2, 1.8, 0): a sixth of that chord ahead.
        Assert.Equal(new Vector3(3.2f, 1.8f, -2 + 4 / 6f), tentacle.HandleOf(3));
        // End nodes point a third of the way to their only neighbour.
        Assert.Equal(new Vector3(3.5f, -0.5f, -10) + (new Vector3(3.3f, 1.8f, -6) - new Vector3(3.5f, -0.5f, -10)) / 3f, tentacle.HandleOf(0));
    }

    [Fact]
    public void SplineNodesCarryTheFilesUpScaleAndRoll()
    {
        var text = LevelFixtures.With(o =>
        {
            // Node 2 gets values that all differ from the defaults, so a field dropped on the way
            // to the spline would show.
            var node = o.Obj("sideTentacles").Obj("left").Arr("nodes")[2]!.AsObject();
            node["up"] = new JsonArray(1, 0, 0);
            node["scale"] = new JsonArray(0.5, 2);
            node["roll"] = 30;
        });
        var tentacle = LevelCatalog.Parse(File, text).LeftTentacle;

        var nodes = tentacle.BuildSplineNodes();

        // One spline node for each node in the file, in the same order, so the indexes below
        // match.
        Assert.Equal(7, nodes.Count);
        Assert.Equal((Vector3.UnitX, new Vector2(0.5f, 2), 30f), (nodes[2].Up, nodes[2].Scale, nodes[2].Roll));
        // A handle from the file passes through unchanged. Direction is a point in space, not an
        // offset: the node itself is at z -6 and the handle at -5.
        Assert.Equal(new Vector3(-3.3f, 1.8f, -5), nodes[1].Direction);
        // Node 4 has no handle in the file, so the built node must carry the computed one.
        Assert.Equal(tentacle.HandleOf(4), nodes[4].Direction);
    }
}
