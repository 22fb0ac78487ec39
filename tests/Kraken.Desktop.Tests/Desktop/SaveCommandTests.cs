/*
 * Runs the kraken executable as a child process and checks its "save" command through what a
 * caller can observe: exit code, both output streams and the bytes left on disk. Most tests go
 * through Run, which feeds standard input and collects the results. The kill test uses Start
 * directly because it has to end the process itself. The sample saves come from a folder found by
 * walking up from the test binaries, and files the tests write go into a temporary directory. The
 * tests share no mutable state and can run in any order.
 */
using System.Diagnostics;
using System.Text;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>"kraken save show" and "kraken save write" as a player runs them, and a save killed half-way.</summary>
public sealed class SaveCommandTests
{
    /// <summary>
    /// The plus sign is how .NET reflection names a nested type. It has to be a const because the
    /// InlineData attributes below build their JSON from it.
    /// </summary>
    private const string SHOP = "QuorTemplateNamespace.ShopModule+SaveData";

    /// <summary>Save files of every shape, written by the runtime's own serializer (kept with the framework's tests).</summary>
    private static string RuntimeFiles()
    {
        // Parent is null at the root of the drive, which ends the walk and leads to the exception,
        // so a missing folder fails loudly instead of yielding a theory without cases.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "QuorTemplate.Tests", "Economy", "RuntimeFiles");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no tests/QuorTemplate.Tests/Economy/RuntimeFiles above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Only the bare file name is passed on, so test names do not depend on where the repository
    /// lies. The test joins it with RuntimeFiles() again.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => Directory.GetFiles(RuntimeFiles(), "*.dat").Order().Select(f => new object[] { Path.GetFileName(f) });

    private static ProcessStartInfo Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // argument on as one piece, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// A null input gives the child an empty standard input, not an open one.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string? input, params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        // Both reads start before any input is written. If they waited, a child that filled an
        // output pipe would block, stop reading its input, and leave both processes stuck.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (input != null)
            p.StandardInput.Write(input);
        // Closing the stream is what tells the child that its input has ended; without it a child
        // reading to the end would wait until the timeout.
        p.StandardInput.Close();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(true);
            throw new TimeoutException("kraken save did not exit within a minute");
        }
        // The process has exited here, and Result waits for the rest of each stream to be read.
        return (p.ExitCode, output.Result, error.Result);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Show_then_write_then_show_gives_back_the_same_json(string file)
    {
        using var dir = new TempDirectory();
        var (code, json, error) = Run(null, "save", "show", Path.Combine(RuntimeFiles(), file));
        Assert.True(code == ExitCodes.Done, error);
        Assert.Equal("", error);

        var written = dir.File("copy.dat");
        (code, _, error) = Run(json, "save", "write", written);
        Assert.True(code == ExitCodes.Done, error);
        (code, var again, error) = Run(null, "save", "show", written);

        Assert.True(code == ExitCodes.Done, error);
        // This compares the JSON, not the files, so it proves that the values survive but says
        // nothing of the byte layout. The next test checks the bytes for one file.
        Assert.Equal(json, again);
    }

    [Fact]
    public void Show_prints_every_member_lists_cut_to_their_size_and_write_makes_the_runtimes_bytes()
    {
        var typical = Path.Combine(RuntimeFiles(), "shop-typical.dat");
        var (code, json, _) = Run(null, "save", "show", typical);

        Assert.Equal(ExitCodes.Done, code);
        // The raw string takes its line breaks from the source file, hence the normalising to \n.
        // The blank line before the closing quotes stands for the newline that ends the output.
        Assert.Equal("""
            {
              "type": "QuorTemplateNamespace.ShopModule+SaveData",
              "fields": {
                "coins": 1250,
                "unlockedItems": [
                  "hat_default",
                  "hat_pirate",
                  "skin_red"
                ],
                "equippedItems": [
                  "hat_pirate",
                  "skin_red"
                ],
                "nextFreeUnlock": "hat_captain",
                "nextFreeUnlockProgress": 5
              }
            }

            """.ReplaceLineEndings("\n"), json);

        // Lists built by one add per item, equal IDs as one string: the file the shop itself writes.
        using var dir = new TempDirectory();
        Assert.Equal(ExitCodes.Done, Run(json, "save", "write", dir.File("configuration.dat")).Code);
        // Bytes also catch what the JSON cannot show: "hat_pirate" and "skin_red" stand in both
        // lists, and the JSON looks the same whether each is stored once or twice.
        Assert.Equal(File.ReadAllBytes(typical), File.ReadAllBytes(dir.File("configuration.dat")));
    }

