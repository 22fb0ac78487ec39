/*
 * Checks that a recorded run can be played back, and that a bad, changed, cut-off or clashing
 * recording is refused or warned about. Tests drive GameHost with LaunchOptions and read its exit
 * code, output and error text; two of them also start the game as a process of its own.
 * RecordLevelOne supplies the recording the replay tests start from, and Replay.Load or
 * Replay.Read shows what the file holds. The mutation test feeds variants from Mutate to the
 * reader, and AssertInRange checks those that read. Files go to temporary folders, so tests share
 * only constant tables.
 */
using System.Diagnostics;
using System.Globalization;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;
using Xunit.Abstractions;

namespace Kraken.Desktop.Tests.Desktop;

public class ReplayRunTests(ITestOutputHelper log)
{
    /// <summary>A header the reader takes, without level files: a format error is found before they are compared.</summary>
    private const string H = "kraken-replay 2\nseed 1\nlevel 0\nscreen 720 1280\n";

    /// <summary>
    /// Options for a run the bot plays by itself, with a fixed seed, written to the given file.
    /// Tests that need another start change the result by a with expression, as the record path
    /// test does for level 4.
    /// </summary>
    private static LaunchOptions RecordLevelOne(string data, string file, int levels = 1) => new()
    {
        Headless = true,
        AutoPlay = true,
        Level = 1,
        Levels = levels,
        Seed = 7,
        DataDirectory = data,
        RecordPath = file,
    };

