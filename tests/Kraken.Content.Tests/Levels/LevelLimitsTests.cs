/*
 * Hands LevelReader damaged copies of the fixture level and pins the field path and message of the
 * refusal. Faults that need raw text or a known line come from replacing part of ValidText, the
 * others from editing the parsed tree through LevelFixtures.With. OneProblem carries the tests
 * that expect a single fault; those with several call the reader themselves and inspect the list.
 * Values that must be accepted go through LevelCatalog.Parse. The ranges and list limits are
 * written out as literals, so a change to them has to be repeated here.
 */
using System.Text.Json.Nodes;
using Kraken.Content.Levels;

namespace Kraken.Content.Tests.Levels;

/// <summary>Files that are wrong in ways meant to hurt: they are refused, never crash or stall the game.</summary>
public class LevelLimitsTests
{
    /// <summary>
    /// A label for the problems to carry; the text is passed in beside it. Inside this class the
    /// name hides System.IO.File.
    /// </summary>
    private const string File = "hostile.json";

    /// <summary>
    /// Asserts that the text is refused for exactly one reason and returns it. A fault that also
    /// set off a follow-up problem, such as a missing field, would fail here.
    /// </summary>
    private static LevelProblem OneProblem(string text)
    {
        var problems = new List<LevelProblem>();
        Assert.Null(LevelReader.Read(File, text, problems));
        var problem = Assert.Single(problems);
        Assert.Equal(File, problem.File);
        return problem;
    }

    /// <summary>
    /// The doubled backslashes put JSON escapes into the text, so the file itself is plain ASCII.
    /// In the third row a high surrogate is followed by an escaped A, which does not complete the
    /// pair. The last two rows damage a field's name, so the expected path is quoted and shows the
    /// escape. The fifth also takes totalHealth away, yet only the surrogate may be reported.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Fixture Sloop\"", "\"name\": \"Fixture \\uD800Sloop\"", "name")]
    [InlineData("\"palette\": \"lagoon\"", "\"palette\": \"\\uDC00\"", "palette")]
    [InlineData("\"ship\": \"sloop\"", "\"ship\": \"\\uD800\\u0041\"", "ship")]
    [InlineData("\"kind\": \"crate\"", "\"kind\": \"\\uD83D\"", "props[0].kind")]
    [InlineData("\"totalHealth\": 3", "\"total\\uD800Health\": 3", "\"total\\uD800Health\"")]
    [InlineData("\"radius\": 10", "\"radius\": 10, \"\\uDFFF\": 1", "blastPoint.\"\\uDFFF\"")]
    public void ALoneSurrogateEscapeIsAProblemNamingTheField(string from, string to, string path)
    {
        var text = LevelFixtures.ValidText.Replace(from, to);
        // Replace returns the text unchanged when it finds nothing; this catches a fixture that no
        // longer holds the searched part.
        Assert.NotEqual(LevelFixtures.ValidText, text);

        var problem = OneProblem(text);

        Assert.Equal(path, problem.Path);
        Assert.Contains("lone surrogate", problem.Message);
    }

    [Fact]
    public void ALoneSurrogateCharacterInTheTextNamesItsLine()
    {
        // A single backslash this time: the string holds the surrogate itself, which has no valid
        // UTF-8 form, so the problem is placed by line and not by field.
        var text = LevelFixtures.ValidText.Replace("\"Fixture Sloop\"", "\"Fixture \uD800Sloop\"");

        var problem = OneProblem(text);

        // Positions count from 1: two spaces, the quoted field name, colon, space, opening quote
        // and the eight characters of "Fixture " take 19, so the surrogate is the 20th.
        Assert.Equal("line 3, position 20", problem.Path);
        Assert.Contains("lone surrogate", problem.Message);
    }

    [Fact]
    public void AValidSurrogatePairIsAllowed()
    {
        // The two halves join to one character: 0x10000 + 0x3D * 0x400 + 0x19 = 0x1F419.
        var level = LevelCatalog.Parse(File, LevelFixtures.ValidText.Replace("\"Fixture Sloop\"", "\"Fixture \\uD83D\\uDC19 Sloop\""));

        Assert.Equal("Fixture \U0001F419 Sloop", level.Name);
    }

