using System.Text.Json.Nodes;
using Kraken.Content.Levels;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Levels;

public class LevelCatalogTests
{
    [Fact]
    public void LevelsPlayInFileNameOrderAndOnlyJsonFilesDirectlyInTheFolderCount()
    {
        using var folder = new TempDirectory();
        foreach (var name in new[] { "10-b.json", "02-a.json", "1-c.json", "03-upper.JSON" })
            folder.Write(name, LevelFixtures.With(o => o["name"] = name));
        // Not levels: other extensions, editor leftovers, a sub-folder's files.
        folder.Write("notes.txt", "not a level").Write("04-x.json.bak", "{").Write(".#05-lock.json", "{").Write("06-x.jsonc", "{");
        Directory.CreateDirectory(Path.Combine(folder.Path, "drafts"));
        File.WriteAllText(Path.Combine(folder.Path, "drafts", "00-draft.json"), "{");

        var catalog = LevelCatalog.Load(folder.Path);

        Assert.Equal(["02-a.json", "03-upper.JSON", "1-c.json", "10-b.json"], catalog.Levels.Select(l => l.FileName));
        Assert.Equal(["02-a.json", "03-upper.JSON", "1-c.json", "10-b.json"], catalog.Levels.Select(l => l.Name));
        Assert.Equal(Path.GetFullPath(folder.Path), catalog.Folder);
    }

    [Fact]
    public void EveryProblemOfEveryFileIsReportedAtOnce()
    {
        using var folder = new TempDirectory();
        folder.Write("01-good.json", LevelFixtures.ValidText)
            .Write("02-two-faults.json", LevelFixtures.With(o =>
            {
                o["maxSoldierCount"] = 0;
                o.Obj("attackPoints").Arr("right").RemoveAt(0);
            }))
            .Write("03-syntax.json", "{\n  \"name\": \"Broken\",,\n}")
            .Write("04-good.json", LevelFixtures.ValidText)
            .Write("05-no-tentacles.json", LevelFixtures.With(o => o["centerTentacles"] = new JsonArray()));

        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path));

        Assert.Equal(
            [
                "02-two-faults.json: maxSoldierCount: must be 1 or more, got 0",
                "02-two-faults.json: attackPoints: left and right must hold as many points each, got 2 left and 1 right",
                "03-syntax.json: line 2, position 20: invalid JSON: ",
                "05-no-tentacles.json: centerTentacles: needs at least one centre tentacle",
            ],
            ex.Problems.Select(p => p.File == "03-syntax.json" ? p.ToString()[..(p.ToString().IndexOf("JSON: ") + 6)] : p.ToString()));
        var lines = ex.Message.Split('\n');
        Assert.Equal("4 problems in the level files (3 files):", lines[0]);
        Assert.Equal(ex.Problems.Select(p => "  " + p), lines.Skip(1));
    }

    [Fact]
    public void AFileThatIsNotUtf8IsReported()
    {
        using var folder = new TempDirectory();
        File.WriteAllBytes(Path.Combine(folder.Path, "01-latin1.json"), [(byte)'{', (byte)'"', 0xE9, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path));

        Assert.Equal(new LevelProblem("01-latin1.json", "(file)", "is not UTF-8 text"), Assert.Single(ex.Problems));
    }

    [Fact]
    public void AMissingOrEmptyFolderIsReported()
    {
        using var folder = new TempDirectory();
        folder.Write("readme.md", "# no levels here");
        var missing = Path.Combine(folder.Path, "nowhere");

        var empty = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path));
        var absent = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(missing));

        Assert.Equal(new LevelProblem(folder.Path, "(folder)", "holds no level files (*.json)"), Assert.Single(empty.Problems));
        Assert.Equal(new LevelProblem(missing, "(folder)", "the level folder does not exist"), Assert.Single(absent.Problems));
        Assert.Equal($"1 problem in the level files (1 file):\n  {missing}: (folder): the level folder does not exist", absent.Message);
    }

    [Fact]
    public void ParseThrowsWithTheFilesProblems()
    {
        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Parse("x.json", LevelFixtures.With(o => o["ship"] = "raft")));

        Assert.Equal("x.json: ship: unknown ship kind 'raft' (known: sloop, brig, galleon)", Assert.Single(ex.Problems).ToString());
    }
}