    /// <summary>
    /// Empty entries are dropped, so the newline at the end of the file adds no blank last line and
    /// the last element is the closing line.
    /// </summary>
    private static string[] Lines(string file) => File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_recorded_win_of_level_one_replays_to_the_same_outcome_and_damage()
    {
        using var dataA = new TempDirectory();
        // A second folder keeps anything the recording run stored, such as its level, out of the
        // replay's reach.
        using var dataB = new TempDirectory();
        var file = Path.Combine(dataA.Path, "level1.replay");

        var recorded = new StringWriter();
        var code = new GameHost(RecordLevelOne(dataA.Path, file)).Run(recorded, TextWriter.Null).ExitCode;
        Assert.Equal(ExitCodes.Done, code);
        // This line holds the ship, the outcome, the time and the damage, so comparing it as text
        // later compares them all at once.
        var line = recorded.ToString().Trim();
        Assert.StartsWith("level 1 (sloop): won in ", line);

        // The header names every shipped level file with its hash; the last line closes the run.
        var lines = Lines(file);
        var deps = lines.Where(l => l.StartsWith("dep ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(LevelCatalog.LoadDefault().Levels.Count, deps.Length);
        // The first entry must be the first level file, named by a relative path with forward
        // slashes and a hash of 64 lower-case hex digits.
        Assert.Matches(@"^dep sha256:[0-9a-f]{64} levels/01-calm-waters\.json$", deps[0]);
        var replay = Replay.Load(file);
        Assert.True(replay.IsComplete);
        // The number on the closing line is the frame count the reader adds up from the lines
        // before it.
        Assert.Equal($"end {replay.FrameCount}", lines[^1]);

        // Another process would start from the file alone: other data folder, no seed or level given.
        var replayed = new StringWriter();
        var error = new StringWriter();
        code = new GameHost(new LaunchOptions
        {
            Headless = true,
            Levels = 1,
            DataDirectory = dataB.Path,
            ReplayPath = file,
        }).Run(replayed, error).ExitCode;
        Assert.Equal(ExitCodes.Done, code);
        Assert.Equal(line, replayed.ToString().Trim());
        // The warning about a recording without its closing line must not appear for a complete
        // file.
        Assert.DoesNotContain("cut short", error.ToString());

        // And in a process of its own: nothing but the file carries over.
        using var dataC = new TempDirectory();
        var (exit, output, processError) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--levels", "1", "--replay", file, "--data-dir", dataC.Path);
        Assert.True(exit == ExitCodes.Done, processError);
        Assert.Equal(line, output.Trim());
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not a replay\n", "line 1: not a replay" },
        { "kraken-replay 1\nseed 1\nlevel 0\nscreen 720 1280\nr 5 0.016\n", "line 1: recorded by an older build (\"kraken-replay 1\"; this build reads \"kraken-replay 2\"): record the run again" },
        { H, "line 4: the replay holds no frames" },
        { H + "f 0.016 k 300 1\n", "line 5: '300' is not a key name" },
        { H + "f 0.016 k -1 1\n", "line 5: '-1' is not a key name" },
        { H + "r 2000000000 0.016\n", "line 5: the replay is longer than 2160000 frames" },
        { H + "r 10 NaN\n", "line 5: step NaN is not a finite number" },
        { H + "f 0.016 p 0 Down Infinity 3\n", "line 5: pointer position Infinity is not a finite number" },
        { H + "r 10 0.016\nf 0.0", "line 6: the line is cut off" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_with_exit_code_two_and_the_line_named(string content, string problem)
    {
        using var data = new TempDirectory();
        var file = Path.Combine(data.Path, "bad.replay");
        File.WriteAllText(file, content);
        var output = new StringWriter();
        var error = new StringWriter();
        // Run must turn the reader's failure into an exit code. If the exception came through, the
        // test would end here.
        var code = new GameHost(new LaunchOptions { Headless = true, Levels = 1, DataDirectory = data.Path, ReplayPath = file }).Run(output, error).ExitCode;
        Assert.Equal(ExitCodes.BadArguments, code);
        // Only the start is compared, so text may follow the problem, but the file and the line
        // number must come first.
        Assert.StartsWith($"kraken: {file}: {problem}", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_replay_played_against_changed_level_files_is_refused_and_names_the_file()
    {
        using var data = new TempDirectory();
        // The level files are copied because the test edits them; the shipped folder has to stay
        // as it is for the other tests.
        using var levels = new TempDirectory();
        foreach (var f in LevelCatalog.LevelFilesIn(LevelCatalog.DefaultFolder))
            File.Copy(f, Path.Combine(levels.Path, Path.GetFileName(f)));
        var file = Path.Combine(data.Path, "run.replay");

        var recorded = new StringWriter();
        // The catalogue comes from the copied folder, so the hashes in the recording are those of
        // the copies.
        Assert.Equal(ExitCodes.Done, RunSession(RecordLevelOne(data.Path, file), recorded, TextWriter.Null, LevelCatalog.Load(levels.Path)));

        // The same files: the run replays as it was.
        var replay = new LaunchOptions { Headless = true, Levels = 1, DataDirectory = data.Path, ReplayPath = file };
        var replayed = new StringWriter();
        // The catalogue is loaded from disk again for each run. One instance kept across the edit
        // below would still hold the old levels.
        Assert.Equal(ExitCodes.Done, RunSession(replay, replayed, TextWriter.Null, LevelCatalog.Load(levels.Path)));
        Assert.Equal(recorded.ToString(), replayed.ToString());

        // One number changed in the second level (not even the level played) is enough to refuse.
        var second = Path.Combine(levels.Path, "02-coral-reef.json");
        // The edit relies on this exact text being in the file. If the level's health or the
        // spacing changes, Replace finds nothing, the file stays the same and the last assertion
        // fails.
        File.WriteAllText(second, File.ReadAllText(second).Replace("\"totalHealth\": 5", "\"totalHealth\": 6"));
        // A copy of an existing level is valid content, so the catalogue loads and the new name is
        // what gets reported.
        File.Copy(Path.Combine(levels.Path, "10-midnight-armada.json"), Path.Combine(levels.Path, "11-encore.json"));
        var error = new StringWriter();
        Assert.Equal(ExitCodes.BadArguments, RunSession(replay, TextWriter.Null, error, LevelCatalog.Load(levels.Path)));
        // The whole message is compared: both differences are listed in one go, the changed file
        // before the added one.
        Assert.Equal($"kraken: {file}: the run was recorded with other level files: the level file '02-coral-reef.json' has changed since, " +
            "the level file '11-encore.json' was added since; the replay would not play the same run", error.ToString().Trim());
    }

    /// <summary>A headless run with the levels read from a folder of the test's own.</summary>
    private static int RunSession(LaunchOptions options, TextWriter output, TextWriter error, LevelCatalog levels) =>
        new GameHost(options, new HostSettings { Levels = levels }).Run(output, error).ExitCode;

    [Fact]
    public void A_record_path_that_cannot_be_written_stops_the_run_before_it_plays()
    {
        using var data = new TempDirectory();
        // An ordinary file used as a folder in the second path below, so nothing can be created
        // under it.
        var plain = Path.Combine(data.Path, "plain");
        File.WriteAllText(plain, "not a folder");
        var folder = Path.Combine(data.Path, "runs");
        Directory.CreateDirectory(folder);
        // The folder case has a fixed reason. For the other the expected reason is empty, so only
        // the prefix with the path is checked and the wording after it is free.
        foreach (var (path, reason) in new[] { (folder, "it is a folder"), (Path.Combine(plain, "run.replay"), "") })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // Level 4 is asked for so that a start level stored too early would leave a trace in
            // the preferences checked below.
            var code = new GameHost(RecordLevelOne(data.Path, path) with { Level = 4 }).Run(output, error).ExitCode;
            Assert.Equal(ExitCodes.BadArguments, code);
            Assert.StartsWith($"kraken: --record '{path}': {reason}", error.ToString());
            Assert.Equal("", output.ToString());
        }
        // A refused run stores nothing: not even the level it was asked to start at.
        var prefs = Path.Combine(data.Path, "preferences.txt");
        // Both refused runs used this data folder. A missing preferences file passes as well,
        // since nothing was stored then.
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("Level_No"), "the refused run stored its level");
    }

    [Fact]
    public void Recording_over_the_replay_being_played_is_refused_and_leaves_it_whole()
    {
        using var data = new TempDirectory();
        var file = Path.Combine(data.Path, "run.replay");
        // A small complete recording: ten frames of 0.016 s each, and a closing line with the same
        // count.
        File.WriteAllText(file, H + "r 10 0.016\nend 10\n");
        var error = new StringWriter();
        // The same path is given for reading and for recording. An empty scene is enough, because
        // the run has to stop before any frame.
        var code = new GameHost(new LaunchOptions { Headless = true, DataDirectory = data.Path, ReplayPath = file, RecordPath = file },
            new HostSettings { Configure = e => e.Scenes.Register("Empty", _ => { }) }).Run(TextWriter.Null, error).ExitCode;
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains($"--record '{file}': it is the replay being played", error.ToString());
        // Opening the file for recording would empty it, so the refusal has to come before that.
        // Comparing the text shows nothing was written.
        Assert.Equal(H + "r 10 0.016\nend 10\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_run_that_crashes_keeps_its_frames_and_its_replay_plays_them_with_a_warning()
    {
        using var data = new TempDirectory();
        var file = Path.Combine(data.Path, "crash.replay");
        // It lies past the flush at frame 600, so frames 601 to 699 are in the file only if the
        // crash itself makes the recorder write out what it holds.
        const int CrashAt = 700;
        // Captured by Scene, so the same setup crashes while recording and runs through while
        // replaying.
        var crash = true;
        void Scene(Engine e)
        {
            e.Scenes.Register("Empty", _ => new SceneObject("Thing"));
            // Declared inside Scene, so the count starts from zero for each engine that is
            // configured.
            var frames = 0;
            e.FrameBegan += _ =>
            {
                // The 700th call throws as its frame begins, so that frame is not recorded and 699
                // remain.
                if (++frames == CrashAt && crash)
                    throw new InvalidOperationException("the engine broke");
            };
        }

        var options = new LaunchOptions { Headless = true, Frames = 1000, DataDirectory = data.Path, RecordPath = file };
        // The engine's exception must reach the caller unchanged, even though the recording is
        // finished off on the way out.
        var ex = Assert.Throws<InvalidOperationException>(() => new GameHost(options, new HostSettings { Configure = Scene }).Run(TextWriter.Null, TextWriter.Null));
        Assert.Equal("the engine broke", ex.Message);
        var cut = Replay.Load(file);
        Assert.False(cut.IsComplete);
        // Everything before the frame that broke, though the last timed flush was at frame 600.
        Assert.Equal(CrashAt - 1, cut.FrameCount);
        // A closing line would mark the run as whole, so a crash must not write one.
        Assert.DoesNotContain(Lines(file), l => l.StartsWith("end", StringComparison.Ordinal));

        // With the crash switched off the replay can run out of frames normally, and the exit code
        // shows that a cut recording is still playable.
        crash = false;
        var error = new StringWriter();
        var code = new GameHost(new LaunchOptions { Headless = true, DataDirectory = data.Path, ReplayPath = file }, new HostSettings { Configure = Scene }).Run(TextWriter.Null, error).ExitCode;
        Assert.Equal(ExitCodes.Done, code);
        Assert.Contains($"kraken: {file}: warning: the recording was cut short after frame {CrashAt - 1}", error.ToString());
        Assert.Contains("not a whole run", error.ToString());
    }

    [Fact]
    public void A_recording_killed_after_a_level_keeps_that_level_and_replays_it_with_a_warning()
    {
        using var data = new TempDirectory();
        using var dataB = new TempDirectory();
        var file = Path.Combine(data.Path, "killed.replay");
        var dll = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Ten levels are asked for, so the process still has plenty to play when it is killed
        // after the first.
        foreach (var a in new[] { dll, "--headless", "--autoplay", "--level", "1", "--levels", "10", "--seed", "7", "--record", file, "--data-dir", data.Path })
            start.ArgumentList.Add(a);
        string? first;
        using (var p = Process.Start(start)!)
        {
            // Error output is read in the background. Left unread, a full pipe could block the
            // child before it prints its level line.
            _ = p.StandardError.ReadToEndAsync();
            // Blocks until the first level is over, or gives null if the process ends without
            // printing, which is caught below.
            first = p.StandardOutput.ReadLine();
            // No clean exit: the run dies the moment its first level line is out.
            p.Kill();
            // Waiting for the exit makes sure the process is gone before its file is read.
            Assert.True(p.WaitForExit(30_000));
            // The exit code of a finished run would mean the process ended by itself and the kill
            // tested nothing.
            Assert.NotEqual(ExitCodes.Done, p.ExitCode);
        }
        Assert.NotNull(first);
        Assert.StartsWith("level 1 (sloop): ", first);

        var cut = Replay.Load(file);
        Assert.False(cut.IsComplete);
        var output = new StringWriter();
        var error = new StringWriter();
        // The file may hold frames of the second level too; the limit of one level ends the replay
        // where the compared line is printed.
        var code = new GameHost(new LaunchOptions { Headless = true, Levels = 1, DataDirectory = dataB.Path, ReplayPath = file }).Run(output, error).ExitCode;
        Assert.Equal(ExitCodes.Done, code);
        // This holds only if the frames up to the end of the level were in the file by the time
        // its line was out.
        Assert.Equal(first, output.ToString().Trim());
        Assert.Contains($"warning: the recording was cut short after frame {cut.FrameCount.ToString(CultureInfo.InvariantCulture)}", error.ToString());
    }

    /// <summary>
    /// Mutations of a real recording (the bot winning level 1): every one either reads into a replay whose
    /// values are all in range, held compactly, or is refused with a <see cref="FormatException"/> naming
    /// the line. Nothing else may escape. A fixed seed and a fresh one, printed, each run.
    /// </summary>
    [Fact]
    public void Mutated_replays_read_into_values_in_range_or_are_refused_with_the_line_named()
    {
        using var data = new TempDirectory();
        var file = Path.Combine(data.Path, "level1.replay");
        Assert.Equal(ExitCodes.Done, new GameHost(RecordLevelOne(data.Path, file)).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        var text = File.ReadAllText(file);
        // The last newline is trimmed first, so there is no empty last line to mutate. Mutate puts
        // the newline back.
        var baseLines = text.TrimEnd('\n').Split('\n');
        Assert.True(Replay.Read(new StringReader(text)).IsComplete);

        const int perSeed = 4000;
        // Printed below, so a failure under this seed can be repeated by putting the number in
        // place of the fresh one.
        var fresh = Random.Shared.Next();
        var (read, refused, played) = (0, 0, 0);
        var problems = new Dictionary<string, int>();
        foreach (var seed in new[] { 20240611, fresh })
        {
            log.WriteLine($"fuzz seed {seed}: {perSeed} mutated replays of {baseLines.Length} lines");
            // One generator serves all cases of a seed, so case 50 can be reached only by running
            // the cases before it.
            var rng = new Random(seed);
            for (var i = 0; i < perSeed; i++)
            {
                var mutant = Mutate(baseLines, rng);
                // Taken after the mutant is built, so that only the reader's own allocations on
                // this thread are counted.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Replay replay;
                try
                {
                    replay = Replay.Read(new StringReader(mutant), "fuzz.replay");
                }
                catch (FormatException ex)
                {
                    var m = System.Text.RegularExpressions.Regex.Match(ex.Message, @"^fuzz\.replay: line (\d+): (.+)$");
                    Assert.True(m.Success, $"seed {seed}, case {i}: {ex.Message}");
                    // Text after the last newline counts as a line too, hence the added one.
                    var lineCount = mutant.Count(c => c == '\n') + 1;
                    Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, lineCount);
                    refused++;
                    // Quoted text and numbers become an underscore, so "'300' is not a key name"
                    // and "'-1' is not a key name" are tallied as one kind of problem.
                    var kind = System.Text.RegularExpressions.Regex.Replace(m.Groups[2].Value, @"'[^']*'|-?\d[\w.+-]*|NaN|-?Infinity", "_");
                    problems[kind] = problems.GetValueOrDefault(kind) + 1;
                    continue;
                }
                catch (Exception ex)
                {
                    Assert.Fail($"seed {seed}, case {i}: {ex.GetType().Name} escaped: {ex.Message}\n{mutant[..Math.Min(mutant.Length, 2000)]}");
                    // Not reached, since Assert.Fail throws, but the compiler needs this path to
                    // end because replay has no value on it.
                    throw;
                }
                // Measured before the checks below, which allocate themselves. The limit is 64
                // bytes a character plus 1 MiB, so a text of 1,000 characters may use 1,112,576
                // bytes, while "r 2160000 0.016" unrolled at even 8 bytes a frame would take over
                // 17 million.
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                read++;
                AssertInRange(replay, mutant, $"seed {seed}, case {i}");
                // Held compactly: memory follows the size of the text, not the frame count it claims.
                Assert.True(allocated < 64L * mutant.Length + (1 << 20), $"seed {seed}, case {i}: reading {mutant.Length} characters allocated {allocated} bytes for {replay.FrameCount} frames");
                // What reads must also play: the input queue takes every value.
                if (played < 100 && replay.FrameCount <= 20_000)
                {
                    // Playing is slow next to reading, so it is done for at most 100 replays over
                    // both seeds, and for none above 20,000 frames.
                    using var host = TestEngines.NewHost(e => e.Scenes.Register("Empty", _ => { }));
                    host.Start();
                    new ReplayPlayer(replay).PlayAll(host);
                    // Each frame the replay claims must really be run, including those folded into
                    // a repeat line.
                    Assert.Equal(replay.FrameCount, host.FramesRun);
                    played++;
                }
            }
        }
        log.WriteLine($"{read + refused} inputs: {read} read (values checked, {played} played), {refused} refused with the line named");
        foreach (var (kind, n) in problems.OrderByDescending(p => p.Value).Take(12))
            log.WriteLine($"  {n,5}  {kind}");
        // Guards the test itself: if the format moves on and nearly every mutant is refused, or
        // none is, the checks above would prove little.
        Assert.True(read > 100 && refused > 100, $"the mutations should both keep and break files: {read} read, {refused} refused");
    }

    /// <summary>
    /// Checks everything a successfully read replay exposes against the reader's own limits. The
    /// last argument names the seed and case for the failure message.
    /// </summary>
    private static void AssertInRange(Replay r, string mutant, string what)
    {
        Assert.True(r.Level >= 0, what);
        Assert.InRange(r.ScreenWidth, 1, Replay.MaxScreenSize);
        Assert.InRange(r.ScreenHeight, 1, Replay.MaxScreenSize);
        Assert.InRange(r.FrameCount, 1, Replay.MaxFrames);
        Assert.InRange(r.InputCount, 0, Replay.MaxInputs);
        // A line gives at most one entry, so a repeat of a million frames still counts as one
        // here.
        Assert.InRange(r.EntryCount, 1, mutant.Count(c => c == '\n') + 1);
        foreach (var d in r.Dependencies)
            Assert.False(string.IsNullOrWhiteSpace(d.Name) || string.IsNullOrEmpty(d.Value), what);
        // A long, so that wrong counts add up to a wrong sum instead of wrapping round to a right
        // one.
        long frames = 0;
        for (var i = 0; i < r.EntryCount; i++)
        {
            var e = r.GetEntry(i);
            Assert.True(e.Count >= 1, what);
            Assert.True(float.IsFinite(e.Delta) && e.Delta is >= 0f and <= Replay.MaxStep, $"{what}: step {e.Delta}");
            foreach (var p in e.Pointers)
            {
                Assert.InRange(p.PointerId, 0, Replay.MaxPointerId);
                Assert.True(Enum.IsDefined(p.Phase), what);
                Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y), what);
                Assert.True(MathF.Abs(p.Position.X) <= Replay.MaxCoordinate && MathF.Abs(p.Position.Y) <= Replay.MaxCoordinate, what);
            }
            foreach (var (key, _) in e.Keys)
                Assert.True(Enum.IsDefined(key), $"{what}: key {(int)key}");
            if (e.ChangesScreen)
            {
                Assert.InRange(e.ScreenWidth, 1, Replay.MaxScreenSize);
                Assert.InRange(e.ScreenHeight, 1, Replay.MaxScreenSize);
            }
            frames += e.Count;
        }
        // The total must match the entries: a repeat of 10 and a single frame make 11.
        Assert.Equal(r.FrameCount, frames);
    }

    /// <summary>
    /// Single tokens for Mutate to put anywhere: numbers at and past the edges of int and float
    /// (1e39 is more than a float holds), forms a lenient parser might take, such as hex, a decimal
    /// comma or a non-Latin digit, and keywords in the wrong place.
    /// </summary>
    private static readonly string[] s_extremes =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "-1", "0", "-0", "1", "2", "300", "1023", "1024", "5000", "1e7", "-1e7",
        "2147483647", "-2147483648", "2147483648", "99999999999", "2000000000", "2160000", "0x10", "1,5", "+5", "١", "",
        "Space", "Down", "Up", "Move", "Sideways", "p", "k", "r", "f", "s", "end", "dep", "seed", "level", "screen", "\t", "\0", "\r",
    ];

    /// <summary>
    /// Whole lines to insert, some good and some bad. Good ones matter as well: "r 1000000 0.016"
    /// is within the limit alone, but three of them make 3,000,000 frames, above 2,160,000, so the
    /// running total is tested too.
    /// </summary>
    private static readonly string[] s_lines =
    [
        "f 0.016 k 300 1", "f 0.016 k -1 1", "f 0.016 p 0 1 5 5", "r 2000000000 0.016", "r 2160000 0.016", "r 1000000 0.016",
        "f NaN", "r 5 Infinity", "f 0.016 p 2000 Down 1 1", "f 0.016 p 0 Down NaN 1", "f 0.016 s 0 0", "f 0.016 s 16385 1",
        "f 0.016 s 16384 16384", "end 0", "end 12", "seed 1", "level 2147483647", "screen 1 1", "dep sha256:00 levels/x.json", "",
        "kraken-replay 2", "kraken-replay 1", "r 1 1", "r 1 1.0000001", "f 0 p 1023 Up -1000000 1000000",
    ];

    /// <summary>One to three changes: tokens swapped or replaced, lines inserted, deleted, duplicated, characters changed, the text cut.</summary>
    private static string Mutate(string[] baseLines, Random rng)
    {
        // A copy, because the same base lines serve every case.
        var lines = new List<string>(baseLines);
        var cut = -1;
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            var at = rng.Next(lines.Count);
            // Split gives at least one token even for an empty line, so the random picks below
            // have something to choose from.
            var tokens = lines[at].Split(' ');
            // Cases 3 and 7 have a condition; when it fails, that round changes nothing.
            switch (rng.Next(9))
            {
                case 0:
                    var (a, b) = (rng.Next(tokens.Length), rng.Next(tokens.Length));
                    (tokens[a], tokens[b]) = (tokens[b], tokens[a]);
                    lines[at] = string.Join(' ', tokens);
                    break;
                case 1:
                    tokens[rng.Next(tokens.Length)] = s_extremes[rng.Next(s_extremes.Length)];
                    lines[at] = string.Join(' ', tokens);
                    break;
                case 2:
                    lines.Insert(at, s_lines[rng.Next(s_lines.Length)]);
                    break;
                case 3 when lines[at].StartsWith("f ", StringComparison.Ordinal):
                    // Adds an undefined key number, a negative pointer id or a plain key press to
                    // a frame line, so bad input also comes after a good start of the line.
                    lines[at] += rng.Next(3) switch { 0 => " k 300 1", 1 => " p -5 Down 1 1", _ => " k Space 1" };
                    break;
                case 4:
                    lines.RemoveAt(at);
                    break;
                case 5:
                    lines.Insert(at, lines[at]);
                    break;
                case 6:
                    // A header line (or the first frame) deleted.
                    lines.RemoveAt(rng.Next(Math.Min(lines.Count, 5)));
                    break;
                case 7 when lines[at].Length > 0:
                    var chars = lines[at].ToCharArray();
                    // Any ASCII character, including a newline, which splits the line in two.
                    chars[rng.Next(chars.Length)] = (char)rng.Next(0, 128);
                    lines[at] = new string(chars);
                    break;
                case 8:
                    // With 100 joined characters this gives 0 to 101: 0 leaves an empty text, 100
                    // drops just the final newline, and 101 cuts nothing. Later rounds may change
                    // the length, so the position is checked again at the end.
                    cut = rng.Next(string.Join('\n', lines).Length + 2);
                    break;
            }
            // The next round picks a line by index, which would fail on an empty list.
            if (lines.Count == 0)
                lines.Add("");
        }
        // Most changes break the frame count of the end line; without it a file reads as cut short,
        // so a third of the cases drop it and go on to the values.
        if (rng.Next(3) == 0)
            lines.RemoveAll(l => l.StartsWith("end ", StringComparison.Ordinal));
        // The newline goes back on because a last line without one is refused as cut off; only a
        // chosen cut should cause that.
        var text = string.Join('\n', lines) + "\n";
        return cut >= 0 && cut < text.Length ? text[..cut] : text;
    }
}