    // One number of the valid fixture set out of range, by case name.
    private static readonly Dictionary<string, Action<JsonObject>> s_numbers = new()
    {
        ["node position"] = o => Node(o, 3)["position"]![0] = JsonNode.Parse("1e20"),
        ["node handle"] = o => Node(o, 1)["handle"]![2] = JsonNode.Parse("-1e20"),
        ["node up"] = o => Node(o, 2)["up"] = JsonNode.Parse("[1e20, 1, 0]"),
        ["node roll"] = o => Node(o, 2)["roll"] = JsonNode.Parse("1e20"),
        ["node scale too big"] = o => Node(o, 2)["scale"] = JsonNode.Parse("[1e20, 1]"),
        ["node scale too small"] = o => Node(o, 2)["scale"] = JsonNode.Parse("[1, 0.001]"),
        ["deck point"] = o => o.Obj("deck").Arr("polygons")[0]!["points"]![1]![0] = JsonNode.Parse("1e20"),
        ["deck height"] = o => o.Obj("deck").Arr("polygons")[0]!["height"] = JsonNode.Parse("-1e20"),
        ["obstacle centre"] = o => o.Obj("deck").Arr("obstacles")[0]!["center"]![1] = JsonNode.Parse("1e20"),
        ["obstacle radius"] = o => o.Obj("deck").Arr("obstacles")[0]!["radius"] = JsonNode.Parse("1e20"),
        ["obstacle size"] = o => o.Obj("deck").Arr("obstacles")[1]!["size"]![0] = JsonNode.Parse("1e20"),
        ["kraken head"] = o => o.Arr("krakenHead")[1] = JsonNode.Parse("1e20"),
        ["centre root"] = o => o.Arr("centerTentacles")[0]!["root"]![2] = JsonNode.Parse("-1e25"),
        ["bounds marker"] = o => o.Obj("bounds").Arr("maxX")[0] = JsonNode.Parse("1e20"),
        ["mirror point just out"] = o => o.Arr("mirrorPoint")[0] = JsonNode.Parse("100.5"),
        ["spawn point height"] = o => o.Arr("spawnPoints")[0]![1] = JsonNode.Parse("1e20"),
        ["trap height"] = o => o.Arr("traps")[0]!["position"]![1] = JsonNode.Parse("1e20"),
        ["trap yaw"] = o => o.Arr("traps")[0]!["yaw"] = JsonNode.Parse("1e20"),
        ["prop rotation"] = o => o.Arr("props")[0]!["rotation"]![1] = JsonNode.Parse("720"),
        ["over float range"] = o => o.Arr("krakenHead")[0] = JsonNode.Parse("1e39"),
        ["over double range"] = o => o.Arr("krakenHead")[0] = JsonNode.Parse("-1e400"),
        ["spawn interval"] = o => o["soldierSpawnDuration"] = JsonNode.Parse("1e20"),
        ["tiny health"] = o => o["totalHealth"] = JsonNode.Parse("1e-45"),
        ["tentacle duration"] = o => o.Obj("sideTentacles").Obj("left")["durationInSecond"] = JsonNode.Parse("1e-30"),
        ["blast wait"] = o => o.Obj("blastPoint")["waitBeforeExplosion"] = JsonNode.Parse("1e20"),
        ["blast radius"] = o => o.Obj("blastPoint")["radius"] = JsonNode.Parse("1e6"),
        ["blast power"] = o => o.Obj("blastPoint")["power"] = JsonNode.Parse("1e20"),
        ["soldier count"] = o => o["soldierCount"] = JsonNode.Parse("1e20"),
        ["soldier count over int"] = o => o["soldierCount"] = JsonNode.Parse("2147483648"),
        ["soldiers alive"] = o => o["maxSoldierCount"] = 51,
        ["tentacle rate"] = o => o.Obj("attackPoints").Arr("left")[0]!["tentacleRate"] = JsonNode.Parse("1e20"),
    };

    /// <summary>
    /// Takes the left side's nodes, which is why the paths expected for node faults start with
    /// sideTentacles.left.
    /// </summary>
    private static JsonObject Node(JsonObject o, int i) => o.Obj("sideTentacles").Obj("left").Arr("nodes")[i]!.AsObject();