    [Fact]
    public void Coins_keep_all_64_bits_and_a_missing_id_is_null()
    {
        using var dir = new TempDirectory();
        // Three dollar signs make {{{ }}} the interpolation marks, so the JSON's own closing }}
        // stays plain text. The numbers are the lowest 64-bit and the highest 32-bit integer.
        var json = $$$"""{"type": "{{{SHOP}}}", "fields": {"coins": -9223372036854775808, "unlockedItems": [], "equippedItems": ["шляпа", null], "nextFreeUnlock": null, "nextFreeUnlockProgress": 2147483647}}""";

        Assert.Equal(ExitCodes.Done, Run(json, "save", "write", dir.File("c.dat")).Code);
        var (code, shown, _) = Run(null, "save", "show", dir.File("c.dat"));

        Assert.Equal(ExitCodes.Done, code);
        Assert.Contains("\"coins\": -9223372036854775808,", shown);
        Assert.Contains("\"nextFreeUnlock\": null,", shown);
        Assert.Contains("\"шляпа\",\n      null", shown);
        Assert.Contains("\"nextFreeUnlockProgress\": 2147483647", shown);
    }

    /// <summary>
    /// All the members of a valid shop record. A case that appends to it is therefore refused for
    /// the addition alone, not for something missing.
    /// </summary>
    private const string FIELDS = "\"coins\": 1, \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0";

