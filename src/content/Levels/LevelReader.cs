/*
 * Checks a JSON level in layers, each relying on the one before: bytes are measured and decoded,
 * the text is parsed, fields are read object by object, and the values are then compared with each
 * other. The byte overload of Read leads into the text overload, which passes one JsonFields
 * through ReadText and ReadLevel to a small method per kind of object. That JsonFields gathers the
 * problems, and a null from a reading method signals that something was reported. Reading carries
 * on past a bad field, so one run can list many problems, and a level is returned only when the
 * count is zero.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kraken.Content.Art;

namespace Kraken.Content.Levels;

/// <summary>
/// Turns the text of one level file into a <see cref="LevelFile"/>, or into the list of what is wrong
/// with it: syntax, missing and unknown fields, wrong types, impossible values, names that refer to
/// nothing, and values that disagree with each other.
/// </summary>
public static class LevelReader
{
    /// <summary>A side tentacle's follower starts at spline time 4 and stops at the node count − 2.</summary>
    public const float FollowerStart = 4f;

    /// <summary>Fewest nodes that give the side tentacle's follower a stretch to travel.</summary>
    public const int MinSideTentacleNodes = 6;

    private static readonly JsonDocumentOptions s_options = new()
    {
        // Hand-edited files: comments and a trailing comma after the last entry are fine.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // The format nests six deep; this stops a file of brackets long before the stack is at risk.
        MaxDepth = 32,
    };

    // Level files are UTF-8; bytes that are not get reported instead of silently replaced.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly NumberRange s_spawnInterval = new(LevelLimits.MinSpawnInterval, LevelLimits.MaxSpawnInterval);
    private static readonly NumberRange s_totalHealth = new(LevelLimits.MinTotalHealth, LevelLimits.MaxTotalHealth);
    private static readonly NumberRange s_tentacleDuration = new(LevelLimits.MinTentacleDuration, LevelLimits.MaxTentacleDuration);
    private static readonly NumberRange s_nodeScale = new(LevelLimits.MinNodeScale, LevelLimits.MaxNodeScale);
    /// <summary>
    /// The upper end is 62, the follower's stop on the longest tentacle allowed (64 nodes − 2).
    /// CheckRates later narrows it to the node count of the tentacle on the point's own side.
    /// </summary>
    private static readonly NumberRange s_tentacleRate = new(0f, LevelLimits.MaxSideTentacleNodes - 2);
    private static readonly NumberRange s_blastWait = new(0f, LevelLimits.MaxBlastWait);
    /// <summary>
    /// AboveMin is set where the value has to exceed zero, unlike the wait above, which may be
    /// exactly zero.
    /// </summary>
    private static readonly NumberRange s_blastRadius = new(0f, LevelLimits.MaxBlastRadius, AboveMin: true);
    private static readonly NumberRange s_blastPower = new(0f, LevelLimits.MaxBlastPower, AboveMin: true);
    private static readonly NumberRange s_obstacleSize = new(0f, LevelLimits.MaxObstacleSize, AboveMin: true);

    /// <summary>
    /// Reads one level from the bytes of its file: UTF-8, with or without a byte order mark, at most
    /// <see cref="LevelLimits.MaxFileBytes"/>. Returns null when the file has problems; they are
    /// added to <paramref name="problems"/>.
    /// </summary>
    public static LevelFile? Read(string fileName, ReadOnlySpan<byte> utf8, List<LevelProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(problems);
        // Measured before decoding, so an oversized input is never turned into a string as well.
        if (utf8.Length > LevelLimits.MaxFileBytes)
        {
            problems.Add(new LevelProblem(fileName, JsonFields.FilePath, TooLarge(utf8.Length)));
            return null;
        }
        // Some editors start UTF-8 files with a byte order mark.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        string text;
        try
        {
            // The decoder would keep a byte order mark as the character U+FEFF, which the JSON
            // parser refuses, so the mark has to be cut off before this call.
            text = s_strictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            problems.Add(new LevelProblem(fileName, JsonFields.FilePath, "is not UTF-8 text"));
            return null;
        }
        // Decoding never yields more UTF-16 characters than there were bytes, so text that passed
        // the byte limit also passes the character limit in ReadText.
        return Read(fileName, text, problems);
    }

    /// <summary>"is N bytes, over the limit of …", for a file too large to read.</summary>
    public static string TooLarge(long bytes) =>
        $"is {bytes} bytes, over the limit of {LevelLimits.MaxFileBytes} ({LevelLimits.MaxFileBytes / (1024 * 1024)} MiB)";

    /// <summary>
    /// Reads one level. Returns null when the file has problems; they are added to
    /// <paramref name="problems"/> (several per file if there are several, the first
    /// <see cref="LevelLimits.MaxProblemsPerFile"/> of them and a line counting the rest).
    /// </summary>
    public static LevelFile? Read(string fileName, string text, List<LevelProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(problems);
        // One JsonFields per call keeps the count to this file, while the problems list may
        // already hold those of earlier files.
        var json = new JsonFields(fileName, problems);
        var level = ReadText(json, fileName, text);
        // Comes after the last report, because the line that counts the unlisted problems needs
        // the final number.
        json.Finish();
        // The count decides, not the level: checks such as CheckRates and CheckAim only report, so
        // ReadText can return a complete level that still has problems.
        return json.ProblemCount == 0 ? level : null;
    }

    /// <summary>
    /// The order of the steps matters: size, then surrogates, then syntax, then escaped text, then
    /// fields. Each failing step ends the reading, since the next one could not work on what is
    /// left.
    /// </summary>
    private static LevelFile? ReadText(JsonFields json, string fileName, string text)
    {
        // Text handed straight to the string overload, as LevelCatalog.Parse does, has not met the
        // byte limit, so it is held here to the same number counted in characters.
        if (text.Length > LevelLimits.MaxFileBytes)
        {
            json.Report(JsonFields.FilePath, $"is {text.Length} characters long, over the limit of {LevelLimits.MaxFileBytes}");
            return null;
        }
        // The parser cannot take text that is not valid UTF-16; say where it breaks instead.
        if (LoneSurrogate(text) is { } at)
        {
            json.Report(at, "holds a lone surrogate character, which is not valid Unicode text");
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line
                ? $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}"
                : JsonFields.RootPath;
            json.Report(where, $"invalid JSON: {Plain(ex.Message)}");
            return null;
        }
        // The elements are views into the document and cannot be used once it is disposed, so the
        // whole level is built inside this block, out of strings, numbers and lists that outlive
        // it.
        using (document)
        {
            // Nothing may read a text of the document before it is known to decode. Only a \u escape
            // can make a lone surrogate, and most files have none, so most skip the walk.
            if (text.Contains("\\u", StringComparison.Ordinal) && !json.CheckText(document.RootElement, ""))
                return null;
            return ReadLevel(json, document.RootElement, fileName);
        }
    }

    private static string? LoneSurrogate(string text)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                line++;
                // Points at the character after the line break, which makes the first character of
                // each line position 1.
                lineStart = i + 1;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Steps over the second half of a valid pair; the next round would otherwise
                // report it as lone.
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // Reached by a high half with no low half right after it, and by a low half that
                // no high half led up to.
                return $"line {line}, position {i - lineStart + 1}";
            }
        }
        return null;
    }

    /// <summary>
    /// Works in three stages: read every field, compare the fields that could be read, then build
    /// the level if none is missing. There is no early return between the stages, so a bad name
    /// does not hide a trap that lies overboard.
    /// </summary>
    private static LevelFile? ReadLevel(JsonFields json, JsonElement element, string fileName)
    {
        var root = json.Object(element, "");
        if (root == null)
            return null;

        // The callbacks receive the field's element and its path, and yield null after reporting.
        // The locals are therefore nullable, and nothing is tested until all fields have been
        // read.
        var name = root.Required("name", (e, p) => json.Text(e, p, LevelLimits.MaxNameLength));
        var ship = root.Required("ship", (e, p) => json.Choice(e, p, "ship kind", ShipKinds.All, k => k.Name));
        var palette = root.Required("palette", (e, p) => Palette(json, e, p));
        var tapToPlay = root.RequiredValue("tapToPlay", json.Bool);
        // Zero soldiers in total is accepted, but the number alive at once must be at least 1.
        var soldierCount = root.RequiredValue("soldierCount", (e, p) => json.Integer(e, p, 0, LevelLimits.MaxSoldierCount));
        var maxSoldierCount = root.RequiredValue("maxSoldierCount", (e, p) => json.Integer(e, p, 1, LevelLimits.MaxSoldiersAlive));
        var spawnDuration = root.RequiredValue("soldierSpawnDuration", (e, p) => json.Number(e, p, s_spawnInterval));
        var totalHealth = root.RequiredValue("totalHealth", (e, p) => json.Number(e, p, s_totalHealth));
        var spawnPoints = root.Required("spawnPoints", (e, p) => json.Positions(e, p, 1, LevelLimits.MaxSpawnPoints));
        var sides = root.Required("sideTentacles", (e, p) => Sides(json, e, p));
        var attack = root.Required("attackPoints", (e, p) => AttackPoints(json, e, p));
        var centers = root.Required("centerTentacles",
            (e, p) => json.List(e, p, 1, LevelLimits.MaxCenterTentacles, (el, ip) => CenterTentacle(json, el, ip), "needs at least one centre tentacle"));
        var krakenHead = root.RequiredValue("krakenHead", json.Position);
        var aimingPoint = root.RequiredValue("aimingPoint", json.Position);
        var mirrorPoint = root.RequiredValue("mirrorPoint", json.Position);
        var bounds = root.Required("bounds", (e, p) => Bounds(json, e, p));
        // Optional lists have two outcomes besides a filled list: an absent field gives an empty
        // list, while a field that was refused gives null and later rejects the level.
        var traps = OptionalList(root, "traps", LevelLimits.MaxTraps, (el, p) => Trap(json, el, p));
        var pickups = root.Optional("pickupSpawnPoints") is { } pe
            ? json.Positions(pe, root.PathOf("pickupSpawnPoints"), 0, LevelLimits.MaxPickupSpawnPoints)
            : new List<Vector3>();
        var props = OptionalList(root, "props", LevelLimits.MaxProps, (el, p) => Prop(json, el, p));
        var barrels = OptionalList(root, "explodingBarrels", LevelLimits.MaxExplodingBarrels, (el, p) => Barrel(json, el, p));
        var blast = root.Required("blastPoint", (e, p) => BlastPoint(json, e, p));
        // Null here can mean that the field is absent, which is valid, or that it was refused; the
        // Has test before the level is built tells the two apart.
        var deck = root.Optional("deck") is { } de ? Deck(json, de, root.PathOf("deck")) : null;
        // Must follow the last field request of the object, because a field nobody asked for is
        // reported as unknown. A new field therefore has to be read above this line.
        root.End();

        // Rates can be judged only against the node counts, so this waits until both objects have
        // been read. If either failed, its own problems are already listed.
        if (sides != null && attack != null)
        {
            CheckRates(json, "attackPoints.left", attack.Left, sides.Left);
            CheckRates(json, "attackPoints.right", attack.Right, sides.Right);
        }
        if (bounds != null && aimingPoint is { } aim)
            CheckAim(json, bounds, aim);
        // The outline to test against depends on the ship kind, so with an unknown ship these
        // checks are left out. The kraken's head, the centre tentacles and the blast point are not
        // held to the hull.
        if (ship is { } kind)
        {
            var layout = ShipLayout.For(kind);
            CheckOnShip(json, layout, "spawnPoints", spawnPoints, p => p);
            if (attack != null)
            {
                CheckOnShip(json, layout, "attackPoints.left", attack.Left, a => a.Position, ".position");
                CheckOnShip(json, layout, "attackPoints.right", attack.Right, a => a.Position, ".position");
            }
            CheckOnShip(json, layout, "traps", traps, t => t.Position, ".position");
            CheckOnShip(json, layout, "pickupSpawnPoints", pickups, p => p);
            CheckOnShip(json, layout, "props", props, p => p.Position, ".position");
            CheckOnShip(json, layout, "explodingBarrels", barrels, b => b.Position, ".position");
            if (deck != null)
                CheckDeckOnShip(json, layout, deck);
        }

        // Null means failed for every value here except the deck, which may be null when the file
        // has no such field.
        if (name == null || ship == null || palette == null || tapToPlay == null || soldierCount == null
            || maxSoldierCount == null || spawnDuration == null || totalHealth == null || spawnPoints == null
            || sides == null || attack == null || centers == null || krakenHead == null || aimingPoint == null
            || mirrorPoint == null || bounds == null || traps == null || pickups == null || props == null
            || barrels == null || blast == null || (root.Has("deck") && deck == null))
            return null;

        return new LevelFile
        {
            FileName = fileName,
            Name = name,
            Ship = ship,
            Palette = palette,
            TapToPlay = tapToPlay.Value,
            SoldierCount = soldierCount.Value,
            MaxSoldierCount = maxSoldierCount.Value,
            SoldierSpawnDuration = spawnDuration.Value,
            TotalHealth = totalHealth.Value,
            SpawnPoints = spawnPoints,
            LeftAttackPoints = attack.Left,
            RightAttackPoints = attack.Right,
            LeftTentacle = sides.Left,
            RightTentacle = sides.Right,
            CenterTentacles = centers,
            KrakenHead = krakenHead.Value,
            AimingPoint = aimingPoint.Value,
            MirrorPoint = mirrorPoint.Value,
            Bounds = bounds,
            Traps = traps,
            PickupSpawnPoints = pickups,
            Props = props,
            ExplodingBarrels = barrels,
            BlastPoint = blast,
            Deck = deck,
        };
    }

    /// <summary>
    /// Returns the name, not the palette: a level stores the name, and the lookup only proves that
    /// it exists.
    /// </summary>
    private static string? Palette(JsonFields json, JsonElement e, string path)
    {
        var name = json.Text(e, path);
        if (name == null)
            return null;
        if (LevelPalettes.TryGet(name, out _))
            return name;
        json.Report(path, $"unknown palette '{JsonFields.Shown(name)}' (known: {string.Join(", ", LevelPalettes.Names)})");
        return null;
    }

    /// <summary>
    /// Gives an empty list when the field is absent and null when it is refused. T must be a class
    /// so that an item can be null after a problem; pickupSpawnPoints holds Vector3 values, so
    /// ReadLevel makes the same choice by hand.
    /// </summary>
    private static List<T>? OptionalList<T>(ObjectFields obj, string name, int maxCount, Func<JsonElement, string, T?> item)
        where T : class =>
        obj.Optional(name) is { } e ? obj.Json.List(e, obj.PathOf(name), 0, maxCount, item) : new List<T>();

    /// <summary>
    /// These two records exist because a field callback returns a single value, while the sides are
    /// read together.
    /// </summary>
    private sealed record SidePair(SideTentacleData Left, SideTentacleData Right);

    private sealed record AttackPair(List<AttackPointData> Left, List<AttackPointData> Right);

    /// <summary>
    /// Both sides are read before either is tested, so problems on the left do not hide those on
    /// the right.
    /// </summary>
    private static SidePair? Sides(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var left = obj.Required("left", (el, p) => SideTentacle(json, el, p));
        var right = obj.Required("right", (el, p) => SideTentacle(json, el, p));
        obj.End();
        return left != null && right != null ? new SidePair(left, right) : null;
    }

    private static SideTentacleData? SideTentacle(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var duration = obj.RequiredValue("durationInSecond", (el, p) => json.Number(el, p, s_tentacleDuration));
        var frameCountCheck = obj.RequiredValue("frameCountCheck", json.Bool);
        // The message is put together on every call, even when the list is fine, and
        // GetArrayLength throws on anything but an array; hence the test of the value kind, with 0
        // shown for other kinds.
        var nodes = obj.Required("nodes", (el, p) => json.List(el, p, MinSideTentacleNodes, LevelLimits.MaxSideTentacleNodes, (n, np) => SplineNode(json, n, np),
            $"needs at least {MinSideTentacleNodes} nodes (the follower starts at node {FollowerStart} and stops at the last but one), got {(el.ValueKind == JsonValueKind.Array ? el.GetArrayLength() : 0)}"));
        obj.End();
        if (nodes != null)
        {
            for (var i = 1; i < nodes.Count; i++)
            {
                // The limit is on the squared distance, so it means 0.0001 units: nodes 0.00005
                // apart are reported, nodes 0.001 apart pass. Only neighbours are compared; nodes
                // farther along the curve may share a place.
                if (Vector3.DistanceSquared(nodes[i].Position, nodes[i - 1].Position) < 1e-8f)
                    json.Report(JsonFields.Item(obj.PathOf("nodes"), i) + ".position", $"is at the same place as node {i - 1}; a curve needs two distinct ends");
            }
        }
        // Coinciding nodes do not make this null. The data is still returned so that the attack
        // rates can be checked against it, and the problem count rejects the level in the end.
        return duration != null && frameCountCheck != null && nodes != null
            ? new SideTentacleData(nodes, duration.Value, frameCountCheck.Value)
            : null;
    }

    private static SplineNodeData? SplineNode(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        // A refused handle, up or scale ends as null or as the default, just as an absent one
        // does. Comparing the count before and after is what tells a bad node from a short one.
        var before = json.ProblemCount;
        var position = obj.RequiredValue("position", json.Position);
        Vector3? handle = obj.Optional("handle") is { } he ? json.Position(he, obj.PathOf("handle")) : null;
        var up = Vector3.UnitY;
        if (obj.Optional("up") is { } ue && json.Vector3(ue, obj.PathOf("up"), NumberRange.Coordinate) is { } u)
        {
            // Compares the squared length, so anything shorter than 0.000001 counts as zero: such
            // a vector gives no direction. The assignment below still runs, but the raised count
            // drops the node.
            if (u.LengthSquared() < 1e-12f)
                json.Report(obj.PathOf("up"), "must not be [0, 0, 0]");
            up = u;
        }
        var scale = Vector2.One;
        if (obj.Optional("scale") is { } se && json.Vector2(se, obj.PathOf("scale"), "[width, height]", s_nodeScale) is { } s)
            scale = s;
        // An absent roll is 0, a refused one is null.
        var roll = obj.Optional("roll") is { } re ? json.Number(re, obj.PathOf("roll"), NumberRange.Angle) : 0f;
        obj.End();
        return json.ProblemCount == before && position != null && roll != null
            ? new SplineNodeData(position.Value, handle, up, scale, roll.Value)
            : null;
    }

    private static AttackPair? AttackPoints(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var left = obj.Required("left", (el, p) => json.List(el, p, 1, LevelLimits.MaxAttackPointsPerSide, (a, ap) => AttackPoint(json, a, ap)));
        var right = obj.Required("right", (el, p) => json.List(el, p, 1, LevelLimits.MaxAttackPointsPerSide, (a, ap) => AttackPoint(json, a, ap)));
        obj.End();
        if (left == null || right == null)
            return null;
        // Each side has passed its own limits by now, so 3 left and 4 right is a fault of the pair
        // and is reported at the parent's path.
        if (left.Count != right.Count)
        {
            json.Report(path, $"left and right must hold as many points each, got {left.Count} left and {right.Count} right");
            return null;
        }
        return new AttackPair(left, right);
    }

    private static AttackPointData? AttackPoint(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var position = obj.RequiredValue("position", json.Position);
        // This range only fits the longest tentacle allowed; the real stop of the follower is not
        // known while the point is being read.
        var rate = obj.RequiredValue("tentacleRate", (el, p) => json.Number(el, p, s_tentacleRate));
        obj.End();
        return position != null && rate != null ? new AttackPointData(position.Value, rate.Value) : null;
    }

    private static CenterTentacleData? CenterTentacle(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var root = obj.RequiredValue("root", json.Position);
        obj.End();
        return root != null ? new CenterTentacleData(root.Value) : null;
    }

    /// <summary>
    /// The limits are four full positions, but only x of the first two and z of the last two are
    /// compared here.
    /// </summary>
    private static BoundsData? Bounds(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var minX = obj.RequiredValue("minX", json.Position);
        var maxX = obj.RequiredValue("maxX", json.Position);
        var minZ = obj.RequiredValue("minZ", json.Position);
        var maxZ = obj.RequiredValue("maxZ", json.Position);
        obj.End();
        if (minX == null || maxX == null || minZ == null || maxZ == null)
            return null;
        // Collects the result of both axes before returning, so a file with x and z both reversed
        // gets two problems at once.
        var ok = true;
        // Equal values fail too: with both x at 3 the area would have no width. Written as a
        // negation, the test would also catch NaN.
        if (!(maxX.Value.X > minX.Value.X))
        {
            json.Report(obj.PathOf("maxX"), $"its x ({JsonFields.Format(maxX.Value.X)}) must be greater than minX's x ({JsonFields.Format(minX.Value.X)})");
            ok = false;
        }
        if (!(maxZ.Value.Z > minZ.Value.Z))
        {
            json.Report(obj.PathOf("maxZ"), $"its z ({JsonFields.Format(maxZ.Value.Z)}) must be greater than minZ's z ({JsonFields.Format(minZ.Value.Z)})");
            ok = false;
        }
        return ok ? new BoundsData(minX.Value, maxX.Value, minZ.Value, maxZ.Value) : null;
    }

    private static TrapData? Trap(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var position = obj.RequiredValue("position", json.Position);
        // Absent means facing 0 degrees; a yaw that is present but refused is null and drops the
        // trap.
        var yaw = obj.Optional("yaw") is { } ye ? json.Number(ye, obj.PathOf("yaw"), NumberRange.Angle) : 0f;
        obj.End();
        return position != null && yaw != null ? new TrapData(position.Value, yaw.Value) : null;
    }

    private static PropData? Prop(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var kind = obj.RequiredValue("kind", (el, p) => json.Choice<PropKind>(el, p, "prop kind"));
        var position = obj.RequiredValue("position", json.Position);
        var rotation = OptionalRotation(obj);
        obj.End();
        return kind != null && position != null && rotation != null ? new PropData(kind.Value, position.Value, rotation.Value) : null;
    }

    private static ExplodingBarrelData? Barrel(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var position = obj.RequiredValue("position", json.Position);
        var rotation = OptionalRotation(obj);
        obj.End();
        return position != null && rotation != null ? new ExplodingBarrelData(position.Value, rotation.Value) : null;
    }

    /// <summary>
    /// Shared by props and barrels. No field gives zero rotation, a refused field gives null, and
    /// the callers treat only null as a failure.
    /// </summary>
    private static Vector3? OptionalRotation(ObjectFields obj) =>
        obj.Optional("rotation") is { } re ? obj.Json.Vector3(re, obj.PathOf("rotation"), NumberRange.Angle) : Vector3.Zero;

    private static BlastPointData? BlastPoint(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var position = obj.RequiredValue("position", json.Position);
        var wait = obj.RequiredValue("waitBeforeExplosion", (el, p) => json.Number(el, p, s_blastWait));
        var radius = obj.RequiredValue("radius", (el, p) => json.Number(el, p, s_blastRadius));
        var power = obj.RequiredValue("power", (el, p) => json.Number(el, p, s_blastPower));
        obj.End();
        return position != null && wait != null && radius != null && power != null
            ? new BlastPointData(position.Value, wait.Value, radius.Value, power.Value)
            : null;
    }

    private static DeckData? Deck(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        // At least one polygon is needed once a deck is written, while the obstacles may be left
        // out. A file without any deck falls back to the ship kind's own in
        // LevelFile.WalkableDeck.
        var polygons = obj.Required("polygons", (el, p) => json.List(el, p, 1, LevelLimits.MaxDeckPolygons, (pe, pp) => DeckPolygon(json, pe, pp)));
        var obstacles = OptionalList(obj, "obstacles", LevelLimits.MaxDeckObstacles, (el, p) => DeckObstacle(json, el, p));
        obj.End();
        return polygons != null && obstacles != null ? new DeckData(polygons, obstacles) : null;
    }

    private static DeckPolygonData? DeckPolygon(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var height = obj.RequiredValue("height", (el, p) => json.Number(el, p, NumberRange.Coordinate));
        var points = obj.Required("points",
            (el, p) => json.Values(el, p, 3, LevelLimits.MaxDeckPolygonPoints, (pe, pp) => json.Vector2(pe, pp, "[x, z]", NumberRange.Coordinate)));
        obj.End();
        if (height == null || points == null)
            return null;
        // Sums the cross products of neighbouring points, which gives twice the signed area. For
        // the square [0,0], [2,0], [2,2], [0,2] the terms are 0, 4, 4 and 0, so 8 for an area of
        // 4. Y of each Vector2 is the level's z.
        var twiceArea = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            // The remainder joins the last point to the first, so the file need not repeat the
            // first point at the end.
            var b = points[(i + 1) % points.Count];
            twiceArea += a.X * b.Y - b.X * a.Y;
        }
        // The sign depends only on the direction in which the points run, so the absolute value
        // lets both directions pass.
        if (MathF.Abs(twiceArea) < 1e-6f)
        {
            json.Report(obj.PathOf("points"), "the polygon has no area (its points are on one line)");
            return null;
        }
        return new DeckPolygonData(height.Value, points);
    }

    private static DeckObstacleData? DeckObstacle(JsonFields json, JsonElement e, string path)
    {
        var obj = json.Object(e, path);
        if (obj == null)
            return null;
        var kind = obj.RequiredValue("kind", (el, p) => json.Choice<DeckObstacleKind>(el, p, "obstacle kind"));
        var center = obj.RequiredValue("center", (el, p) => json.Vector2(el, p, "[x, z]", NumberRange.Coordinate));
        DeckObstacleData? result = null;
        // The kind decides which further fields are asked for, and so which ones End accepts: a
        // circle with a size, or a box with a radius, gets an unknown-field problem. A null kind
        // takes the default branch.
        switch (kind)
        {
            case DeckObstacleKind.Circle:
                var radius = obj.RequiredValue("radius", (el, p) => json.Number(el, p, s_obstacleSize));
                // The fields that do not apply to the shape are filled with zero: size and yaw for
                // a circle, radius for a box.
                if (center != null && radius != null)
                    result = new DeckObstacleData(DeckObstacleKind.Circle, center.Value, radius.Value, Vector2.Zero, 0f);
                break;
            case DeckObstacleKind.Box:
                var size = obj.RequiredValue("size", (el, p) => json.Vector2(el, p, "[x size, z size]", s_obstacleSize));
                var yaw = obj.Optional("yaw") is { } ye ? json.Number(ye, obj.PathOf("yaw"), NumberRange.Angle) : 0f;
                if (center != null && size != null && yaw != null)
                    result = new DeckObstacleData(DeckObstacleKind.Box, center.Value, 0f, size.Value, yaw.Value);
                break;
            default:
                // The kind is already reported; asking for the other fields keeps them from being
                // reported as unknown on top.
                obj.Has("radius");
                obj.Has("size");
                obj.Has("yaw");
                break;
        }
        obj.End();
        return result;
    }

    private static void CheckRates(JsonFields json, string path, List<AttackPointData> points, SideTentacleData side)
    {
        // With 10 nodes the follower stops at 8, so a rate of 8 passes and 8.5 is reported.
        var last = side.Nodes.Count - 2;
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i].TentacleRate > last)
            {
                json.Report(JsonFields.Item(path, i) + ".tentacleRate",
                    $"{JsonFields.Format(points[i].TentacleRate)} is never reached: this side's follower stops at {last} (its tentacle's node count − 2)");
            }
        }
    }

    /// <summary>
    /// Compares x and z only, so the height of the aiming point is free here. A point exactly on an
    /// edge counts as inside.
    /// </summary>
    private static void CheckAim(JsonFields json, BoundsData bounds, Vector3 aim)
    {
        if (aim.X < bounds.MinX.X || aim.X > bounds.MaxX.X || aim.Z < bounds.MinZ.Z || aim.Z > bounds.MaxZ.Z)
        {
            json.Report("aimingPoint",
                $"starts outside the bounds (x {F(bounds.MinX.X)}..{F(bounds.MaxX.X)}, z {F(bounds.MinZ.Z)}..{F(bounds.MaxZ.Z)}), got {Shown(aim)}");
        }
    }

    /// <summary>
    /// Serves lists of bare positions and lists of objects alike: the callback picks out the
    /// position, and the suffix extends the path to the field at fault, as in "traps[2].position"
    /// beside "spawnPoints[2]".
    /// </summary>
    private static void CheckOnShip<T>(JsonFields json, ShipLayout layout, string path, List<T>? items, Func<T, Vector3> position,
        string suffix = "")
    {
        // A null list has already been reported by its reader, and there is nothing left to test.
        if (items == null)
            return;
        for (var i = 0; i < items.Count; i++)
        {
            var p = position(items[i]);
            if (!layout.IsOverShip(p))
                json.Report(JsonFields.Item(path, i) + suffix, OffShip(layout, Shown(p)));
        }
    }

    // A deck off the ship would walk soldiers into the sea, and would make the deck's grid as large
    // as the coordinates allow.
    private static void CheckDeckOnShip(JsonFields json, ShipLayout layout, DeckData deck)
    {
        for (var i = 0; i < deck.Polygons.Count; i++)
        {
            var points = deck.Polygons[i].Points;
            for (var j = 0; j < points.Count; j++)
            {
                // Deck points are [x, z] pairs, so Y of the pair goes into z; the height is passed
                // as 0 and the polygon's own height plays no part.
                if (!layout.IsOverShip(new Vector3(points[j].X, 0f, points[j].Y)))
                    json.Report(JsonFields.Item(JsonFields.Item("deck.polygons", i) + ".points", j), OffShip(layout, Shown(points[j])));
            }
        }
        for (var i = 0; i < deck.Obstacles.Count; i++)
        {
            // The centre alone is tested; the obstacle's radius or size is not considered.
            var c = deck.Obstacles[i].Center;
            if (!layout.IsOverShip(new Vector3(c.X, 0f, c.Y)))
                json.Report(JsonFields.Item("deck.obstacles", i) + ".center", OffShip(layout, Shown(c)));
        }
    }

    /// <summary>
    /// The hull is centred on the origin, so each span is half the full measure: a width of 8 is
    /// shown as ±4.
    /// </summary>
    private static string OffShip(ShipLayout layout, string where) =>
        $"{where} is off the {layout.Kind.Name} (its hull spans x ±{F(layout.Width / 2f)}, z ±{F(layout.Length / 2f)}, narrowing from z {F(layout.BowShoulderZ)} to the bow)";

    private static string F(float value) => JsonFields.Format(value);

    private static string Shown(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>
    /// Prints the pair as the file writes it, so the second number of a deck point is its z.
    /// </summary>
    private static string Shown(Vector2 v) => $"[{F(v.X)}, {F(v.Y)}]";

    // The parser's message ends with its own position and path, which the problem already carries,
    // and may start with a quote of the file's text running on to the end of the file.
    private static string Plain(string message)
    {
        var cut = message.Length;
        foreach (var marker in new[] { " Path: ", " LineNumber: ", " | LineNumber" })
        {
            var at = message.IndexOf(marker, StringComparison.Ordinal);
            // The earliest marker wins, whichever order they are tried in, so everything from the
            // first piece of position data onward is dropped.
            if (at >= 0 && at < cut)
                cut = at;
        }
        message = message[..cut].TrimEnd();
        // The last match is taken because the quoted text may itself contain "' is ". For "'x' is
        // an invalid start" the result is 2, which makes the quote "x".
        var quoteEnd = message.StartsWith('\'') ? message.LastIndexOf("' is ", StringComparison.Ordinal) : -1;
        // Above 0 rules out both no match (−1) and a match on the opening quote itself (0), where
        // the slice from 1 to 0 would throw. Only the quoted file text gets the default limit of
        // Shown; the parser's own words are passed with the largest one.
        return quoteEnd > 0
            ? "'" + JsonFields.Shown(message[1..quoteEnd]) + JsonFields.Shown(message[quoteEnd..], int.MaxValue)
            : JsonFields.Shown(message, int.MaxValue);
    }
}