    /// <summary>
    /// Each row names an entry of s_numbers, since an attribute cannot hold a lambda. Most of those
    /// numbers are parsed from text, so 1e39, beyond float, and -1e400, beyond double, reach the
    /// reader and its message as written. Whole-number fields must answer 1e20 and 2147483648, one
    /// more than int holds, with their range too. "From" includes the lower end, while "greater
    /// than 0" leaves zero out.
    /// </summary>
    [Theory]
    [InlineData("node position", "sideTentacles.left.nodes[3].position[0]", "must be from -100 to 100, got 1e20")]
    [InlineData("node handle", "sideTentacles.left.nodes[1].handle[2]", "must be from -100 to 100, got -1e20")]
    [InlineData("node up", "sideTentacles.left.nodes[2].up[0]", "must be from -100 to 100, got 1e20")]
    [InlineData("node roll", "sideTentacles.left.nodes[2].roll", "must be from -360 to 360, got 1e20")]
    [InlineData("node scale too big", "sideTentacles.left.nodes[2].scale[0]", "must be from 0.05 to 10, got 1e20")]
    [InlineData("node scale too small", "sideTentacles.left.nodes[2].scale[1]", "must be from 0.05 to 10, got 0.001")]
    [InlineData("deck point", "deck.polygons[0].points[1][0]", "must be from -100 to 100, got 1e20")]
    [InlineData("deck height", "deck.polygons[0].height", "must be from -100 to 100, got -1e20")]
    [InlineData("obstacle centre", "deck.obstacles[0].center[1]", "must be from -100 to 100, got 1e20")]
    [InlineData("obstacle radius", "deck.obstacles[0].radius", "must be greater than 0 and at most 100, got 1e20")]
    [InlineData("obstacle size", "deck.obstacles[1].size[0]", "must be greater than 0 and at most 100, got 1e20")]
    [InlineData("kraken head", "krakenHead[1]", "must be from -100 to 100, got 1e20")]
    [InlineData("centre root", "centerTentacles[0].root[2]", "must be from -100 to 100, got -1e25")]
    [InlineData("bounds marker", "bounds.maxX[0]", "must be from -100 to 100, got 1e20")]
    [InlineData("mirror point just out", "mirrorPoint[0]", "must be from -100 to 100, got 100.5")]
    [InlineData("spawn point height", "spawnPoints[0][1]", "must be from -100 to 100, got 1e20")]
    [InlineData("trap height", "traps[0].position[1]", "must be from -100 to 100, got 1e20")]
    [InlineData("trap yaw", "traps[0].yaw", "must be from -360 to 360, got 1e20")]
    [InlineData("prop rotation", "props[0].rotation[1]", "must be from -360 to 360, got 720")]
    [InlineData("over float range", "krakenHead[0]", "must be from -100 to 100, got 1e39")]
    [InlineData("over double range", "krakenHead[0]", "must be from -100 to 100, got -1e400")]
    [InlineData("spawn interval", "soldierSpawnDuration", "must be from 0.1 to 600, got 1e20")]
    [InlineData("tiny health", "totalHealth", "must be from 1 to 1000, got 1e-45")]
    [InlineData("tentacle duration", "sideTentacles.left.durationInSecond", "must be from 1 to 3600, got 1e-30")]
    [InlineData("blast wait", "blastPoint.waitBeforeExplosion", "must be from 0 to 60, got 1e20")]
    [InlineData("blast radius", "blastPoint.radius", "must be greater than 0 and at most 100, got 1e6")]
    [InlineData("blast power", "blastPoint.power", "must be greater than 0 and at most 10000, got 1e20")]
    [InlineData("soldier count", "soldierCount", "must be from 0 to 1000, got 1e20")]
    [InlineData("soldier count over int", "soldierCount", "must be from 0 to 1000, got 2147483648")]
    [InlineData("soldiers alive", "maxSoldierCount", "must be from 1 to 50, got 51")]
    [InlineData("tentacle rate", "attackPoints.left[0].tentacleRate", "must be from 0 to 62, got 1e20")]
    public void ANumberOutOfItsRangeIsRefusedWithTheRange(string fault, string path, string message)
    {
        // A misspelt case name throws here, and an entry without a row above is not run.
        var problem = OneProblem(LevelFixtures.With(s_numbers[fault]));

        Assert.Equal(path, problem.Path);
        Assert.Equal(message, problem.Message);
    }

