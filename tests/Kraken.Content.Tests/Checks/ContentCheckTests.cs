/*
 * Runs the content check against the shipped levels and against levels with one thing broken, and
 * pins its exit code, its report lines and its closing summary. Some tests go through
 * ContentCheck.Run, with level files written to a temporary folder where they need a changed one;
 * others build a host, alter the live objects or the collision layers, and call CheckBuilt on it.
 * Broken parts are kept as named entries in a table that feeds one theory. Table entries reach
 * GameManager and GUIManager through static instances, so a level has to be built before an
 * entry's action may run.
 */
using System.Text.Json.Nodes;
using Kraken.Content.Assembly;
using Kraken.Content.Checks;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Checks;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

public class ContentCheckTests
{
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    private static LevelCatalog Catalog => s_catalog.Value;

    /// <summary>
    /// Zero-based index into the catalog, so the report calls it level 3.
    /// </summary>
    private const int RedSky = 2;

    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var output = new StringWriter();

        var code = ContentCheck.Run(output);

        Assert.True(code == ContentCheck.NoProblems, output.ToString());
        Assert.Equal([$"content check: {Catalog.Levels.Count} levels, no problems"], Lines(output));
    }

    [Fact]
    public void Every_shipped_level_is_sound_once_strikes_meet_the_default_layer()
    {
        // The same content with the strikes meeting everything on "Default" (the saws' and pick-ups'
        // layer): whatever the trigger layers end up being, nothing else in the shipped levels may be wrong.
        for (var i = 0; i < Catalog.Levels.Count; i++)
        {
            using var host = ContentCheck.Build(Catalog, i);
            // Passing false switches the collision between the two layers on. The scene is checked
            // along with the first level alone, as includeScene is true only for i = 0.
            host.Engine.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default, false);

            var problems = ContentCheck.CheckBuilt(host, includeScene: i == 0);

            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
    }

    /// <summary>One fault put into a built, otherwise sound level, with the line it must give.</summary>
    public sealed record Fault(int Level, Action<LevelData, Engine> Break, string Line, string Message);

    /// <summary>
    /// Throws when the level holds no trap, so a table entry can't quietly break nothing.
    /// </summary>
    private static Trap FirstTrap(LevelData level) => level.GetComponentsInChildren<Trap>(true)[0];

    private static T First<T>(LevelData level) where T : class => level.GetComponentsInChildren<T>(true)[0];

    /// <summary>
    /// Line is matched as a prefix and Message as a substring, so both may stop short, as with
    /// 'Ship/', where any part below it will do. The actions run only after the level is built;
    /// GameManager.Instance and the level's children are looked up at that moment. The keys double
    /// as the test case names, so changing a key renames its case.
    /// </summary>
    private static readonly Dictionary<string, Fault> s_faults = new()
    {
        ["saw on a layer no strike reaches"] = new(RedSky,
            (l, _) => FirstTrap(l).sawParent.SceneObject.Layer = Layers.Water,
            "level 3 (Red Sky): object 'Level 3 - Red Sky/TrapHolder/Trap/Saw'",
            "the saw's trigger is on layer 'Water', which the smasher colliders (layer 'TentacleCenter') do not meet: no strike can reach it"),
        ["smasher off the layer the saws count"] = new(RedSky,
            (l, _) => l.centerTentacles[0].smasherObjects[0].SceneObject.Layer = Layers.Smashable,
            "level 3 (Red Sky): object 'Level 3 - Red Sky/CenterTentacle 1/Chain/Bone1/Bone2/Bone3/Bone4/Bone5/Bone6/Bone7/Bone8/Bone9/Bone10/Bone11/Smasher'",
            "smasher collider is on layer 'Smashable'; saws and pick-ups only count touches from 'TentacleCenter'"),
        ["props out of the strikes' reach"] = new(RedSky,
            (_, e) => e.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Smashable),
            "level 3 (Red Sky): object 'Level 3 - Red Sky/Barrel[1]/Collider'",
            "the prop's collider is on layer 'Smashable', which the smasher colliders (layer 'TentacleCenter') do not meet: no strike can smash it"),
        ["exploding barrels out of the strikes' reach"] = new(RedSky,
            (_, e) => e.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.ExplodingObject),
            "level 3 (Red Sky): object 'Level 3 - Red Sky/ExplodingBarrel[1]/Collider'",
            "no strike can smash it"),
        ["soldiers out of the strikes' reach"] = new(RedSky,
            (_, e) => e.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Soldier),
            "level 3 (Red Sky): object 'Soldier/Model/SmashableCollider' (template spawnObject)",
            "the soldier's smashable collider is on layer 'Soldier', which the smasher colliders (layer 'TentacleCenter') do not meet: strikes cannot kill soldiers"),
        ["side tentacles out of the soldiers' reach"] = new(RedSky,
            (_, e) =>
            {
                // Both of the soldier's layers have to be cut: while either still meets the
                // follower, a soldier can touch the tentacle and there is nothing to report.
                e.Physics.IgnoreLayerCollision(Layers.Tentacle, Layers.SoldierBody);
                e.Physics.IgnoreLayerCollision(Layers.Tentacle, Layers.Soldier);
            },
            "level 3 (Red Sky): object 'Level 3 - Red Sky/LeftTentacleRig/LeftTentacle/Follower'",
            "which the soldier's colliders (layers 'SoldierBody', 'Soldier') do not meet: soldiers never hack this tentacle"),
        // Smashed, a soldier's struck collider is on "Default": its "Soldier" layer no longer counts.
        ["smashed soldiers pass through the sea"] = new(RedSky,
            (_, e) =>
            {
                e.Physics.IgnoreLayerCollision(Layers.Water, Layers.SoldierBody);
                e.Physics.IgnoreLayerCollision(Layers.Water, Layers.Default);
            },
            "level 3 (Red Sky): object 'Soldier' (template spawnObject)",
            "falls into the sea once smashed, but its colliders on layers 'SoldierBody', 'Default' do not meet the sea catcher 'SeaCatcher' (layer 'Water')"),
        ["the blasted ship passes through the sea"] = new(RedSky,
            (_, e) => e.Physics.IgnoreLayerCollision(Layers.Water, Layers.Ship),
            "level 3 (Red Sky): object 'Level 3 - Red Sky/Ship/",
            "falls into the sea once blasted, but its colliders on layer 'Ship' do not meet the sea catcher 'SeaCatcher' (layer 'Water')"),
        ["saw without its hit effect"] = new(RedSky,
            (l, _) => FirstTrap(l).damageParticle = null,
            "level 3 (Red Sky): object 'Level 3 - Red Sky/TrapHolder/Trap'",
            "Trap.damageParticle is not set"),
        ["level without the kraken's head"] = new(RedSky,
            (l, _) => l.krakenHead = null,
            "level 3 (Red Sky): object 'Level 3 - Red Sky'",
            "LevelData.krakenHead is not set"),
        ["level record pointing into another level"] = new(RedSky,
            (l, _) => l.mirrorPoint = GameManager.Instance.levels[0]!.mirrorPoint,
            "level 3 (Red Sky): object 'Level 3 - Red Sky'",
            "LevelData.mirrorPoint points outside the level, at 'Level 1 - Calm Waters/MirrorPoint'"),
        ["centre tentacle without its tail"] = new(RedSky,
            (l, _) => l.centerTentacles[0].tailAnimator = null,
            "level 3 (Red Sky): object 'Level 3 - Red Sky/CenterTentacle 1'",
            "TentacleCenterController.tailAnimator is not set"),
        ["exploding barrel without its smoke"] = new(RedSky,
            (l, _) => First<ExplodingObject>(l).smokeParticle = null!,
            "level 3 (Red Sky): object 'Level 3 - Red Sky/ExplodingBarrel[1]'",
            "ExplodingObject.smokeParticle is not set"),
        ["pick-up template without its model"] = new(RedSky,
            (l, _) => l.collectable = new ObjectTemplate("HealthPickup", root =>
            {
                // The first result of Pickup is dropped and not given to the component, so
                // Collectable.collectable stays unset while its particle is filled. The fault sits
                // in a template rather than in a placed object, hence '(template collectable)' in
                // the line.
                var (_, sparkle) = LevelLooks.Pickup(root);
                root.AddComponent<Collectable>().collectableParticle = sparkle;
            }),
            "level 3 (Red Sky): object 'HealthPickup' (template collectable)",
            "Collectable.collectable is not set"),
        ["health bar missing from the screen"] = new(RedSky,
            (_, _) => GUIManager.Instance.healthBar = null!,
            "scene: object 'InLevelCanvas'",
            "GUIManager.healthBar is not set"),
    };

    /// <summary>
    /// Only the keys travel through the theory and the test looks the entry up again, as the
    /// delegates in a Fault can't be serialised by the test runner.
    /// </summary>
    public static TheoryData<string> Faults() => new(s_faults.Keys);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_built_level_is_reported_naming_level_and_object(string fault)
    {
        var (level, breakIt, line, message) = s_faults[fault];
        using var host = ContentCheck.Build(Catalog, level);
        // Sound content first (strikes meet the triggers whatever their layer), then the one fault.
        host.Engine.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default, false);
        breakIt(GameManager.Instance.currentLevel!, host.Engine);
        var output = new StringWriter();

        // includeScene is left at its default, which has to cover the scene because the health bar
        // entry expects a line about it.
        var problems = ContentCheck.CheckBuilt(host);
        var code = ContentCheck.Report(output, 1, problems);

        Assert.Equal(ContentCheck.ProblemsFound, code);
        Assert.Contains(Lines(output), l => l.StartsWith(line, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        // One cut may give several problems, such as one for each prop on the layer, but they must
        // all carry the same message. An entry that also upsets something else fails here.
        Assert.All(problems, p => Assert.Contains(message, p.Message));
        Assert.Equal($"content check: 1 level, {(problems.Count == 1 ? "1 problem" : $"{problems.Count} problems")}", Lines(output)[^1]);
    }

    [Fact]
    public void A_deck_map_that_cuts_a_spawn_point_off_from_the_attack_points_fails_the_check()
    {
        // The first level on its own, with the sloop's own deck plus a wall across it between the
        // bow-side spawn point (z 4.2) and every attack point (z −3.42 to 1.88).
        using var folder = new TempDirectory();
        var file = Catalog.Levels[0];
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Catalog.Folder, file.FileName)))!.AsObject();
        // The explicit deck replaces whatever the file gave. Its polygons are the same as before,
        // so the aiming bounds still fit and the wall is the one thing left to report.
        root["deck"] = DeckWithWall(file.ShipLayout.Deck, wallZ: 3f);
        File.WriteAllText(Path.Combine(folder.Path, file.FileName), root.ToJsonString());
        var output = new StringWriter();

        var code = ContentCheck.Run(output, folder.Path);

        Assert.Equal(ContentCheck.ProblemsFound, code);
        var lines = Lines(output);
        // One problem covers the spawn point: its line lists the attack points that can't be
        // reached, from left 1 to right 4, instead of giving a line for each pair. The other line
        // is the summary.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level 1 (Calm Waters): object 'Level 1 - Calm Waters/SpawnPoint[2]': no path on the deck map from spawn point 2 at (0, 1.5, 4.2) to left attack point 1 (-2.1, 1.5, -3.42), ", lines[0]);
        Assert.EndsWith("right attack point 4 (2.1, 1.5, 1.88)", lines[0]);
        Assert.Equal("content check: 1 level, 1 problem", lines[1]);
    }

    /// <summary>
    /// Writes the loaded deck back as level-file JSON and adds the wall last. Points, centres and
    /// sizes are pairs of x and z. A kind other than Circle is written as a box.
    /// </summary>
    private static JsonObject DeckWithWall(DeckData deck, float wallZ)
    {
        var polygons = new JsonArray();
        foreach (var p in deck.Polygons)
        {
            var points = new JsonArray();
            foreach (var v in p.Points)
                points.Add(new JsonArray(v.X, v.Y));
            polygons.Add(new JsonObject { ["height"] = p.Height, ["points"] = points });
        }
        var obstacles = new JsonArray();
        foreach (var o in deck.Obstacles)
        {
            obstacles.Add(o.Kind == DeckObstacleKind.Circle
                ? new JsonObject { ["kind"] = "circle", ["center"] = new JsonArray(o.Center.X, o.Center.Y), ["radius"] = o.Radius }
                : new JsonObject { ["kind"] = "box", ["center"] = new JsonArray(o.Center.X, o.Center.Y), ["size"] = new JsonArray(o.Size.X, o.Size.Y), ["yaw"] = o.Yaw });
        }
        // For wallZ 3 the wall spans x -10 to 10 and z 2.7 to 3.3. That is far wider than the
        // 6-unit deck, so no path can lead round its ends.
        obstacles.Add(new JsonObject { ["kind"] = "box", ["center"] = new JsonArray(0f, wallZ), ["size"] = new JsonArray(20f, 0.6f) });
        return new JsonObject { ["polygons"] = polygons, ["obstacles"] = obstacles };
    }

    [Fact]
    public void A_wrong_level_file_is_reported_by_file_and_field_and_nothing_is_built()
    {
        using var folder = new TempDirectory();
        var file = Catalog.Levels[0].FileName;
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Catalog.Folder, file)))!.AsObject();
        // A negative health breaks a rule of the level file itself, so the check stops before
        // building: the summary counts problems in the files and gives no number of levels.
        root["totalHealth"] = -1;
        File.WriteAllText(Path.Combine(folder.Path, file), root.ToJsonString());
        var output = new StringWriter();

        var code = ContentCheck.Run(output, folder.Path);

        Assert.Equal(ContentCheck.ProblemsFound, code);
        var lines = Lines(output);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"level file '{file}': totalHealth: ", lines[0]);
        Assert.Equal("content check: 1 problem in the level files; no level was built", lines[1]);
    }

    [Fact]
    public void A_level_that_throws_while_it_wakes_is_reported_with_the_logged_error()
    {
        // The exploding barrel loses its smoke before the level wakes, so its Awake throws.
        using var host = new HeadlessHost(e => e.Scenes.Register(GameContent.GameSceneName, _ =>
        {
            // The loop needs the barrels to exist, so it follows Build, and it stays inside the
            // callback because the objects wake later. Clearing the field after Start would leave
            // the log without the error.
            GameScene.Build(Catalog);
            foreach (var barrel in Engine.Current!.FindObjectsOfType<ExplodingObject>(includeInactive: true))
                barrel.smokeParticle = null!;
        }));
        host.Start();
        host.RunFrames(2);
        host.Engine.Physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default, false);

        // The error was logged during Start or the two frames, so CheckBuilt has to pick up what
        // was logged earlier and tie it to the barrel's path.
        var problems = ContentCheck.CheckBuilt(host, includeScene: false);

        Assert.Contains(problems, p => p.ToString().StartsWith(
            "level 1 (Calm Waters): object 'Level 1 - Calm Waters/ExplodingBarrel': the game logged an error while the level woke: ExplodingObject.Awake: System.NullReferenceException",
            StringComparison.Ordinal));
        // The same null is found a second time by the field check, which looks at the built
        // objects and doesn't depend on the log.
        Assert.Contains(problems, p => p.ToString() == "level 1 (Calm Waters): object 'Level 1 - Calm Waters/ExplodingBarrel': ExplodingObject.smokeParticle is not set");
    }

    /// <summary>
    /// Trimming drops the carriage return that StringWriter puts before a newline on Windows, so
    /// the lines compare equal on each platform.
    /// </summary>
    private static string[] Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
