using System.Globalization;

namespace Kraken.Platform.Hosting;

/// <summary>
/// Writes a replay's text form as the run goes, so that a crash or a kill keeps every frame up to the
/// last flush. Lines end with "\n":
/// <code>
/// kraken-replay 2
/// seed S
/// level L                 stored level number, from 0
/// screen W H
/// dep VALUE NAME          zero or more: what the run depends on, as the host names it
/// f STEP [p ID PHASE X Y]... [k KEY 0|1]... [s W H]   one frame with input (s: the screen's new size)
/// r COUNT STEP            COUNT frames without input
/// end FRAMES              the run ended cleanly after FRAMES frames
/// </code>
/// Writing allocates nothing once its buffers are warm: numbers are formatted into a buffer of its own.
/// </summary>
public sealed class ReplayWriter
{
    private readonly TextWriter _w;
    private readonly char[] _number = new char[64];
    private PointerInput[] _pointerCopy = new PointerInput[16];
    private (Key, bool)[] _keyCopy = new (Key, bool)[16];
    private int _runCount;
    private float _runDelta;
    private int _sinceFlush;
    private int _chars;
    private bool _finished;

    /// <summary>Writes the header: seed, level, screen and dependencies of <paramref name="header"/> (its frames are not written).</summary>
    /// <exception cref="ArgumentException">A header value a replay cannot hold.</exception>
    public ReplayWriter(TextWriter w, Replay header)
    {
        if (HeaderProblem(header) is { } problem)
            throw new ArgumentException(problem, nameof(header));
        _w = w;
        Put(Replay.Header);
        Put('\n');
        Line("seed ", header.Seed);
        Line("level ", header.Level);
        Put("screen ");
        Int(header.ScreenWidth);
        Put(' ');
        Int(header.ScreenHeight);
        Put('\n');
        foreach (var d in header.Dependencies)
        {
            Put("dep ");
            Put(d.Value);
            Put(' ');
            Put(d.Name);
            Put('\n');
            LineDone();
        }
    }