    [Fact]
    public void NumbersAtTheEndsOfTheirRangesAreAccepted()
    {
        var level = LevelCatalog.Parse(File, LevelFixtures.With(o =>
        {
            o["krakenHead"] = JsonNode.Parse("[-100, 100, -100]");
            o["soldierSpawnDuration"] = 0.1;
            o["totalHealth"] = 1000;
            // The exponent form must be read as the whole number 1000, even though the field is an
            // integer.
            o["soldierCount"] = JsonNode.Parse("1e3");
            o["maxSoldierCount"] = 50;
            o.Obj("blastPoint")["power"] = 10000;
            o.Arr("traps")[0]!["yaw"] = -360;
            Node(o, 2)["scale"] = JsonNode.Parse("[0.05, 10]");
        }));

        // Compared exactly, so 0.1 has to come back as the nearest float. Power, yaw and scale are
        // not compared; for them it is enough that the level is not refused.
        Assert.Equal(new System.Numerics.Vector3(-100, 100, -100), level.KrakenHead);
        Assert.Equal((0.1f, 1000f, 1000, 50), (level.SoldierSpawnDuration, level.TotalHealth, level.SoldierCount, level.MaxSoldierCount));
    }

    [Theory]
    [InlineData("spawnPoints", 32)]
    [InlineData("attackPoints.left", 32)]
    [InlineData("sideTentacles.right.nodes", 64)]
    [InlineData("centerTentacles", 8)]
    [InlineData("traps", 32)]
    [InlineData("pickupSpawnPoints", 32)]
    [InlineData("props", 32)]
    [InlineData("explodingBarrels", 32)]
    [InlineData("deck.polygons", 16)]
    [InlineData("deck.polygons[0].points", 64)]
    [InlineData("deck.obstacles", 32)]
    public void AListLongerThanItsLimitIsRefusedWithTheLimit(string path, int limit)
    {
        var text = LevelFixtures.With(o =>
        {
            // Find returns the live list, so adding to it changes the level. The loop stops at
            // limit + 1 entries, 33 for a limit of 32, the shortest list that must be refused. It
            // copies the first entry, so the fixture needs at least one in each of these lists,
            // and clones it because a node cannot have two parents.
            var list = (JsonArray)Find(o, path);
            while (list.Count <= limit)
                list.Add(list[0]!.DeepClone());
        });

        var problem = OneProblem(text);

        Assert.Equal(path, problem.Path);
        Assert.Equal($"has {limit + 1} entries, over the limit of {limit}", problem.Message);
    }

    /// <summary>
    /// Follows a path in the form the reader reports, with at most one index for each part.
    /// </summary>
    private static JsonNode Find(JsonObject o, string path)
    {
        JsonNode node = o;
        foreach (var part in path.Split('.'))
        {
            var name = part.Split('[')[0];
            node = node[name]!;
            // Splitting "polygons[0]" at both brackets gives "polygons", "0" and an empty string,
            // so item 1 is the index.
            if (part.Contains('['))
                node = node[int.Parse(part.Split('[', ']')[1], System.Globalization.CultureInfo.InvariantCulture)]!;
        }
        return node;
    }

