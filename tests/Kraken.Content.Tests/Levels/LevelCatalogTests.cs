/*
 * Checks how LevelCatalog turns a folder, or a single text, into levels, and what it reports when
 * it cannot. The tests write real files into a temporary folder, load it, and compare the levels
 * or the problems carried by LevelLoadException. Exact messages are compared in many places, so
 * rewording one in the loader means changing it here. The tests that need links or pipes return
 * early on Windows.
 */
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
        // The names separate text order from number order: "1-c" comes after "03" because '1'
        // follows '0', and before "10-b" because '-' sorts before '0'. Each level is named after
        // its file, so the test can also tell that contents stay with their file name.
        foreach (var name in new[] { "10-b.json", "02-a.json", "1-c.json", "03-upper.JSON" })
            folder.Write(name, LevelFixtures.With(o => o["name"] = name));
        // Not levels: other extensions, editor leftovers, a sub-folder's files.
        folder.Write("notes.txt", "not a level").Write("04-x.json.bak", "{").Write(".#05-lock.json", "{").Write("06-x.jsonc", "{");
        Directory.CreateDirectory(Path.Combine(folder.Path, "drafts"));
        // The draft is broken JSON, as are most of the decoys above, so reading it would make the
        // load throw.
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
        // Good files stand between the faulty ones, so the load has to carry on past a failure to
        // find the later problems.
        folder.Write("01-good.json", LevelFixtures.ValidText)
            .Write("02-two-faults.json", LevelFixtures.With(o =>
            {
                // Two independent faults in one file: a value below its range, and a right side
                // left with one attack point against two on the left.
                o["maxSoldierCount"] = 0;
                o.Obj("attackPoints").Arr("right").RemoveAt(0);
            }))
            .Write("03-syntax.json", "{\n  \"name\": \"Broken\",,\n}")
            .Write("04-good.json", LevelFixtures.ValidText)
            .Write("05-no-tentacles.json", LevelFixtures.With(o => o["centerTentacles"] = new JsonArray()));

        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path));

        // Position 20 is the second comma of the broken line, counting from 1. The text after
        // "JSON: " is cut off before comparing, since it is the parser's own wording.
        Assert.Equal(
            [
                "02-two-faults.json: maxSoldierCount: must be from 1 to 50, got 0",
                "02-two-faults.json: attackPoints: left and right must hold as many points each, got 2 left and 1 right",
                "03-syntax.json: line 2, position 20: invalid JSON: ",
                "05-no-tentacles.json: centerTentacles: needs at least one centre tentacle",
            ],
            ex.Problems.Select(p => p.File == "03-syntax.json" ? p.ToString()[..(p.ToString().IndexOf("JSON: ") + 6)] : p.ToString()));
        var lines = ex.Message.Split('\n');
        // The first file contributes two problems and the other two one each: 4 problems in 3
        // files. The good files are not counted.
        Assert.Equal("4 problems in the level files (3 files):", lines[0]);
        Assert.Equal(ex.Problems.Select(p => "  " + p), lines.Skip(1));
    }

    [Fact]
    public void AFileThatIsNotUtf8IsReported()
    {
        using var folder = new TempDirectory();
        // 0xE9 opens a three-byte sequence in UTF-8, and the quote after it cannot continue one.
        // The rest is well-formed JSON, so only the encoding is at fault.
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
        // Pins the singular wording for one problem in one file, next to the plural form tested
        // above.
        Assert.Equal($"1 problem in the level files (1 file):\n  {missing}: (folder): the level folder does not exist", absent.Message);
    }

    [Fact]
    public void ParseThrowsWithTheFilesProblems()
    {
        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Parse("x.json", LevelFixtures.With(o => o["ship"] = "raft")));

        Assert.Equal("x.json: ship: unknown ship kind 'raft' (known: sloop, brig, galleon)", Assert.Single(ex.Problems).ToString());
    }
    [Fact]
    public async Task OnlyRegularFilesAreReadAndEverythingElseNamedJsonIsReported()
    {
        if (OperatingSystem.IsWindows())
            return; // Pipes, devices and these links are the Unix file system's.
        using var folder = new TempDirectory();
        folder.Write("01-good.json", LevelFixtures.ValidText);
        // This link leads to a regular file and is missing from the expected problems, which shows
        // that it was accepted.
        File.CreateSymbolicLink(folder.File("02-linked.json"), folder.File("01-good.json"));
        // Reading this device never reaches an end, so it has to be turned down before its
        // contents are read.
        File.CreateSymbolicLink(folder.File("03-zero.json"), "/dev/zero");
        // The mode is 0644: the owner may read and write, others only read. mkfifo returns 0 on
        // success, so the assertion stops the test if no pipe was made.
        Assert.Equal(0, MakeFifo(folder.File("04-pipe.json"), 0b110_100_100));
        Directory.CreateDirectory(folder.File("05-folder.json"));
        Directory.CreateSymbolicLink(folder.File("06-folder-link.json"), folder.Path);
        File.CreateSymbolicLink(folder.File("07-dangling.json"), folder.File("nothing-here"));
        // The link points to itself, so following it never arrives at a file.
        File.CreateSymbolicLink(folder.File("08-loop.json"), folder.File("08-loop.json"));
        folder.Write("09-empty.json", "");
        // One byte over the limit, the smallest size that must be refused: 1048577 against
        // 1048576.
        File.WriteAllBytes(folder.File("10-huge.json"), new byte[LevelLimits.MaxFileBytes + 1]);

        // A pipe nobody writes to would block the reader for good: the load must still come back.
        var load = Task.Run(() => Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path)));
        // WhenAny returns whichever task ends first, so a blocked load fails the test after 30
        // seconds instead of hanging the run.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "loading the level folder hung");
        // The task has finished by now; awaiting it hands over the exception or rethrows a failed
        // assertion from inside it.
        var ex = await load;

        Assert.Equal(
            [
                "03-zero.json: (file): is empty or not a regular file (devices, pipes and sockets are not read)",
                "04-pipe.json: (file): is empty or not a regular file (devices, pipes and sockets are not read)",
                "05-folder.json: (file): is a folder, not a level file",
                "06-folder-link.json: (file): is a folder, not a level file",
                $"07-dangling.json: (file): is a link to {folder.File("nothing-here")}, which does not exist",
                "08-loop.json: (file): is a link that cannot be followed (it loops or goes too deep)",
                "09-empty.json: (file): is empty or not a regular file (devices, pipes and sockets are not read)",
                "10-huge.json: (file): is 1048577 bytes, over the limit of 1048576 (1 MiB)",
            ],
            ex.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void ALinkToARegularLevelFileIsRead()
    {
        if (OperatingSystem.IsWindows())
            return; // Making links needs rights there that a test run may not have.
        using var folder = new TempDirectory();
        using var elsewhere = new TempDirectory();
        elsewhere.Write("kept-here.json", LevelFixtures.With(o => o["name"] = "Linked"));
        File.CreateSymbolicLink(folder.File("01-linked.json"), elsewhere.File("kept-here.json"));

        var level = Assert.Single(LevelCatalog.Load(folder.Path).Levels);

        // The level goes by the name of the link, not of the file it points to, so the link's name
        // is what places it in the order.
        Assert.Equal(("01-linked.json", "Linked"), (level.FileName, level.Name));
    }

    [Fact]
    public void TooManyLevelFilesAreRefusedBeforeAnyIsRead()
    {
        using var folder = new TempDirectory();
        // The loop includes the limit itself and so writes one file too many, 000 to 100. Each
        // holds broken JSON, so a single problem in the result shows that none was parsed.
        for (var i = 0; i <= LevelLimits.MaxLevelFiles; i++)
            folder.Write($"{i:000}.json", "{");

        var ex = Assert.Throws<LevelLoadException>(() => LevelCatalog.Load(folder.Path));

        Assert.Equal(new LevelProblem(folder.Path, "(folder)", "holds 101 level files, over the limit of 100"), Assert.Single(ex.Problems));
    }

    [Fact]
    public void AByteOrderMarkIsAllowed()
    {
        using var folder = new TempDirectory();
        // EF BB BF is the UTF-8 byte order mark, which is not part of JSON and has to be skipped
        // before parsing.
        File.WriteAllBytes(folder.File("01-bom.json"), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(LevelFixtures.ValidText)]);

        Assert.Equal("Fixture Sloop", Assert.Single(LevelCatalog.Load(folder.Path).Levels).Name);
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe file, so this goes to the C library. It
    /// exists only on Unix systems, and the caller must have ruled out Windows first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
