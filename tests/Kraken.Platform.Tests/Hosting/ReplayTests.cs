/*
 * Checks that a recorded run can be saved as text, read back and replayed to the same result. A
 * ReplayRecorder listens to an engine while a host runs frames and fills a Replay or streams lines
 * to a writer; Replay.Read parses the text and ReplayPlayer feeds it to a fresh host with the same
 * seed. The other tests cover the text format itself, its limits and error messages, and what
 * remains of a recording that is cut off. They also bound the memory used in reading and
 * recording.
 */
using System.Numerics;
using Kraken.Platform.Hosting;
using Kraken.Platform.Physics;
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Hosting;

public class ReplayTests
{
    /// <summary>Kicks its body on Space and towards the pointer on release, with a random twist.</summary>
    private sealed class Kicker : Behaviour
    {
        /// <summary>
        /// The random draw happens only on a Space press, so the end position depends on the seed
        /// as well as on the input arriving in the right frame.
        /// </summary>
        protected override void Update()
        {
            var body = GetComponent<Rigidbody>()!;
            if (Engine.Input.WasKeyPressed(Key.Space))
                body.AddForce(new Vector3(Rng.Range(-1f, 1f), 6f, 0f), ForceMode.Impulse);
            foreach (var p in Engine.Input.PointerEvents)
            {
                // Only the release counts: a tap at (120, 340) gives an impulse of (1.2, 2, 3.4),
                // so a wrong position in the replay would move the ball elsewhere.
                if (p.Phase == PointerPhase.Up)
                    body.AddForce(new Vector3(p.Position.X / 100f, 2f, p.Position.Y / 100f), ForceMode.Impulse);
            }
        }
    }

