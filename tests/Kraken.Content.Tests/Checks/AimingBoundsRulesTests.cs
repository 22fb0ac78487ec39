/*
 * Checks the rules that keep the aiming point on a ship's deck, both on their own and through the
 * whole content check. The theory puts new bounds on a copy of the first catalog level and
 * compares the reported problems, in order, with the expected ones. The last test writes a changed
 * level file to a temporary folder, so the same rules are reached by way of file loading and the
 * printed report. The catalog is loaded once, on first use, and shared.
 */
using System.Text.RegularExpressions;
using Kraken.Content.Checks;
using Kraken.Content.Levels;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Checks;

public class AimingBoundsRulesTests
{
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    // Calm Waters: a sloop, 6 wide and 14 long, narrowing from z 3.5 to 1.8 wide at the bow (z 7).
    private static LevelFile CalmWaters => s_catalog.Value.Levels[0];

    /// <summary>
    /// The record is copied, so the shared catalog level keeps its own bounds. X is mirrored about
    /// the middle and y comes from the level's aiming point: a maxX of 2.4 gives a minX of -2.4.
    /// </summary>
    private static LevelFile WithBounds(LevelFile file, float maxX, float minZ, float maxZ)
    {
        var y = file.AimingPoint.Y;
        return file with { Bounds = new BoundsData(new(-maxX, y, 0), new(maxX, y, 0), new(0, y, minZ), new(0, y, maxZ)) };
    }

    /// <summary>
    /// Each limit leaves half a unit to the edge. At z 5.8 the bow has narrowed by 2.3 / 3.5 of
    /// 4.2, so the deck is 6 - 2.76 = 3.24 wide and x may reach 1.62 - 0.5 = 1.12. At z 4.6 the
    /// same sum allows 1.84, which is why 1.8 passes.
    /// </summary>
    public static TheoryData<string, float, float, float, string[]> Cases => new()
    {
        { "inside the deck everywhere", 1.8f, -5.8f, 4.6f, [] },
        {
            // The bounds the levels shipped with: the bow corners stand over the sea.
            "wide amidships and reaching into the narrowing bow", 2.4f, -5.8f, 5.8f,
            ["bounds.minX: x -2.4 with bounds.maxZ at z 5.8 lets the aiming point over the side into the sea (the deck is 3.24 wide there; keep x within 1.12 of the middle, or bring maxZ in)",
             "bounds.maxX: x 2.4 with bounds.maxZ at z 5.8 lets the aiming point over the side into the sea (the deck is 3.24 wide there; keep x within 1.12 of the middle, or bring maxZ in)"]
        },
        {
            "wider than the beam", 2.8f, -5.8f, 3f,
            ["bounds.minX: x -2.8 with bounds.minZ at z -5.8 lets the aiming point over the side into the sea (the deck is 6 wide there; keep x within 2.5 of the middle, or bring minZ in)",
             "bounds.minX: x -2.8 with bounds.maxZ at z 3 lets the aiming point over the side into the sea (the deck is 6 wide there; keep x within 2.5 of the middle, or bring maxZ in)",
             "bounds.maxX: x 2.8 with bounds.minZ at z -5.8 lets the aiming point over the side into the sea (the deck is 6 wide there; keep x within 2.5 of the middle, or bring minZ in)",
             "bounds.maxX: x 2.8 with bounds.maxZ at z 3 lets the aiming point over the side into the sea (the deck is 6 wide there; keep x within 2.5 of the middle, or bring maxZ in)"]
        },
        {
            "past both ends", 0.3f, -6.8f, 7.5f,
            ["bounds.minZ: z -6.8 lets the aiming point off the stern (the deck ends at z -7; keep it at -6.5 or more)",
             "bounds.maxZ: z 7.5 lets the aiming point off the bow (the deck ends at z 7; keep it at 6.5 or less)"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bounds_that_let_the_marker_off_the_deck_are_reported_by_field(string because, float maxX, float minZ, float maxZ, string[] expected)
    {
        var problems = AimingBoundsRules.Problems(WithBounds(CalmWaters, maxX, minZ, maxZ));

        Assert.True(expected.SequenceEqual(problems), $"{because}:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public void A_tap_level_has_no_dragged_marker_to_keep_on_deck()
    {
        var tap = CalmWaters with { TapToPlay = true };

        // On a level with a dragged marker these bounds would break each limit, so an empty result
        // comes from TapToPlay alone.
        Assert.Empty(AimingBoundsRules.Problems(WithBounds(tap, 5f, -9f, 9f)));
    }

    [Fact]
    public void The_content_check_names_the_level_file_level_and_field()
    {
        using var folder = new TempDirectory();
        var text = File.ReadAllText(Path.Combine(LevelCatalog.DefaultFolder, CalmWaters.FileName));
        text = Regex.Replace(text, "\"maxZ\": \\[0, 1.5, [0-9.]+\\]", "\"maxZ\": [0, 1.5, 6.8]");
        File.WriteAllText(folder.File(CalmWaters.FileName), text);
        var output = new StringWriter();

        var code = ContentCheck.Run(output, folder.Path);

        Assert.Equal(ContentCheck.ProblemsFound, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("level 1 (Calm Waters): bounds.maxZ: z 6.8 lets the aiming point off the bow (the deck ends at z 7; keep it at 6.5 or less)", lines);
        Assert.Contains(lines, l => l.StartsWith("level 1 (Calm Waters): bounds.maxX: x 1.8 with bounds.maxZ at z 6.8", StringComparison.Ordinal));
        // At z 6.8 the deck is 2.04 wide, which leaves 0.52 on each side, so the file's x of 1.8
        // fails at minX and at maxX; with maxZ itself that makes 3.
        Assert.Equal("content check: 1 level, 3 problems", lines[^1]);
    }
}