    /// <summary>Why <paramref name="header"/>'s seed, level, screen or dependencies cannot be written, or null.</summary>
    public static string? HeaderProblem(Replay header)
    {
        if (Replay.LevelProblem(header.Level) is { } lp)
            return lp;
        if (Replay.ScreenProblem(header.ScreenWidth, header.ScreenHeight) is { } sp)
            return sp;
        if (header.Dependencies.Count > Replay.MaxDependencies)
            return $"more than {Replay.MaxDependencies} dependencies";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in header.Dependencies)
        {
            if (Replay.DependencyProblem(d.Name, d.Value) is { } dp)
                return dp;
            if (!names.Add(d.Name))
                return $"the dependency '{d.Name}' is given twice";
        }
        return null;
    }

    /// <summary>Frames written so far (a run still being gathered included).</summary>
    public int FramesWritten { get; private set; }

    /// <summary>Pointer and key reports written so far.</summary>
    public int InputsWritten { get; private set; }

    /// <summary>Flushes after this many frames since the last flush; 0 leaves flushing to the caller.</summary>
    public int FlushEvery { get; set; }

    /// <summary>
    /// Flushes at the end of a line once this many characters wait. Keep it below the text writer's
    /// buffer (less a line): a buffer that fills writes out in the middle of a line, and a file cut
    /// there is refused.
    /// </summary>
    public int FlushEveryChars { get; set; }

    /// <summary>Why a frame with these values cannot be written (a bad value, or the replay is full), or null.</summary>
    public string? Problem(float delta, ReadOnlySpan<PointerInput> pointers, ReadOnlySpan<(Key Key, bool Down)> keys, int screenWidth = 0, int screenHeight = 0)
    {
        if (_finished)
            return "the replay was finished";
        if (Replay.FrameProblem(delta, pointers, keys, screenWidth, screenHeight) is { } p)
            return p;
        if (FramesWritten >= Replay.MaxFrames)
            return Replay.TooLong;
        if ((long)InputsWritten + pointers.Length + keys.Length > Replay.MaxInputs)
            return Replay.TooManyInputs;
        return null;
    }

    /// <summary>Writes one frame; an empty one joins the run of empty frames with its step.</summary>
    /// <exception cref="ArgumentOutOfRangeException">See <see cref="Problem"/>.</exception>
    public void WriteFrame(float delta, ReadOnlySpan<PointerInput> pointers, ReadOnlySpan<(Key Key, bool Down)> keys, int screenWidth = 0, int screenHeight = 0)
    {
        if (Problem(delta, pointers, keys, screenWidth, screenHeight) is { } problem)
            throw new ArgumentOutOfRangeException(nameof(delta), problem);
        if (pointers.IsEmpty && keys.IsEmpty && screenWidth == 0)
        {
            if (_runCount > 0 && !_runDelta.Equals(delta))
                EndRun();
            _runDelta = delta;
            _runCount++;
        }
        else
        {
            EndRun();
            Put('f');
            Put(' ');
            Float(delta);
            foreach (ref readonly var p in pointers)
            {
                Put(" p ");
                Int(p.PointerId);
                Put(' ');
                Put(Replay.PhaseName(p.Phase));
                Put(' ');
                Float(p.Position.X);
                Put(' ');
                Float(p.Position.Y);
            }
            foreach (var (key, down) in keys)
            {
                Put(" k ");
                Put(Replay.KeyName(key));
                Put(down ? " 1" : " 0");
            }
            if (screenWidth != 0)
            {
                Put(" s ");
                Int(screenWidth);
                Put(' ');
                Int(screenHeight);
            }
            Put('\n');
            LineDone();
        }
        FramesWritten++;
        InputsWritten += pointers.Length + keys.Length;
        if (FlushEvery > 0 && ++_sinceFlush >= FlushEvery)
            Flush();
    }

    /// <summary>Writes a frame from the engine's lists, copied into buffers of the writer's own.</summary>
    public void WriteFrame(float delta, IReadOnlyList<PointerInput> pointers, IReadOnlyList<(Key Key, bool Down)> keys, int screenWidth = 0, int screenHeight = 0)
    {
        if (pointers.Count > _pointerCopy.Length)
            _pointerCopy = new PointerInput[Math.Max(pointers.Count, _pointerCopy.Length * 2)];
        if (keys.Count > _keyCopy.Length)
            _keyCopy = new (Key, bool)[Math.Max(keys.Count, _keyCopy.Length * 2)];
        for (var i = 0; i < pointers.Count; i++)
            _pointerCopy[i] = pointers[i];
        for (var i = 0; i < keys.Count; i++)
            _keyCopy[i] = keys[i];
        WriteFrame(delta, _pointerCopy.AsSpan(0, pointers.Count), _keyCopy.AsSpan(0, keys.Count), screenWidth, screenHeight);
    }

    /// <summary>Writes <paramref name="count"/> empty frames of one step.</summary>
    public void WriteRun(int count, float delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (Problem(delta, default, default) is { } problem)
            throw new ArgumentOutOfRangeException(nameof(delta), problem);
        if ((long)FramesWritten + count > Replay.MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(count), Replay.TooLong);
        if (_runCount > 0 && !_runDelta.Equals(delta))
            EndRun();
        _runDelta = delta;
        _runCount += count;
        FramesWritten += count;
    }

    /// <summary>Writes out what is gathered and flushes the text writer: a cut after this keeps it all.</summary>
    public void Flush()
    {
        EndRun();
        _w.Flush();
        _sinceFlush = 0;
        _chars = 0;
    }

    /// <summary>Closes the replay with its end line: the run ended cleanly.</summary>
    public void Finish()
    {
        if (_finished)
            return;
        EndRun();
        Line("end ", FramesWritten);
        _finished = true;
        _w.Flush();
    }

    private void EndRun()
    {
        if (_runCount == 0)
            return;
        Put("r ");
        Int(_runCount);
        Put(' ');
        Float(_runDelta);
        Put('\n');
        _runCount = 0;
        LineDone();
    }

    private void Put(string s)
    {
        _w.Write(s);
        _chars += s.Length;
    }

    private void Put(char c)
    {
        _w.Write(c);
        _chars++;
    }

    private void Put(ReadOnlySpan<char> s)
    {
        _w.Write(s);
        _chars += s.Length;
    }

    /// <summary>After a line: flushes when enough text waits, so a text writer's buffer never fills in the middle of a line.</summary>
    private void LineDone()
    {
        if (FlushEveryChars > 0 && _chars >= FlushEveryChars)
            Flush();
    }

    private void Line(string start, int value)
    {
        Put(start);
        Int(value);
        Put('\n');
        LineDone();
    }

    private void Int(int v)
    {
        v.TryFormat(_number, out var n, default, CultureInfo.InvariantCulture);
        Put(_number.AsSpan(0, n));
    }

    private void Float(float v)
    {
        v.TryFormat(_number, out var n, "R", CultureInfo.InvariantCulture);
        Put(_number.AsSpan(0, n));
    }
}