    /// <summary>
    /// Recording and playback both build their world here, since equal end states need the same
    /// objects and the same seed.
    /// </summary>
    private static HeadlessHost Scene(int seed) => TestEngines.NewHost(e => e.Scenes.Register("S", _ =>
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        // The box is 1 high, so its centre at -0.5 puts the top at y = 0; the ball of radius 0.5
        // starts at y = 3 and falls 2.5 before it touches.
        ground.Node.Position = new Vector3(0, -0.5f, 0);
        var ball = new SceneObject("Ball");
        ball.Node.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Kicker>();
    }), seed);

    private static Vector3 Ball(HeadlessHost h) => h.Engine.Find("Ball")!.Node.Position;

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_through_its_text_form()
    {
        var replay = new Replay { Seed = 7, Level = 3 };
        Vector3 recordedEnd;
        using (var host = Scene(7).Start())
        {
            // Declared inside the block, so it is disposed before the host and the replay is
            // finished before it is written out below.
            using var recorder = new ReplayRecorder(host.Engine, replay);
            host.RunFrames(30);
            host.PressKey(Key.Space);
            host.RunFrames(20);
            host.Tap(new Vector2(120, 340));
            // Mixed frame times make the replay prove that it carries the deltas; a fixed step on
            // playback would end somewhere else.
            host.ScriptedDelta = i => i % 3 == 0 ? 1f / 30f : 1f / 60f;
            host.RunFrames(90);
            recordedEnd = Ball(host);
        }

        var text = new StringWriter();
        replay.Write(text);
        var loaded = Replay.Read(new StringReader(text.ToString()));
        Assert.Equal(7, loaded.Seed);
        Assert.Equal(3, loaded.Level);
        Assert.Equal(replay.FrameCount, loaded.FrameCount);
        Assert.True(loaded.IsComplete);

        using var again = Scene(loaded.Seed).Start();
        new ReplayPlayer(loaded).PlayAll(again);
        // Exact equality, with no tolerance: physics, random draws and input must all repeat bit
        // for bit.
        Assert.Equal(recordedEnd, Ball(again));
        // Guards against a run in which nothing moved, where the comparison above would pass for
        // nothing.
        Assert.NotEqual(new Vector3(0, 3, 0), recordedEnd);
    }

    /// <summary>A header the reader takes: lines 1 to 4.</summary>
    private const string H = "kraken-replay 2\nseed 1\nlevel 0\nscreen 720 1280\n";

    public static TheoryData<string, string> Malformed => new()
    {
        { "", "line 1: the file is empty" },
        { "nonsense\n", "line 1: not a replay" },
        { "kraken-replay 1\nseed 1\nlevel 0\nscreen 720 1280\nr 5 0.016\n", "line 1: recorded by an older build (\"kraken-replay 1\"; this build reads \"kraken-replay 2\"): record the run again" },
        { "kraken-replay 12\n", "line 1: recorded by a newer build" },
        { "kraken-replay two\n", "line 1: not a replay" },
        { "kraken-replay 2", "line 1: the line is cut off" },
        { "kraken-replay 2\nseed x\n", "line 2: 'x' is not a whole number" },
        { "kraken-replay 2\nseed 1 2\n", "line 2: 'seed' has an extra value '2'" },
        { "kraken-replay 2\nseed 1\nseed 2\n", "line 3: a second 'seed' line" },
        { "kraken-replay 2\nseed 1\nlevel -1\n", "line 3: level -1 is out of range" },
        { "kraken-replay 2\nseed 1\nlevel 0\nscreen 0 1280\n", "line 4: screen size 0x1280 is out of range" },
        { "kraken-replay 2\nseed 1\nlevel 0\nscreen 720 20000\n", "line 4: screen size 720x20000 is out of range" },
        { "kraken-replay 2\nseed 1\nlevel 0\nr 5 0.016\n", "line 4: the header has no 'screen' line" },
        { "kraken-replay 2\nlevel 0\nscreen 9 16\nr 5 0.016\n", "line 4: the header has no 'seed' line" },
        { H, "line 4: the replay holds no frames" },
        { H + "\n\n", "line 6: the replay holds no frames" },
        { H + "end 0\n", "line 5: the replay holds no frames" },
        { H + "z\n", "line 5: unknown entry 'z'" },
        { H + "r 5 0.016\nseed 2\n", "line 6: 'seed' belongs to the header" },
        { H + "dep sha256:ab\n", "line 5: a dependency name must have 1 to 255 characters" },
        { H + "dep sha256:ab x\ndep sha256:cd x\n", "line 6: a second 'dep' line for 'x'" },
        { H + "dep sha256;ab x\n", "line 5: the value of 'x' holds ';'" },
        { H + "r 0 0.016\n", "line 5: run length must be at least 1" },
        { H + "r 2000000000 0.016\n", "line 5: the replay is longer than 2160000 frames" },
        { H + "r 2000000 0.016\nr 2000000 0.016\n", "line 6: the replay is longer than 2160000 frames" },
        { H + "r 99999999999 0.016\n", "line 5: '99999999999' is not a whole number" },
        { H + "r 5 Infinity\n", "line 5: step Infinity is not a finite number" },
        { H + "f NaN\n", "line 5: step NaN is not a finite number" },
        { H + "f 1e39\n", "line 5: step Infinity is not a finite number" },
        { H + "f -0.5\n", "line 5: step -0.5 is negative" },
        { H + "f 2\n", "line 5: step 2 is longer than the 1 s a frame may take" },
        { H + "f 0.016 k 300 1\n", "line 5: '300' is not a key name" },
        { H + "f 0.016 k -1 1\n", "line 5: '-1' is not a key name" },
        { H + "f 0.016 k space 1\n", "line 5: 'space' is not a key name" },
        { H + "f 0.016 k Space 2\n", "line 5: key Space needs a state of 0 or 1" },
        { H + "f 0.016 k Space\n", "line 5: key Space needs a state of 0 or 1" },
        { H + "f 0.016 p 0 Sideways 1 2\n", "line 5: pointer phase 'Sideways' is not one of Down, Move, Up" },
        { H + "f 0.016 p 0 1 1 2\n", "line 5: pointer phase '1' is not one of Down, Move, Up" },
        { H + "f 0.016 p 5000 Down 1 2\n", "line 5: pointer id 5000 is out of range (0..1023)" },
        { H + "f 0.016 p -1 Down 1 2\n", "line 5: pointer id -1 is out of range" },
        { H + "f 0.016 p 0 Down NaN 2\n", "line 5: pointer position NaN is not a finite number" },
        { H + "f 0.016 p 0 Down 4 -Infinity\n", "line 5: pointer position -Infinity is not a finite number" },
        { H + "f 0.016 p 0 Down 1e7 2\n", "line 5: pointer position 10000000 is beyond" },
        { H + "f 0.016 p 0 Down 1\n", "line 5: 'p' is missing a number" },
        { H + "f 0.016 q\n", "line 5: unknown frame item 'q'" },
        { H + "f 0.016 s 0 5\n", "line 5: screen size 0x5 is out of range" },
        { H + "f 0.016 s 5 5 s 6 6\n", "line 5: a second screen size in one frame" },
        { H + "f 0.016" + string.Concat(Enumerable.Repeat(" k Space 1", 257)) + "\n", "line 5: a frame holds more than 256 pointer and key reports" },
        { H + "r 1 0.016\n" + new string('x', 70_000) + "\n", "line 6: the line is longer than 65536 characters" },
        { H + "r 5 0.016\nend 4\n", "line 6: the end line counts 4 frames but the replay holds 5" },
        { H + "r 5 0.016\nend 5\nend 5\n", "line 7: nothing may follow the end line" },
        { H + "r 5 0.016\nend 5", "line 6: the line is cut off" },
        { H + "r 5 0.016\nr 5 0.01", "line 6: the line is cut off" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_replay_names_the_line_and_the_problem(string content, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => Replay.Read(new StringReader(content), "run.replay"));
        // The name given to Read leads the message, so that a user with several replays knows
        // which file is at fault.
        Assert.StartsWith("run.replay: line ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Every_item_of_the_text_form_reads_back_and_writes_back_the_same()
    {
        // Uses Windows line ends, a blank line, a negative seed and a dependency name with spaces,
        // to show what the reader tolerates.
        var text = "kraken-replay 2\r\nseed -5\r\nlevel 12\r\nscreen 450 800\r\n" +
            "dep sha256:00ff levels/01 calm waters.json\r\ndep v2 other\r\n\r\n" +
            "r 3 0.016666668\r\n" +
            "f 0.02 p 0 Down 10.5 -20 p 91 Up 1000 2000 k Space 1 k F12 0 s 900 1600\r\n" +
            "f 0\r\nr 2 1\r\nend 7\r\n";
        var r = Replay.Read(new StringReader(text));
        Assert.Equal((-5, 12, 450, 800), (r.Seed, r.Level, r.ScreenWidth, r.ScreenHeight));
        // A dep line holds the value first and then the name, which runs to the end of the line;
        // the record takes them the other way round.
        Assert.Equal([new ReplayDependency("levels/01 calm waters.json", "sha256:00ff"), new ReplayDependency("other", "v2")], r.Dependencies);
        Assert.Equal(7, r.FrameCount);
        Assert.True(r.IsComplete);
        // Four entries stand for seven frames: 3 + 1 + 1 + 2, as a run is kept as one entry with a
        // count.
        Assert.Equal(4, r.EntryCount);
        var input = r.GetEntry(1);
        Assert.Equal((1, 0.02f, 900, 1600), (input.Count, input.Delta, input.ScreenWidth, input.ScreenHeight));
        Assert.Equal([new PointerInput(0, PointerPhase.Down, new Vector2(10.5f, -20)), new PointerInput(91, PointerPhase.Up, new Vector2(1000, 2000))], input.Pointers.ToArray());
        Assert.Equal([(Key.Space, true), (Key.F12, false)], input.Keys.ToArray());
        // The text 0.016666668 has to parse to exactly the float 1f / 60f, or replays would drift
        // from the recorded run.
        Assert.Equal((3, 1f / 60f), (r.GetEntry(0).Count, r.GetEntry(0).Delta));

        var written = new StringWriter();
        r.Write(written);
        // Line ends become "\n", the blank line goes, and the empty "f" frame is written as a run of one.
        Assert.Equal(text.Replace("\r\n\r\n", "\r\n").Replace("\r\n", "\n").Replace("\nf 0\n", "\nr 1 0\n"), written.ToString());
    }

    [Fact]
    public void A_file_without_its_end_line_reads_as_cut_short_and_writes_back_without_one()
    {
        var r = Replay.Read(new StringReader(H + "r 5 0.016\nf 0.016 k Space 1\n"));
        Assert.False(r.IsComplete);
        Assert.Equal(6, r.FrameCount);
        var written = new StringWriter();
        r.Write(written);
        // Writing must not add an end line, or a recording that was cut short would pass for a
        // complete one after a load and save.
        Assert.DoesNotContain("end", written.ToString());
    }

    [Fact]
    public void A_run_of_the_longest_length_is_one_entry_and_reads_in_little_memory()
    {
        var text = H + $"r {Replay.MaxFrames} 0.016\nend {Replay.MaxFrames}\n";
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var r = Replay.Read(new StringReader(text));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Replay.MaxFrames, r.FrameCount);
        Assert.Equal(1, r.EntryCount);
        // At even one byte per frame the 2160000 frames would take about 2 MB, so the limit of 256
        // KB shows that the run is not expanded.
        Assert.True(allocated < 256 * 1024, $"reading one long run allocated {allocated} bytes");
    }

    [Fact]
    public void An_honest_ten_hour_run_loads_and_one_frame_more_is_refused()
    {
        // Ten hours at 60 Hz with a drag every few seconds: what a long session writes.
        var text = new StringWriter();
        var writer = new ReplayWriter(text, new Replay { Seed = 3 });
        PointerInput[] move = [new PointerInput(0, PointerPhase.Move, new Vector2(100, 200))];
        for (var i = 0; i < Replay.MaxFrames; i++)
        {
            // Every 97th frame has input, and every fifth of the others has a longer step, so
            // equal frames never merge into one long run and the text stays large.
            if (i % 97 == 0)
                writer.WriteFrame(1f / 60f, move, []);
            else
                writer.WriteFrame(i % 5 == 0 ? 1f / 30f : 1f / 60f, ReadOnlySpan<PointerInput>.Empty, []);
        }
        // Problem reports the refusal without throwing, while WriteFrame throws for the same
        // frame. Neither may spoil the writer: Finish still closes a complete replay.
        Assert.NotNull(writer.Problem(1f / 60f, ReadOnlySpan<PointerInput>.Empty, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteFrame(1f / 60f, ReadOnlySpan<PointerInput>.Empty, []));
        writer.Finish();

        var r = Replay.Read(new StringReader(text.ToString()));
        Assert.Equal(Replay.MaxFrames, r.FrameCount);
        Assert.True(r.IsComplete);
        // Frames 0, 97, 194 and so on have input, so the count is the frame total divided by 97,
        // rounded up: 22269 for 2160000.
        Assert.Equal((Replay.MaxFrames + 96) / 97, r.InputCount);

        // Adds one frame and raises the end count to match, so the length limit is the only rule
        // broken.
        var longer = text.ToString().Replace($"end {Replay.MaxFrames}", $"r 1 0.016\nend {Replay.MaxFrames + 1}");
        var ex = Assert.Throws<FormatException>(() => Replay.Read(new StringReader(longer)));
        Assert.Contains("longer than 2160000 frames", ex.Message);
    }

    /// <summary>A text writer over a stream, and the bytes flushed to the stream so far.</summary>
    private sealed class FlushedText
    {
        private readonly MemoryStream _stream = new();

        /// <summary>
        /// No byte order mark is written, as GetString would keep it as a character ahead of the
        /// header.
        /// </summary>
        public FlushedText(int buffer = 1 << 16) => Writer = new StreamWriter(_stream, new System.Text.UTF8Encoding(false), buffer);

        public StreamWriter Writer { get; }

        /// <summary>
        /// Reads the stream without flushing Writer, so text still in the writer's buffer is
        /// missing, just as it would be after a kill.
        /// </summary>
        public string Flushed => System.Text.Encoding.UTF8.GetString(_stream.ToArray());
    }

    [Fact]
    public void A_recording_written_as_it_goes_keeps_what_was_flushed_when_cut_and_ends_cleanly_when_finished()
    {
        var file = new FlushedText();
        using var host = Scene(7).Start();
        var recorder = new ReplayRecorder(host.Engine, new Replay { Seed = 7, Level = 2 }, file.Writer, flushEvery: 100);
        host.RunFrames(150);
        // The tap takes two frames, one for the press and one for the release, which brings the
        // total to 150 + 2 + 98 = 250 and the input count to 2.
        host.Tap(new Vector2(50, 60));
        host.RunFrames(98);

        // 250 frames played, flushed after 100 and 200: a kill now keeps 200, marked as cut short.
        var cut = Replay.Read(new StringReader(file.Flushed));
        Assert.Equal(200, cut.FrameCount);
        Assert.False(cut.IsComplete);
        Assert.Equal((7, 2), (cut.Seed, cut.Level));

        // An explicit flush writes the 50 frames since the last automatic one, but adds no end
        // line.
        recorder.Flush();
        Assert.Equal(250, Replay.Read(new StringReader(file.Flushed)).FrameCount);
        recorder.Finish();
        // Frames run after Finish must not reach the file, so the count below stays at 250.
        host.RunFrames(5);
        var whole = Replay.Read(new StringReader(file.Flushed));
        Assert.True(whole.IsComplete);
        Assert.Equal(250, whole.FrameCount);
        Assert.Equal(2, whole.InputCount);
    }

    [Fact]
    public void Busy_frames_reach_the_file_in_whole_lines_even_between_flushes()
    {
        // A text buffer that would fill every few frames: what it spills must end at a line's end,
        // or a kill then leaves a file cut mid-line, which is refused whole.
        var file = new FlushedText(buffer: 4096);
        using var host = Scene(7).Start();
        // With flushEvery at 0 the frame count triggers no flush, so the threshold of 2048
        // characters has to act before the 4096-character buffer overflows in the middle of a
        // line.
        using var recorder = new ReplayRecorder(host.Engine, new Replay { Seed = 7 }, file.Writer, flushEvery: 0, flushEveryChars: 2048);
        var spills = 0;
        var last = 0;
        for (var i = 0; i < 200; i++)
        {
            // Twenty pointers give a line of several hundred characters, so the threshold is
            // reached every few frames.
            for (var k = 0; k < 20; k++)
                host.PointerMove(new Vector2(i * 1.37f + k, 500.123f - k), pointerId: k);
            host.RunFrame();
            var flushed = file.Flushed;
            // Nothing may have been flushed in the first frames, and the empty case also keeps the
            // index from the end valid.
            Assert.True(flushed.Length == 0 || flushed[^1] == '\n', $"frame {i}: the file ends mid-line: ...{flushed[^Math.Min(40, flushed.Length)..]}");
            spills += flushed.Length != last ? 1 : 0;
            last = flushed.Length;
        }
        // Proves that flushes did happen during the loop; with an empty file the check on line
        // ends would hold trivially.
        Assert.True(spills > 20, $"only {spills} flushes");
        var r = Replay.Read(new StringReader(file.Flushed));
        Assert.False(r.IsComplete);
        // The file may lag behind the game by a few frames, but by no more than ten.
        Assert.InRange(r.FrameCount, 190, 200);
    }

    [Fact]
    public void A_resized_screen_and_long_steps_are_recorded_as_the_engine_took_them()
    {
        var file = new FlushedText();
        var sizes = new List<(int frame, int w, int h)>();
        using (var host = Scene(7))
        {
            // The window is sized after the recorder is made: the header takes the first frame's size.
            var recorder = new ReplayRecorder(host.Engine, new Replay { Seed = 7 }, file.Writer);
            host.Engine.Screen.SetSize(450, 800);
            host.Start();
            host.RunFrames(10);
            host.Engine.Screen.SetSize(900, 1600);
            // The script counts frames from 0 over the whole run, so 15 falls in the second batch,
            // after the resize.
            host.ScriptedDelta = i => i == 15 ? 5f : 1f / 60f;
            host.RunFrames(10);
            recorder.Finish();
        }
        var r = Replay.Read(new StringReader(file.Flushed));
        Assert.Equal((450, 800), (r.ScreenWidth, r.ScreenHeight));
        // The new size is stored with the first frame run after the resize, which is why that
        // frame is an f line and not part of a run.
        Assert.Contains("\nf 0.016666668 s 900 1600\n", file.Flushed);
        // Five seconds is stored as the longest step; the game clocks cut it to a third of a second either way.
        Assert.Contains("\nr 1 1\n", file.Flushed);

        using var again = Scene(7);
        // Subscribed before the start and the playback, so the size taken from the header is seen
        // as well as the later one.
        again.Engine.Screen.SizeChanged += () => sizes.Add((again.Engine.Time.FrameCount, again.Engine.Screen.Width, again.Engine.Screen.Height));
        again.Start();
        new ReplayPlayer(r).PlayAll(again);
        // The header size is applied before any frame has run, and the second size once 10 frames
        // are done, so each frame sees the screen it had when recorded.
        Assert.Equal([(0, 450, 800), (10, 900, 1600)], sizes);
    }

    [Fact]
    public void A_frame_no_replay_can_hold_stops_the_recording_with_a_warning_and_keeps_the_frames_before()
    {
        var file = new FlushedText();
        using var host = Scene(7).Start();
        var recorder = new ReplayRecorder(host.Engine, new Replay { Seed = 7 }, file.Writer);
        host.RunFrames(30);
        // Pointer ids may go from 0 to 1023, so the next frame cannot be written in the format.
        host.PointerDown(new Vector2(1, 2), pointerId: 5000);
        host.RunFrames(30);
        // Finish after such a stop adds no end line, so the file reads as cut short even though it
        // was closed in the normal way.
        recorder.Finish();

        // The stop is final: the 29 ordinary frames after the bad one are left out too, as a gap
        // would put the replay out of step.
        Assert.Equal(30, recorder.FramesRecorded);
        Assert.Contains("pointer id 5000 is out of range", recorder.StopReason);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("the recording stopped after frame 30"));
        var r = Replay.Read(new StringReader(file.Flushed));
        Assert.Equal(30, r.FrameCount);
        Assert.False(r.IsComplete);
    }

    [Fact]
    public void Recording_as_the_run_goes_allocates_nothing_per_frame_once_warm()
    {
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Empty", _ => { })).Start();
        // Runs the same scripted input each time and returns the bytes allocated, so that two
        // calls differ only by the recorder.
        long Allocated(int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                // Input every third frame, empty runs between: both kinds of line.
                if (i % 3 == 0)
                {
                    host.PointerMove(new Vector2(i % 700, 300.25f));
                    host.KeyDown(i % 2 == 0 ? Key.Space : Key.F12);
                }
                host.RunFrame();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The result is thrown away: the first frames pay for compilation and growing buffers,
        // which must not count in the baseline.
        Allocated(200);
        var without = Allocated(3000);
        // Stream.Null discards the text, so no growing stream adds to the measurement.
        using var file = new StreamWriter(Stream.Null);
        var recorder = new ReplayRecorder(host.Engine, new Replay { Seed = 1 }, file, flushEvery: 100);
        // Warms up the recorder in turn; these 200 frames and the 3000 measured ones make the 3200
        // checked below.
        Allocated(200);
        var with = Allocated(3000);
        Assert.Equal(3200, recorder.FramesRecorded);
        Assert.Null(recorder.StopReason);
        // Compares against the run without a recorder, as the engine and the input calls may
        // allocate on their own account.
        Assert.True(with - without <= 0, $"recording allocated {with - without} bytes over 3000 frames");
    }
}
