/*
 * Holds a recorded run as segments in play order that point by position into two shared lists, one
 * of pointer reports and one of key reports, and converts it to and from a text form of one entry
 * per line. Frames come in through Append while recording or through Parse while reading; both
 * check values with the Problem methods, which return a message or null, before AddFrames stores
 * them unchecked. GetEntry hands the segments back in order to Write and to ReplayPlayer. Read
 * wraps the text in a LineReader, and Parse takes header lines first, then frames, then an
 * optional end line. Because segments hold positions, the shared lists are only ever appended to.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kraken.Platform.Hosting;

/// <summary>
/// A recorded run: what it started from (seed, stored level number, screen size, what the host says the
/// run depends on) and every frame's step and input. Played back on the same build with the same
/// dependencies it gives the same run, frame for frame.
/// </summary>
/// <remarks>
/// Frames are kept compactly: runs of empty frames as one entry, all pointer and key reports in two flat
/// lists. A file can ask for no more than <see cref="MaxFrames"/> frames and <see cref="MaxInputs"/>
/// reports, so a bad file cannot make the reader take gigabytes.
/// </remarks>
public sealed class Replay
{
    /// <summary>
    /// Must stay equal to the number that ends Header. A file is accepted by comparing its first
    /// line with Header; this constant only decides whether a refused file is called older or
    /// newer.
    /// </summary>
    private const int FormatVersion = 2;

    public const string Header = HeaderPrefix + "2";

    private const string HeaderPrefix = "kraken-replay ";

    /// <summary>Longest run a replay holds: ten hours at 60 frames a second.</summary>
    public const int MaxFrames = 10 * 60 * 60 * 60;

    /// <summary>Longest frame step stored. Game clocks cut steps to a third of a second anyway.</summary>
    public const float MaxStep = 1f;

    /// <summary>Pointer ids the hosts use: 0 the mouse, touches from 1, the bot and keyboard aim in the 90s.</summary>
    public const int MaxPointerId = 1023;

    /// <summary>Pointer positions may lie off screen (a drag out of the window), but not this far.</summary>
    public const float MaxCoordinate = 1_000_000f;

    public const int MaxScreenSize = 16384;

    /// <summary>Pointer and key reports in one frame; hosts report a few dozen at most.</summary>
    public const int MaxInputsPerFrame = 256;

    /// <summary>Pointer and key reports in the whole replay (16 bytes each at most when held).</summary>
    public const int MaxInputs = 1 << 24;

    public const int MaxDependencies = 4096;

    /// <summary>
    /// Counted without the line break. A frame of 256 reports still has about 256 characters for
    /// each of them.
    /// </summary>
    internal const int MaxLineLength = 64 * 1024;

    internal const int MaxNameLength = 255;

    internal const int MaxValueLength = 128;

    /// <summary>
    /// Indexed by the enum's numeric value, so the array length doubles as the range check in
    /// KeyProblem and PointerProblem. The dictionaries below go the other way, from name to value,
    /// for Parse.
    /// </summary>
    private static readonly string[] s_keyNames = BuildNames<Key>();
    private static readonly string[] s_phaseNames = BuildNames<PointerPhase>();
    private static readonly Dictionary<string, Key> s_keys = BuildLookup<Key>();
    private static readonly Dictionary<string, PointerPhase> s_phases = BuildLookup<PointerPhase>();

    /// <summary>
    /// Each segment with input owns one stretch of each flat list, and the stretches lie in segment
    /// order without gaps.
    /// </summary>
    private readonly List<Segment> _segments = new();
    private readonly List<PointerInput> _pointers = new();
    private readonly List<(Key Key, bool Down)> _keys = new();

    /// <summary>
    /// One stored entry. A Count above 1 occurs only when the segment is empty, because frames with
    /// input or a new screen size are added one at a time.
    /// </summary>
    private struct Segment
    {
        public int Count;
        public float Delta;
        public int PointerStart;
        public int PointerCount;
        public int KeyStart;
        public int KeyCount;
        public int ScreenWidth;
        public int ScreenHeight;

        /// <summary>
        /// A width of 0 means the size did not change. Testing the width alone is enough, since
        /// FrameProblem refuses a size with only one side set to 0.
        /// </summary>
        public readonly bool IsEmpty => PointerCount == 0 && KeyCount == 0 && ScreenWidth == 0;
    }

    public int Seed { get; init; }

    /// <summary>The stored level number (from 0) the run started at.</summary>
    public int Level { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>What the run depends on, as the host recorded it; written in this order.</summary>
    public List<ReplayDependency> Dependencies { get; } = new();

    /// <summary>
    /// Frames played, not entries stored: 100 equal empty frames followed by one with a key report
    /// give a FrameCount of 101 and an EntryCount of 2.
    /// </summary>
    public int FrameCount { get; private set; }

    /// <summary>Pointer and key reports held.</summary>
    public int InputCount => _pointers.Count + _keys.Count;

    /// <summary>Stored entries (see <see cref="GetEntry"/>): a run of empty frames is one.</summary>
    public int EntryCount => _segments.Count;

    /// <summary>
    /// The run ended cleanly: a file read back closed with its end line. False for a recording cut by a
    /// crash or a kill, which holds the frames up to its last flush.
    /// </summary>
    public bool IsComplete { get; private set; } = true;

    /// <summary>
    /// Copies no reports: the spans in the result look straight into the lists' storage. Use the
    /// entry before anything more is appended, because a growing list moves to a new array and the
    /// spans would still show the old one.
    /// </summary>
    public ReplayEntry GetEntry(int index)
    {
        var s = _segments[index];
        return new ReplayEntry(s.Count, s.Delta,
            CollectionsMarshal.AsSpan(_pointers).Slice(s.PointerStart, s.PointerCount),
            CollectionsMarshal.AsSpan(_keys).Slice(s.KeyStart, s.KeyCount),
            s.ScreenWidth, s.ScreenHeight);
    }

    /// <summary>Adds a frame; empty frames with the step of the run before them join it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value a replay cannot hold, or the replay is full.</exception>
    public void Append(float delta, ReadOnlySpan<PointerInput> pointers = default, ReadOnlySpan<(Key Key, bool Down)> keys = default, int screenWidth = 0, int screenHeight = 0)
    {
        // All three checks come before AddFrames changes anything, so a refused frame leaves the
        // replay as it was.
        if (FrameProblem(delta, pointers, keys, screenWidth, screenHeight) is { } problem)
            throw new ArgumentOutOfRangeException(nameof(delta), problem);
        if (FrameCount >= MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(delta), TooLong);
        if ((long)InputCount + pointers.Length + keys.Length > MaxInputs)
            throw new ArgumentOutOfRangeException(nameof(pointers), TooManyInputs);
        AddFrames(1, delta, pointers, keys, screenWidth, screenHeight);
    }

    /// <summary>
    /// Stores frames its callers have already checked, and keeps FrameCount equal to the sum of the
    /// segments' counts. Only empty frames may come with a count above 1.
    /// </summary>
    private void AddFrames(int count, float delta, ReadOnlySpan<PointerInput> pointers, ReadOnlySpan<(Key Key, bool Down)> keys, int screenWidth, int screenHeight)
    {
        FrameCount += count;
        var empty = pointers.IsEmpty && keys.IsEmpty && screenWidth == 0;
        if (empty && _segments.Count > 0)
        {
            // A reference into the list's storage, because Segment is a struct and the indexer
            // would give a copy whose changed Count is lost. It must not be used once the list has
            // grown.
            ref var last = ref CollectionsMarshal.AsSpan(_segments)[^1];
            // Three empty frames of 0.016 become one segment with Count 3. An empty frame of 0.017
            // after them starts a new segment, as does any empty frame that follows one with
            // input.
            if (last.IsEmpty && last.Delta.Equals(delta))
            {
                last.Count += count;
                return;
            }
        }
        // The start positions are the list lengths before this frame's reports are added, so the
        // segment has to be built before the two AddRange calls below.
        _segments.Add(new Segment
        {
            Count = count,
            Delta = delta,
            PointerStart = _pointers.Count,
            PointerCount = pointers.Length,
            KeyStart = _keys.Count,
            KeyCount = keys.Length,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        _pointers.AddRange(pointers);
        _keys.AddRange(keys);
    }

    // ---- limits, shared by the reader, the writer and Append ----

    internal static string TooLong => $"the replay is longer than {MaxFrames.ToString(CultureInfo.InvariantCulture)} frames (10 hours at 60 frames a second)";

    internal static string TooManyInputs => $"the replay holds more than {MaxInputs.ToString(CultureInfo.InvariantCulture)} pointer and key reports";

    /// <summary>
    /// Like the other Problem methods, returns null for a good value and otherwise the message,
    /// which Append puts in its exception and Parse puts after the line number.
    /// </summary>
    internal static string? StepProblem(float delta)
    {
        // Has to be tested by itself: NaN compares false with everything and would pass both range
        // tests below.
        if (!float.IsFinite(delta))
            return $"step {Format(delta)} is not a finite number";
        if (delta < 0f)
            return $"step {Format(delta)} is negative";
        if (delta > MaxStep)
            return $"step {Format(delta)} is longer than the {Format(MaxStep)} s a frame may take";
        return null;
    }

    internal static string? PointerProblem(in PointerInput p)
    {
        if (p.PointerId is < 0 or > MaxPointerId)
            return $"pointer id {p.PointerId.ToString(CultureInfo.InvariantCulture)} is out of range (0..{MaxPointerId.ToString(CultureInfo.InvariantCulture)})";
        // The cast to uint turns a negative value into a very large one, so a single comparison
        // refuses both ends: -1 becomes 4294967295. KeyProblem and BuildNames use the same trick.
        if ((uint)p.Phase >= (uint)s_phaseNames.Length)
            return $"pointer phase {((int)p.Phase).ToString(CultureInfo.InvariantCulture)} is not one of {string.Join(", ", s_phaseNames)}";
        return CoordinateProblem(p.Position.X) ?? CoordinateProblem(p.Position.Y);
    }

    private static string? CoordinateProblem(float v)
    {
        if (!float.IsFinite(v))
            return $"pointer position {Format(v)} is not a finite number";
        if (MathF.Abs(v) > MaxCoordinate)
            return $"pointer position {Format(v)} is beyond ±{Format(MaxCoordinate)} pixels";
        return null;
    }

    internal static string? KeyProblem(Key key) =>
        (uint)key < (uint)s_keyNames.Length ? null : $"key {((int)key).ToString(CultureInfo.InvariantCulture)} is not a key the hosts report";

    internal static string? ScreenProblem(int width, int height) =>
        width is >= 1 and <= MaxScreenSize && height is >= 1 and <= MaxScreenSize
            ? null
            : $"screen size {width.ToString(CultureInfo.InvariantCulture)}x{height.ToString(CultureInfo.InvariantCulture)} is out of range (1..{MaxScreenSize.ToString(CultureInfo.InvariantCulture)} each way)";

    /// <summary>
    /// The largest int is refused as well, so adding 1 to an accepted level cannot overflow.
    /// </summary>
    internal static string? LevelProblem(int level) =>
        level is >= 0 and < int.MaxValue ? null : $"level {level.ToString(CultureInfo.InvariantCulture)} is out of range (0 or more)";

    /// <summary>
    /// Keeps a dependency readable from its one line, where the value comes first and the name is
    /// all that follows. The value may therefore hold no space, while the name may hold spaces
    /// inside but not at its ends, which Parse trims. A line break in the name would split the
    /// line, and the control character test refuses it.
    /// </summary>
    internal static string? DependencyProblem(string name, string value)
    {
        // Comes first because the next test reads the first and last characters, which an empty
        // name does not have.
        if (name.Length is 0 or > MaxNameLength)
            return $"a dependency name must have 1 to {MaxNameLength} characters";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return $"the dependency name '{name}' starts or ends with a space";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return "a dependency name holds a control character";
        }
        if (value.Length is 0 or > MaxValueLength)
            return $"the value of '{name}' must have 1 to {MaxValueLength} characters";
        foreach (var c in value)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ':' or '.' or '_' or '+' or '/' or '=' or '-'))
                return $"the value of '{name}' holds '{c}' (letters, digits and :._+/=- only)";
        }
        return null;
    }

    /// <summary>
    /// The whole check for one frame, used by Append, by Parse for 'f' lines and by ReplayRecorder
    /// for recordings in memory. It reports the first problem found; the limits on the whole
    /// replay, its frames and its total reports, are left to the callers.
    /// </summary>
    internal static string? FrameProblem(float delta, ReadOnlySpan<PointerInput> pointers, ReadOnlySpan<(Key Key, bool Down)> keys, int screenWidth, int screenHeight)
    {
        if (StepProblem(delta) is { } s)
            return s;
        // Tested before the loops, so they never run over more than 256 reports. ReplayRecorder
        // copies up to 257 of each kind so that an overfull frame fails here instead of being
        // silently shortened.
        if (pointers.Length + keys.Length > MaxInputsPerFrame)
            return $"a frame holds more than {MaxInputsPerFrame} pointer and key reports";
        foreach (ref readonly var p in pointers)
        {
            if (PointerProblem(p) is { } problem)
                return problem;
        }
        foreach (var (key, _) in keys)
        {
            if (KeyProblem(key) is { } problem)
                return problem;
        }
        // 0 by 0 means no change and is accepted. If either side is set, both must be in range, so
        // 0 by 720 is refused.
        if ((screenWidth != 0 || screenHeight != 0) && ScreenProblem(screenWidth, screenHeight) is { } screen)
            return screen;
        return null;
    }

    /// <summary>
    /// Indexes without a check: the key must have passed KeyProblem or come from the name lookup.
    /// </summary>
    internal static string KeyName(Key key) => s_keyNames[(int)key];

    internal static string PhaseName(PointerPhase phase) => s_phaseNames[(int)phase];

    /// <summary>
    /// Gives text that reads back as the same float, with a decimal point whatever the system's
    /// language.
    /// </summary>
    private static string Format(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs from the static fields above, so an enum that breaks the rule below makes the first use
    /// of those tables fail with a type initialisation error. With the values 0, 1 and 3 the array
    /// has three places, and 3 falls outside it.
    /// </summary>
    private static string[] BuildNames<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var names = new string[values.Length];
        foreach (var v in values)
        {
            var i = Convert.ToInt32(v, CultureInfo.InvariantCulture);
            // Names are looked up by value: the enum must count from 0 without gaps.
            if ((uint)i >= (uint)names.Length || names[i] != null)
                throw new InvalidOperationException($"{typeof(T).Name} values must count from 0 without gaps");
            names[i] = v.ToString();
        }
        return names;
    }

    /// <summary>
    /// Names match exactly, including upper and lower case, so renaming an enum member makes files
    /// that use the old name unreadable.
    /// </summary>
    private static Dictionary<string, T> BuildLookup<T>() where T : struct, Enum
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<T>())
            d.Add(v.ToString(), v);
        return d;
    }

    // ---- text form ----

    /// <summary>
    /// Writes the text form (see <see cref="ReplayWriter"/>), closed with the end line when the replay
    /// is complete.
    /// </summary>
    public void Write(TextWriter w)
    {
        var writer = new ReplayWriter(w, this);
        for (var i = 0; i < _segments.Count; i++)
        {
            var e = GetEntry(i);
            // A frame with input or a new size always has a Count of 1, so WriteFrame needs no
            // count and nothing is lost.
            if (e.Pointers.IsEmpty && e.Keys.IsEmpty && !e.ChangesScreen)
                writer.WriteRun(e.Count, e.Delta);
            else
                writer.WriteFrame(e.Delta, e.Pointers, e.Keys, e.ScreenWidth, e.ScreenHeight);
        }
        // A replay read from a cut recording stays marked as cut when written again, because only
        // Finish adds the end line.
        if (IsComplete)
            writer.Finish();
        else
            writer.Flush();
    }

    public void Save(string path)
    {
        // Replaces an existing file. The encoding writes no byte order mark, so the file begins
        // with the header text itself.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Write(w);
    }

    public static Replay Load(string path)
    {
        using var r = new StreamReader(path, new UTF8Encoding(false));
        return Read(r, path);
    }

    /// <summary>
    /// Reads a replay. Every value is checked against the limits above; anything else (an unknown
    /// entry, a header line missing or given twice, a line cut off, an end line that does not match)
    /// fails with a <see cref="FormatException"/> naming <paramref name="source"/>, the line and the
    /// problem. A file without its end line (a recording cut short) reads with
    /// <see cref="IsComplete"/> false.
    /// </summary>
    public static Replay Read(TextReader r, string source = "replay")
    {
        var lines = new LineReader(r);
        // Reads the line number when a problem is reported, not when this is set up, so it names
        // the line last read. The minimum of 1 covers an empty file, where no line was counted.
        Exception Bad(string problem) => new FormatException($"{source}: line {Math.Max(1, lines.Number).ToString(CultureInfo.InvariantCulture)}: {problem}");

        try
        {
            return Parse(lines, Bad);
        }
        catch (LineTooLongException)
        {
            throw Bad($"the line is longer than {MaxLineLength.ToString(CultureInfo.InvariantCulture)} characters");
        }
    }

    /// <summary>
    /// Goes through the lines once, first checking that an entry may stand at this place and then
    /// reading its values. The bad function only builds the exception; each caller has to throw it.
    /// </summary>
    private static Replay Parse(LineReader lines, Func<string, Exception> bad)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!lines.Next())
            throw bad("the file is empty (expected \"" + Header + "\")");
        var first = lines.Line;
        if (!first.SequenceEqual(Header))
        {
            // Tells a replay of another format version from a file that is no replay:
            // "kraken-replay 1" is reported as older and "kraken-replay 3" as newer, while any
            // other text gets the message below.
            if (first.StartsWith(HeaderPrefix) && int.TryParse(first[HeaderPrefix.Length..], NumberStyles.None, inv, out var version))
            {
                var by = version < FormatVersion ? "an older" : "a newer";
                throw bad($"recorded by {by} build (\"{first.ToString()}\"; this build reads \"{Header}\"): record the run again");
            }
            throw bad($"not a replay (expected \"{Header}\")");
        }
        if (!lines.Ended)
            throw bad("the line is cut off (the file ends in the middle of it)");

        // Null means the line has not been seen, which serves both to refuse a second one and to
        // let Begin find a missing one.
        int? seed = null, level = null, width = null, height = null;
        var dependencies = new List<ReplayDependency>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        Replay? replay = null;
        long frames = 0;
        int? end = null;
        // Reused for every frame; AddFrames copies the reports out, so clearing these later does
        // not touch stored frames.
        var pointers = new List<PointerInput>();
        var keys = new List<(Key, bool)>();

        while (lines.Next())
        {
            var rest = lines.Line;
            // A last line without a line break is refused even if it looks whole, since a step of
            // 0.016 may be the start of 0.0166667. A recording cut exactly between two lines
            // passes and ends up with IsComplete false.
            if (!lines.Ended)
                throw bad("the line is cut off (the file ends in the middle of it)");
            // Blank lines are skipped before the end line is considered, so they may stand
            // anywhere after the first line, even after the end.
            if (!NextToken(ref rest, out var kind))
                continue;
            if (end != null)
                throw bad("nothing may follow the end line");

            // Fixes the order of the file. The first 'f', 'r' or 'end' creates the replay from the
            // header so far, and from then on header lines are refused, because Begin has already
            // copied their values.
            switch (kind)
            {
                case "seed" or "level" or "screen" or "dep":
                    if (replay != null)
                        throw bad($"'{kind.ToString()}' belongs to the header, before the first frame");
                    break;
                case "f" or "r" or "end":
                    replay ??= Begin();
                    break;
                default:
                    throw bad($"unknown entry '{Shorten(kind)}'");
            }

            switch (kind)
            {
                case "seed":
                    if (seed != null)
                        throw bad("a second 'seed' line");
                    seed = Int(ref rest, "seed");
                    NoMore(rest, "seed");
                    break;
                case "level":
                    if (level != null)
                        throw bad("a second 'level' line");
                    level = Int(ref rest, "level");
                    NoMore(rest, "level");
                    if (LevelProblem(level.Value) is { } lp)
                        throw bad(lp);
                    break;
                case "screen":
                    if (width != null)
                        throw bad("a second 'screen' line");
                    width = Int(ref rest, "screen");
                    height = Int(ref rest, "screen");
                    NoMore(rest, "screen");
                    if (ScreenProblem(width.Value, height.Value) is { } sp)
                        throw bad(sp);
                    break;
                case "dep":
                {
                    if (!NextToken(ref rest, out var value))
                        throw bad("'dep' needs a value and a name");
                    // Takes the whole rest of the line, so "dep ab12 my level.txt" gives the value
                    // "ab12" and the name "my level.txt".
                    var name = rest.Trim(' ').ToString();
                    var v = value.ToString();
                    if (DependencyProblem(name, v) is { } dp)
                        throw bad(dp);
                    if (!names.Add(name))
                        throw bad($"a second 'dep' line for '{name}'");
                    if (dependencies.Count >= MaxDependencies)
                        throw bad($"more than {MaxDependencies} 'dep' lines");
                    dependencies.Add(new ReplayDependency(name, v));
                    break;
                }
                case "r":
                {
                    var count = Int(ref rest, "r");
                    var dt = Float(ref rest, "r");
                    NoMore(rest, "r");
                    if (count < 1)
                        throw bad("run length must be at least 1");
                    if (StepProblem(dt) is { } problem)
                        throw bad(problem);
                    // The sum is a long, so a count close to the largest int cannot wrap to a
                    // negative number and slip under the limit.
                    if (frames + count > MaxFrames)
                        throw bad(TooLong);
                    frames += count;
                    replay!.AddFrames(count, dt, default, default, 0, 0);
                    break;
                }
                case "f":
                {
                    var dt = Float(ref rest, "f");
                    pointers.Clear();
                    keys.Clear();
                    int sw = 0, sh = 0;
                    // Items may come in any order. Pointer reports keep their order among
                    // themselves and so do key reports, but how the two kinds were mixed on the
                    // line is not kept.
                    while (NextToken(ref rest, out var item))
                    {
                        switch (item)
                        {
                            case "p":
                                var id = Int(ref rest, "p");
                                if (!NextToken(ref rest, out var phaseName))
                                    throw bad("'p' needs ID PHASE X Y");
                                if (!s_phases.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(phaseName, out var phase))
                                    throw bad($"pointer phase '{Shorten(phaseName)}' is not one of {string.Join(", ", s_phaseNames)}");
                                var x = Float(ref rest, "p");
                                var y = Float(ref rest, "p");
                                pointers.Add(new PointerInput(id, phase, new Vector2(x, y)));
                                break;
                            case "k":
                                if (!NextToken(ref rest, out var keyName))
                                    throw bad("'k' needs KEY 0|1");
                                if (!s_keys.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(keyName, out var key))
                                    throw bad($"'{Shorten(keyName)}' is not a key name");
                                if (!NextToken(ref rest, out var state) || state is not ("0" or "1"))
                                    throw bad($"key {KeyName(key)} needs a state of 0 or 1");
                                keys.Add((key, state[0] == '1'));
                                break;
                            case "s":
                                // A width of 0 can stand for "not seen yet" because ScreenProblem
                                // refuses a size of 0 from the file.
                                if (sw != 0)
                                    throw bad("a second screen size in one frame");
                                sw = Int(ref rest, "s");
                                sh = Int(ref rest, "s");
                                if (ScreenProblem(sw, sh) is { } ssp)
                                    throw bad(ssp);
                                break;
                            default:
                                throw bad($"unknown frame item '{Shorten(item)}'");
                        }
                        // Checked after each item, so the scratch lists stop at 257 reports
                        // however long the line is.
                        if (pointers.Count + keys.Count > MaxInputsPerFrame)
                            throw bad($"a frame holds more than {MaxInputsPerFrame} pointer and key reports");
                    }
                    // The items above were checked only for their form. Here the step, pointer ids
                    // and positions get their range checks, including NaN and infinity, which
                    // float parsing accepts as numbers.
                    if (FrameProblem(dt, CollectionsMarshal.AsSpan(pointers), CollectionsMarshal.AsSpan(keys), sw, sh) is { } problem)
                        throw bad(problem);
                    if (frames + 1 > MaxFrames)
                        throw bad(TooLong);
                    if ((long)replay!.InputCount + pointers.Count + keys.Count > MaxInputs)
                        throw bad(TooManyInputs);
                    frames++;
                    replay.AddFrames(1, dt, CollectionsMarshal.AsSpan(pointers), CollectionsMarshal.AsSpan(keys), sw, sh);
                    break;
                }
                case "end":
                    var said = Int(ref rest, "end");
                    NoMore(rest, "end");
                    // The count covers frames, not lines: an 'r' line of 100 frames and one 'f'
                    // line need "end 101".
                    if (said != frames)
                        throw bad($"the end line counts {said.ToString(inv)} frames but the replay holds {frames.ToString(inv)}");
                    end = said;
                    break;
            }
        }

        // With only header lines in the file nothing has called Begin yet. Calling it here reports
        // a missing header line in preference to the missing frames.
        replay ??= Begin();
        if (frames == 0)
            throw bad("the replay holds no frames (the file ends after its header)");
        replay.IsComplete = end != null;
        return replay;

        // Names the first missing line in the order seed, level, screen. The width stands for the
        // height too, as both are read from the same line.
        Replay Begin()
        {
            var missing = seed == null ? "seed" : level == null ? "level" : width == null ? "screen" : null;
            if (missing != null)
                throw bad($"the header has no '{missing}' line");
            var created = new Replay { Seed = seed!.Value, Level = level!.Value, ScreenWidth = width!.Value, ScreenHeight = height!.Value };
            created.Dependencies.AddRange(dependencies);
            return created;
        }

        // Takes the next token off rest. A leading sign is allowed so that -1 reaches the range
        // check and gets its clearer message; "1.5" and "1,000" are refused here.
        int Int(ref ReadOnlySpan<char> rest, string what)
        {
            if (!NextToken(ref rest, out var t))
                throw bad($"'{what}' is missing a number");
            if (!int.TryParse(t, NumberStyles.AllowLeadingSign, inv, out var v))
                throw bad($"'{Shorten(t)}' is not a whole number (in '{what}')");
            return v;
        }

        float Float(ref ReadOnlySpan<char> rest, string what)
        {
            if (!NextToken(ref rest, out var t))
                throw bad($"'{what}' is missing a number");
            if (!float.TryParse(t, NumberStyles.Float, inv, out var v))
                throw bad($"'{Shorten(t)}' is not a number (in '{what}')");
            return v;
        }

        // Works on its own copy of rest, so the caller's position does not move. Blanks at the end
        // of a line are fine.
        void NoMore(ReadOnlySpan<char> rest, string what)
        {
            if (NextToken(ref rest, out var t))
                throw bad($"'{what}' has an extra value '{Shorten(t)}'");
        }
    }

    /// <summary>
    /// Cuts the next word off rest, with spaces and tabs as separators: from "  p 1" the token is
    /// "p" and " 1" remains. At the end of the line it returns false with an empty token. Tokens
    /// are slices of the line, not copies.
    /// </summary>
    private static bool NextToken(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> token)
    {
        var start = 0;
        while (start < rest.Length && rest[start] is ' ' or '\t')
            start++;
        var end = start;
        while (end < rest.Length && rest[end] is not (' ' or '\t'))
            end++;
        token = rest[start..end];
        rest = rest[end..];
        return token.Length > 0;
    }

    /// <summary>A token as an error message quotes it: long ones are cut.</summary>
    private static string Shorten(ReadOnlySpan<char> token) => token.Length <= 40 ? token.ToString() : string.Concat(token[..40], "…");

    /// <summary>
    /// Carries no text because LineReader does not know the source name; Read catches it and throws
    /// the FormatException with source, line number and limit.
    /// </summary>
    private sealed class LineTooLongException : Exception;

    /// <summary>Lines of a text, each at most <see cref="MaxLineLength"/> long, and whether the last one ended.</summary>
    private sealed class LineReader(TextReader reader)
    {
        /// <summary>
        /// The characters from _pos up to _count are read but not yet used. A line is put together
        /// in _line, of which only the first _length characters count, since it may span several
        /// fills of the buffer.
        /// </summary>
        private readonly char[] _buffer = new char[8192];
        private char[] _line = new char[256];
        private int _pos;
        private int _count;
        private int _length;

        public int Number { get; private set; }

        /// <summary>
        /// Valid until the next call of Next, which writes over the same array. Parse turns what it
        /// keeps into strings or numbers before moving on.
        /// </summary>
        public ReadOnlySpan<char> Line => _line.AsSpan(0, _length);

        /// <summary>The current line ended with a line break (a file cut mid-line does not).</summary>
        public bool Ended { get; private set; }

        /// <summary>
        /// Reads up to the next line break or the end of the text. Text after the last break is
        /// returned once as a line with Ended false, and the call after that returns false. An
        /// empty line counts as a line, with a length of 0.
        /// </summary>
        public bool Next()
        {
            _length = 0;
            var any = false;
            while (true)
            {
                if (_pos == _count)
                {
                    _count = reader.Read(_buffer, 0, _buffer.Length);
                    _pos = 0;
                    if (_count == 0)
                    {
                        if (!any)
                            return false;
                        Number++;
                        Ended = false;
                        return true;
                    }
                }
                any = true;
                var chunk = _buffer.AsSpan(_pos, _count - _pos);
                var nl = chunk.IndexOf('\n');
                var take = nl < 0 ? chunk : chunk[..nl];
                Append(take);
                if (nl >= 0)
                {
                    _pos += nl + 1;
                    Number++;
                    Ended = true;
                    // Accepts both kinds of line ending. The test looks at the collected line, not
                    // the chunk, because the carriage return may be the last character of one
                    // buffer fill and the line feed the first of the next.
                    if (_length > 0 && _line[_length - 1] == '\r')
                        _length--;
                    return true;
                }
                _pos = _count;
            }
        }

        private void Append(ReadOnlySpan<char> chars)
        {
            // Checked before copying, so an endless line never grows the array past the limit. The
            // one extra character leaves room for a carriage return, which Next removes only once
            // the line is complete.
            if (_length + chars.Length > MaxLineLength + 1)
            {
                // Next counts a line when it is finished, so the line being read has to be counted
                // here for the error to name it: a failure in the third line finds Number at 2.
                Number++;
                throw new LineTooLongException();
            }
            // At least doubles, so a long line is not copied again for each chunk: adding 300
            // characters to the empty 256 gives 512, adding 8192 gives 8192.
            if (_length + chars.Length > _line.Length)
                Array.Resize(ref _line, Math.Max(_line.Length * 2, _length + chars.Length));
            chars.CopyTo(_line.AsSpan(_length));
            _length += chars.Length;
        }
    }
}