    [Fact]
    public void AFileWithThousandsOfProblemsListsTheFirstFiftyAndCountsTheRest()
    {
        var text = LevelFixtures.With(o =>
        {
            // New names go to the end of the object, so the valid fields come first and extra0 is
            // the first unknown one.
            for (var i = 0; i < 20_000; i++)
                o[$"extra{i}"] = i;
        });
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, text, problems));

        // Fifty problems and one closing entry that counts the rest: 20000 - 50 = 19950.
        Assert.Equal(LevelLimits.MaxProblemsPerFile + 1, problems.Count);
        // Only the first unknown field lists the known names; repeating them fifty times would
        // swamp the message.
        Assert.StartsWith("unknown field (known here: name, ship, ", problems[0].Message);
        Assert.All(problems.Skip(1).Take(49), p => Assert.Equal("unknown field", p.Message));
        Assert.Equal("extra49", problems[49].Path);
        Assert.Equal(new LevelProblem(File, "(file)", "19950 more problems not listed (only the first 50 of a file are)") { Omitted = 19_950 },
            problems[50]);
        var ex = new LevelLoadException(problems);
        var lines = ex.Message.Split('\n');
        // The header adds the omitted problems to the listed ones, so it says 20000 although the
        // list has 51 entries.
        Assert.Equal("20000 problems in the level files (1 file):", lines[0]);
        // The header, fifty problems and the closing count make 52 lines.
        Assert.Equal(52, lines.Length);
        Assert.True(ex.Message.Length < 4000, $"{ex.Message.Length} characters");
    }

    [Fact]
    public void TextFromTheFileIsShownShortAndWithoutControlCharacters()
    {
        // The escape character sits behind 5000 letters, so the text is both too long and
        // unprintable.
        var longName = new string('x', 5000) + "\u001b[2J";
        var text = LevelFixtures.With(o =>
        {
            o["\u001b]0;pwned\u0007"] = 1;
            o["tapToPlay"] = longName;
            o["ship"] = "\u202Egalleon";
        });
        var problems = new List<LevelProblem>();

        Assert.Null(LevelReader.Read(File, text, problems));

        Assert.Equal(3, problems.Count);
        foreach (var p in problems)
        {
            var shown = p.ToString();
            Assert.True(shown.Length < 500, shown);
            // The second test is needed for U+202E, which turns the direction of text around: it
            // is a format character, and IsControl does not report it.
            Assert.DoesNotContain(shown, c => char.IsControl(c) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
        }
        // The order is not that of the edits above: ship comes first and the unknown field last.
        Assert.Equal("ship", problems[0].Path);
        Assert.StartsWith("unknown ship kind '\\u202Egalleon'", problems[0].Message);
        Assert.Equal("tapToPlay", problems[1].Path);
        Assert.StartsWith("expected true or false, found text \"xxxx", problems[1].Message);
        // The ellipsis marks the cut, and the closing quote is still added after it.
        Assert.EndsWith("…\"", problems[1].Message);
        Assert.Equal("\"\\u001B]0;pwned\\u0007\"", problems[2].Path);
    }

    [Fact]
    public void TheParsersQuoteOfTheFileIsShownShortAndWithoutControlCharacters()
    {
        // The parser quotes the file from a bad literal on, up to the end of the file.
        var text = LevelFixtures.ValidText.Replace("\"tapToPlay\": false", "\"tapToPlay\": fa\u000bl}se");

        // The replacement is not checked here, but if it found nothing the valid text would be
        // accepted and OneProblem would fail.
        var problem = OneProblem(text);

        // The 18th character is the control character inside the broken literal, after two spaces,
        // the field name, colon, space and "fa".
        Assert.Equal("line 6, position 18", problem.Path);
        Assert.Equal(
            "invalid JSON: 'fa\\u000Bl}se,\\u000A  \"soldierCount\": 3,\\u000A  \"maxSold…' is an invalid JSON literal. Expected the literal 'false'.",
            problem.Message);
    }

    /// <summary>
    /// Quotes make an empty or blank name visible in the path, while a plain misspelling is shown
    /// bare.
    /// </summary>
    [Theory]
    [InlineData("  ", "\"  \"")]
    [InlineData("", "\"\"")]
    [InlineData("with space", "\"with space\"")]
    [InlineData("soldierCont", "soldierCont")]
    public void AnUnknownFieldWithAStrangeNameIsShownQuoted(string name, string path)
    {
        var problem = OneProblem(LevelFixtures.With(o => o[name] = 1));

        Assert.Equal(path, problem.Path);
        // Only the start is compared, because the message goes on to list the known fields.
        Assert.StartsWith("unknown field", problem.Message);
    }

    [Theory]
    [InlineData("", "must not be empty")]
    [InlineData("Tab\there", "must not hold control characters")]
    [InlineData("A name far too long to be shown anywhere in the game, longer than eighty characters", "is 83 characters long, over the limit of 80")]
    public void ANameMustBeShortPrintableText(string name, string message)
    {
        // Writing the tree escapes the tab, so the JSON is valid and the refusal comes from the
        // rule for names, not from the parser.
        var problem = OneProblem(LevelFixtures.With(o => o["name"] = name));

        Assert.Equal("name", problem.Path);
        Assert.Equal(message, problem.Message);
    }
}