    /// <summary>
    /// Each case pairs an input with a fragment of the expected message. The limits are tried one
    /// step outside: 9223372036854775808 for the 64-bit coins, 2147483648 for the 32-bit progress.
    /// List positions count from zero, so the 3 in ["a", 3] is reported as [1].
    /// </summary>
    [Theory]
    [InlineData("[1]", "must be an object")]
    [InlineData("{\"type\": \"" + SHOP + "\"}", "lacks the member \"fields\"")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {" + FIELDS + "}, \"more\": 1}", "unknown member \"more\"")]
    [InlineData("{\"type\": \"Evil.Type\", \"fields\": {}}", "'Evil.Type' is not a save record type")]
    [InlineData("{\"type\": 5, \"fields\": {}}", "\"type\" must be a string")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1}}", "lacks the member \"unlockedItems\"")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {" + FIELDS + ", \"stage\": 1}}", "unknown member \"stage\"")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {" + FIELDS + ", \"coins\": 2}}", "\"coins\" twice")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": \"1\", \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"coins\" must be a whole number")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1.5, \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"coins\" must be a whole number from -9223372036854775808 to 9223372036854775807, not 1.5")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 9223372036854775808, \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"coins\"")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1, \"unlockedItems\": [\"a\", 3], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"unlockedItems\"[1] must be a string or null")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1, \"unlockedItems\": null, \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"unlockedItems\" must be a list of strings")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1, \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": 7, \"nextFreeUnlockProgress\": 0}}", "\"fields\".\"nextFreeUnlock\" must be a string or null")]
    [InlineData("{\"type\": \"" + SHOP + "\", \"fields\": {\"coins\": 1, \"unlockedItems\": [], \"equippedItems\": [], \"nextFreeUnlock\": null, \"nextFreeUnlockProgress\": 2147483648}}", "\"fields\".\"nextFreeUnlockProgress\" must be a whole number from -2147483648")]
    [InlineData("{\"type\": \"QuorTemplateNamespace.GalleryModule+SaveData\", \"fields\": {\"passedLevels\": [], \"highscores\": [1, true], \"activeLevelIndex\": 0, \"activeLevelID\": null, \"stage\": 0, \"checkpoint\": 0, \"totalPlayedLevelCount\": 0}}", "\"fields\".\"highscores\"[1] must be a whole number")]
    [InlineData("{\"type\": ", "standard input is not JSON")]
    public void Write_refuses_json_that_is_not_a_record_naming_the_member_and_writes_nothing(string json, string problem)
    {
        using var dir = new TempDirectory();
        var file = dir.File("configuration.dat");

        var (code, output, error) = Run(json, "save", "write", file);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains(problem, error);
        Assert.StartsWith($"kraken save write: '{file}': ", error);
        // Exactly one line once the final newline is trimmed, so a stack trace or a second message
        // fails here.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Show_says_why_a_file_cannot_be_read_without_a_stack_trace()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("text.dat"), "not a save");
        // The first 600 bytes keep the start of a real save, so this file gets past the header
        // check that stops text.dat and fails later with another message. The sample must be at
        // least 600 bytes long, or the range throws.
        File.WriteAllBytes(dir.File("cut.dat"), File.ReadAllBytes(Path.Combine(RuntimeFiles(), "shop-typical.dat"))[..600]);

        foreach (var (file, problem) in new[] { ("missing.dat", "no such file"), ("text.dat", "header is missing"), ("cut.dat", "the stream is damaged") })
        {
            var (code, output, error) = Run(null, "save", "show", dir.File(file));
            Assert.Equal(ExitCodes.BadArguments, code);
            Assert.Equal("", output);
            Assert.Contains(problem, error);
            Assert.DoesNotContain("   at ", error);
            Assert.Single(error.TrimEnd('\n').Split('\n'));
        }
        // Usage after an incomplete command goes to standard error with a failing code; help that
        // was asked for goes to standard output with success.
        var usage = Run(null, "save");
        Assert.Equal(ExitCodes.BadArguments, usage.Code);
        Assert.Contains("kraken save show FILE", usage.Error);
        var help = Run(null, "save", "--help");
        Assert.Equal(ExitCodes.Done, help.Code);
        Assert.Contains("kraken save write FILE", help.Output);
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_file_or_the_new_one()
    {
        using var dir = new TempDirectory();
        var old = File.ReadAllBytes(Path.Combine(RuntimeFiles(), "shop-typical.dat"));
        // A save large enough that a good share of each run is spent writing it.
        var items = string.Join(", ", Enumerable.Range(0, 150_000).Select(i => $"\"item-{i:D6}-of-a-long-generated-id\""));
        // Each item takes 38 characters with quotes and separator, so 150,000 of them make about
        // 5.7 MB. It is kept as bytes because the kill rounds write straight to the underlying
        // stream.
        var json = Encoding.UTF8.GetBytes($$$"""{"type": "{{{SHOP}}}", "fields": {"coins": 99, "unlockedItems": [{{{items}}}], "equippedItems": ["item-000001-of-a-long-generated-id"], "nextFreeUnlock": null, "nextFreeUnlockProgress": 3}}""");

        var reference = dir.File("reference.dat");
        // The time includes process start and reading the input, since the random delays below are
        // counted from the start of the process too.
        var clock = Stopwatch.StartNew();
        var (code, _, error) = Run(Encoding.UTF8.GetString(json), "save", "write", reference);
        var fullRun = clock.Elapsed;
        Assert.True(code == ExitCodes.Done, error);
        // The comparison with this file relies on the same JSON giving the same bytes on every
        // run.
        var fresh = File.ReadAllBytes(reference);

        // Rounds of 36 kills until every kind of moment has been hit: how the kills fall depends on the
        // machine's load, so a round of a busy machine may miss the short write.
        const int Workers = 3, RunsEach = 12, MaxRounds = 8;
        // Old and Fresh exclude each other, while CutMidWrite is independent: it records a
        // leftover .tmp file beside the target, whichever content the target has.
        var outcomes = new List<(bool Old, bool Fresh, bool CutMidWrite)>();
        for (var round = 0; round < MaxRounds && !(outcomes.Exists(o => o.Old) && outcomes.Exists(o => o.Fresh) && outcomes.Exists(o => o.CutMidWrite)); round++)
        {
            var batch = new (bool Old, bool Fresh, bool CutMidWrite)[Workers * RunsEach];
            KillRound(round, batch);
            outcomes.AddRange(batch);
        }

        Assert.All(outcomes, o => Assert.True(o.Old || o.Fresh, "a killed save left a file that is neither the old record nor the new one"));
        // The kills spread over the run: some before the new file was in place, some after, some while it was being written.
        Assert.Contains(outcomes, o => o.Old);
        Assert.Contains(outcomes, o => o.Fresh);
        Assert.Contains(outcomes, o => o.CutMidWrite);

        // Parallel.For returns only when all workers are done, so the batch is complete when the
        // caller adds it to the outcomes.
        void KillRound(int round, (bool Old, bool Fresh, bool CutMidWrite)[] batch) => Parallel.For(0, Workers, w =>
        {
            // The seed differs by worker and by round, so another round tries new delays instead
            // of repeating those that missed.
            var random = new Random(7919 * (w + 1) + 104729 * round);
            var target = dir.File($"configuration-{w}.dat");
            for (var r = 0; r < RunsEach; r++)
            {
                // Every run starts from the old save without a .tmp file; a leftover from the run
                // before would be counted as a cut in this one.
                File.WriteAllBytes(target, old);
                File.Delete(target + ".tmp");
                using var p = Process.Start(Start("save", "write", target))!;
                // The input is far larger than a pipe's buffer, so writing it blocks until the
                // child reads. On its own task it does not hold up the delay that decides when the
                // kill falls.
                var feed = Task.Run(() =>
                {
                    try
                    {
                        p.StandardInput.BaseStream.Write(json);
                        p.StandardInput.Close();
                    }
                    catch (IOException)
                    {
                        // Killed while still reading its input.
                    }
                });
                // The delay lies between zero and 1.1 times the full run: for a run of 2 seconds,
                // up to 2.2. The extra tenth makes room for kills after the new file is in place.
                Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * fullRun.TotalMilliseconds * 1.1));
                p.Kill();
                // Kill only requests the end, so the files may be read only after the exit. The
                // feeding task must also finish before the process object is disposed.
                p.WaitForExit();
                feed.Wait();
                var left = File.ReadAllBytes(target);
                // Worker w writes only slots w * 12 to w * 12 + 11, for example 12 to 23 for
                // worker 1, so the shared array needs no lock.
                batch[w * RunsEach + r] = (left.AsSpan().SequenceEqual(old), left.AsSpan().SequenceEqual(fresh), File.Exists(target + ".tmp"));
            }
        });
    }
}
