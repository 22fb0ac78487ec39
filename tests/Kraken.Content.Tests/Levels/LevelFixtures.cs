/*
 * Makes the JSON text of test levels by changing one valid level file that lies beside the test
 * binaries. With is the core: it parses the file into a tree, lets the caller's edit change that
 * tree, and writes it back as text. AtTheListLimits and AtTheRangeEnds are two large edits built
 * on it, filling lists to their longest and pushing numbers to their extremes as set in
 * LevelLimits. Obj and Arr walk the tree inside such edits, and Write stores a finished text in a
 * temporary folder.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Levels;

/// <summary>The valid fixture level and one-change copies of it.</summary>
internal static class LevelFixtures
{
    public const string ValidName = "valid-sloop.json";

    /// <summary>
    /// JsonNode.Parse throws on comments and trailing commas by default; these options let the
    /// fixture file hold both.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "LevelFixtures");

    /// <summary>
    /// Read from disk on each use and returned with its layout untouched, so tests that expect a
    /// line and position must start from this text and not from With.
    /// </summary>
    public static string ValidText => File.ReadAllText(Path.Combine(Folder, ValidName));

    /// <summary>The valid fixture with one edit applied.</summary>
    public static string With(Action<JsonObject> edit)
    {
        // A fresh tree for each call, so an edit may change it freely without touching other
        // tests.
        var root = JsonNode.Parse(ValidText, documentOptions: s_options)!.AsObject();
        edit(root);
        // Comments and the file's line breaks are lost here; only the data survives.
        return root.ToJsonString();
    }

    /// <summary>The valid fixture with every list at its limit, everything still on the sloop's deck.</summary>
    public static string AtTheListLimits() => With(o =>
    {
        // As many pirates as may be alive at once, as soon as possible.
        o["soldierCount"] = LevelLimits.MaxSoldierCount;
        o["maxSoldierCount"] = LevelLimits.MaxSoldiersAlive;
        o["soldierSpawnDuration"] = LevelLimits.MinSpawnInterval;
        // A grid six wide: i % 6 picks the column and the integer division i / 6 the row. With 32
        // points the last, i = 31, lands at x = -1.5, z = 1.5.
        o["spawnPoints"] = List(LevelLimits.MaxSpawnPoints, i => Xyz(-2.5f + i % 6, 1.5f, -6f + i / 6 * 1.5f));
        // The index before the last node's: 62 when a side holds 64 nodes.
        var last = LevelLimits.MaxSideTentacleNodes - 2;
        foreach (var (side, sign) in new[] { ("left", -1f), ("right", 1f) })
        {
            // The rates are spread evenly, from FollowerStart at i = 0 up to last at the final
            // point, so both ends of that span are used.
            o.Obj("attackPoints")[side] = List(LevelLimits.MaxAttackPointsPerSide, i => new JsonObject
            {
                ["position"] = Xyz(sign * 2.4f, 1.5f, -6f + i * 0.3f),
                ["tentacleRate"] = LevelReader.FollowerStart + i * (last - LevelReader.FollowerStart) / (LevelLimits.MaxAttackPointsPerSide - 1),
            });
            o.Obj("sideTentacles").Obj(side)["nodes"] =
                List(LevelLimits.MaxSideTentacleNodes, i => new JsonObject { ["position"] = Xyz(sign * 3.2f, 1.8f, -10f + i * 0.25f) });
        }
        o["centerTentacles"] = List(LevelLimits.MaxCenterTentacles, i => new JsonObject { ["root"] = Xyz(-3.5f + i, -0.5f, -11f) });
        o["traps"] = List(LevelLimits.MaxTraps, i => new JsonObject { ["position"] = Xyz(-2.5f + i % 6, 2.8f, -6f + i / 6 * 1.6f), ["yaw"] = i * 10 });
        o["pickupSpawnPoints"] = List(LevelLimits.MaxPickupSpawnPoints, i => Xyz(-2.5f + i % 6, 2.1f, -5.5f + i / 6 * 1.5f));
        // Eight columns 0.75 apart: 32 props fill four rows from z = -6.5 to -5, and the barrels
        // below use the same columns from z = 2 on.
        o["props"] = List(LevelLimits.MaxProps, i => new JsonObject
        {
            ["kind"] = i % 2 == 0 ? "barrel" : "crate",
            ["position"] = Xyz(-2.6f + i % 8 * 0.75f, 1.5f, -6.5f + i / 8 * 0.5f),
            ["rotation"] = Xyz(0f, i * 10f, 0f),
        });
        o["explodingBarrels"] = List(LevelLimits.MaxExplodingBarrels, i => new JsonObject { ["position"] = Xyz(-2.6f + i % 8 * 0.75f, 1.5f, 2f + i / 8 * 0.5f) });
        var deck = ShipLayout.For(ShipKinds.Sloop).Deck.Polygons[0];
        o["deck"] = new JsonObject
        {
            // The standard deck's outline traced with the most points, shrunk a little for each copy.
            ["polygons"] = List(LevelLimits.MaxDeckPolygons, k => new JsonObject
            {
                ["height"] = deck.Height,
                ["points"] = List(LevelLimits.MaxDeckPolygonPoints, i =>
                {
                    // The cast matters: integer division would give 0 for each i. The share stays
                    // below 1, so the first point is not repeated at the end. The factor scales
                    // about the origin, from 1 for the first copy to 0.7 for the sixteenth.
                    var p = AlongOutline(deck.Points, i / (float)LevelLimits.MaxDeckPolygonPoints) * (1f - k * 0.02f);
                    return new JsonArray(Round(p.X), Round(p.Y));
                }),
            }),
            ["obstacles"] = List(LevelLimits.MaxDeckObstacles, i => new JsonObject
            {
                ["kind"] = "circle",
                ["center"] = new JsonArray(i % 2 == 0 ? -2.9f : 2.9f, Round(-6f + i / 2 * 0.6f)),
                ["radius"] = 0.1f,
            }),
        };
    });

    /// <summary>
    /// The valid fixture with its numbers at the far ends of their ranges; the side tentacles grow as
    /// fast as they may (the level ends at once) or as slowly (the pirates come).
    /// </summary>
    public static string AtTheRangeEnds(bool fastTentacles) => With(o =>
    {
        var far = LevelLimits.MaxCoordinate;
        o["soldierCount"] = LevelLimits.MaxSoldierCount;
        o["maxSoldierCount"] = LevelLimits.MaxSoldiersAlive;
        o["soldierSpawnDuration"] = LevelLimits.MinSpawnInterval;
        o["totalHealth"] = LevelLimits.MaxTotalHealth;
        foreach (var side in new[] { "left", "right" })
        {
            var tentacle = o.Obj("sideTentacles").Obj(side);
            tentacle["durationInSecond"] = fastTentacles ? LevelLimits.MinTentacleDuration : LevelLimits.MaxTentacleDuration;
            var nodes = tentacle.Arr("nodes");
            // Only these four fields change; the positions stay as in the fixture, so the tentacle
            // keeps its course.
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i]!.AsObject();
                // The signs of x and z switch with periods of two and three, so nodes 0 to 3
                // already cover all four sign pairs.
                node["handle"] = Xyz(i % 2 == 0 ? far : -far, far, i % 3 == 0 ? far : -far);
                node["up"] = Xyz(far, -far, far);
                node["scale"] = new JsonArray(i % 2 == 0 ? LevelLimits.MaxNodeScale : LevelLimits.MinNodeScale, LevelLimits.MinNodeScale);
                node["roll"] = i % 2 == 0 ? LevelLimits.MaxAngle : -LevelLimits.MaxAngle;
            }
        }
        o["centerTentacles"] = new JsonArray(new JsonObject { ["root"] = Xyz(-far, -far, -far) }, new JsonObject { ["root"] = Xyz(far, far, -far) });
        o["krakenHead"] = Xyz(0f, far, -far);
        o["mirrorPoint"] = Xyz(-far, -far, -far);
        o["aimingPoint"] = Xyz(far, far, far);
        o["bounds"] = new JsonObject { ["minX"] = Xyz(-far, 0f, 0f), ["maxX"] = Xyz(far, 0f, 0f), ["minZ"] = Xyz(0f, 0f, -far), ["maxZ"] = Xyz(0f, 0f, far) };
        // Index 1 is the height; x and z keep the fixture's values.
        o.Arr("traps")[0]!["position"]![1] = far;
        o.Arr("traps")[0]!["yaw"] = LevelLimits.MaxAngle;
        o.Arr("props")[0]!["rotation"] = Xyz(LevelLimits.MaxAngle, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
        o["blastPoint"] = new JsonObject
        {
            ["position"] = Xyz(0f, 1.5f, 0f),
            ["waitBeforeExplosion"] = 0,
            ["radius"] = LevelLimits.MaxBlastRadius,
            ["power"] = LevelLimits.MaxBlastPower,
        };
        var polygon = o.Obj("deck").Arr("polygons")[0]!.AsObject();
        polygon["height"] = far;
        // A JSON node can have just one parent, so the points must be cloned; adding the same
        // array again would throw.
        o.Obj("deck").Arr("polygons").Add(new JsonObject { ["height"] = -far, ["points"] = polygon["points"]!.DeepClone() });
        o.Obj("deck").Arr("obstacles").Add(new JsonObject { ["kind"] = "box", ["center"] = new JsonArray(0, 0), ["size"] = new JsonArray(LevelLimits.MaxObstacleSize, LevelLimits.MaxObstacleSize), ["yaw"] = -LevelLimits.MaxAngle });
    });

    /// <summary>
    /// The item function must return a new node on each call, because a node that already has a
    /// parent cannot be added.
    /// </summary>
    private static JsonArray List(int count, Func<int, JsonNode> item)
    {
        var list = new JsonArray();
        for (var i = 0; i < count; i++)
            list.Add(item(i));
        return list;
    }

    private static JsonArray Xyz(float x, float y, float z) => new(Round(x), Round(y), Round(z));

    /// <summary>
    /// Three decimals keep the tails of float sums out of the JSON.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);

    // The point a share t of the way round a closed outline.
    private static Vector2 AlongOutline(IReadOnlyList<Vector2> outline, float t)
    {
        // The modulo adds the closing edge from the last point back to the first. On a unit square
        // t = 0.625 gives d = 2.5: two whole edges are taken off and the point lies halfway along
        // the third.
        var total = 0f;
        for (var i = 0; i < outline.Count; i++)
            total += Vector2.Distance(outline[i], outline[(i + 1) % outline.Count]);
        var d = t * total;
        for (var i = 0; i < outline.Count; i++)
        {
            var (a, b) = (outline[i], outline[(i + 1) % outline.Count]);
            var edge = Vector2.Distance(a, b);
            if (d <= edge)
                return Vector2.Lerp(a, b, d / edge);
            d -= edge;
        }
        // Reached when rounding leaves d slightly beyond the last edge; the end of a closed
        // outline is its first point.
        return outline[0];
    }

    /// <summary>
    /// Returns the live child, so writing to it changes the tree. A missing name or a value of
    /// another kind throws.
    /// </summary>
    public static JsonObject Obj(this JsonObject o, string name) => o[name]!.AsObject();

    public static JsonArray Arr(this JsonObject o, string name) => o[name]!.AsArray();

    /// <summary>
    /// Replaces a file already there and returns the folder, so calls can be chained.
    /// </summary>
    public static TempDirectory Write(this TempDirectory folder, string name, string text)
    {
        File.WriteAllText(folder.File(name), text);
        return folder;
    }
}
