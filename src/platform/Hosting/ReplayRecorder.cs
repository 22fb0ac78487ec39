namespace Kraken.Platform.Hosting;

/// <summary>
/// Records every frame of an engine while attached: into a <see cref="Hosting.Replay"/> in memory, or
/// straight to a text writer as the run goes. A frame that cannot be recorded (a value no replay holds,
/// a full replay, a failed write) stops the recording with a warning in the log; the game goes on.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Frames between flushes of a recording written as it goes (ten seconds at 60 frames a second).</summary>
    public const int DefaultFlushEvery = 600;

    /// <summary>Characters that may wait unflushed; a text writer given to the recorder should buffer more than this and a line (16 KiB and 12 KiB).</summary>
    public const int DefaultFlushEveryChars = 16 * 1024;

    private readonly Engine _engine;
    private readonly Replay _header;
    private readonly TextWriter? _output;
    private readonly int _flushEvery;
    private readonly int _flushEveryChars;
    private readonly PointerInput[] _pointers = new PointerInput[Replay.MaxInputsPerFrame + 1];
    private readonly (Key, bool)[] _keys = new (Key, bool)[Replay.MaxInputsPerFrame + 1];
    private ReplayWriter? _writer;
    private int _screenWidth;
    private int _screenHeight;
    private bool _attached;

    /// <summary>Records into <paramref name="replay"/>, whose seed, level and screen are the run's start.</summary>
    public ReplayRecorder(Engine engine, Replay replay)
    {
        _engine = engine;
        _header = replay;
        Replay = replay;
        _screenWidth = replay.ScreenWidth;
        _screenHeight = replay.ScreenHeight;
        Attach();
    }

    /// <summary>
    /// Writes to <paramref name="output"/> as the run goes: the header of <paramref name="header"/> at the
    /// first frame, with the screen size that frame runs at (a window may be sized after this is made),
    /// then every frame, flushed every <paramref name="flushEvery"/> frames, whenever
    /// <paramref name="flushEveryChars"/> characters wait at the end of a line, and on <see cref="Flush"/>.
    /// So long as <paramref name="output"/> buffers more than that and a line, what reaches the file
    /// always ends at the end of a line.
    /// </summary>
    public ReplayRecorder(Engine engine, Replay header, TextWriter output, int flushEvery = DefaultFlushEvery, int flushEveryChars = DefaultFlushEveryChars)
    {
        _engine = engine;
        _header = header;
        _output = output;
        _flushEvery = flushEvery;
        _flushEveryChars = flushEveryChars;
        Attach();
    }

    /// <summary>The replay recorded in memory; null when writing to a text writer.</summary>
    public Replay? Replay { get; }

    public int FramesRecorded { get; private set; }

    /// <summary>Why the recording stopped early, or null while it goes on.</summary>
    public string? StopReason { get; private set; }

    /// <summary>The step a replay stores for a frame's real step. The clocks take a NaN or negative step as 0 and cut long ones to a third of a second, so only the real-time clock of a headless replay can tell.</summary>
    public static float StoredStep(float delta) => float.IsNaN(delta) || delta < 0f ? 0f : MathF.Min(delta, Hosting.Replay.MaxStep);

    private void Attach()
    {
        _engine.FrameBegan += OnFrame;
        _attached = true;
    }

    private void OnFrame(float realDelta)
    {
        if (StopReason != null)
            return;
        var delta = StoredStep(realDelta);
        var input = _engine.Input;
        var screen = _engine.Screen;
        int sw = 0, sh = 0;
        if (_output != null && _writer == null)
        {
            if (!BeginWriting(screen.Width, screen.Height))
                return;
        }
        else if (screen.Width != _screenWidth || screen.Height != _screenHeight)
        {
            sw = screen.Width;
            sh = screen.Height;
        }
        var pointerCount = Math.Min(input.PointerEvents.Count, _pointers.Length);
        var keyCount = Math.Min(input.KeyEvents.Count, _keys.Length);
        for (var i = 0; i < pointerCount; i++)
            _pointers[i] = input.PointerEvents[i];
        for (var i = 0; i < keyCount; i++)
            _keys[i] = input.KeyEvents[i];
        var pointers = new ReadOnlySpan<PointerInput>(_pointers, 0, pointerCount);
        var keys = new ReadOnlySpan<(Key, bool)>(_keys, 0, keyCount);
        string? problem;
        if (_writer != null)
        {
            problem = _writer.Problem(delta, pointers, keys, sw, sh);
            if (problem == null)
            {
                try
                {
                    _writer.WriteFrame(delta, pointers, keys, sw, sh);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    problem = "could not write: " + ex.Message;
                }
            }
        }
        else
        {
            var r = Replay!;
            problem = Hosting.Replay.FrameProblem(delta, pointers, keys, sw, sh)
                ?? (r.FrameCount >= Hosting.Replay.MaxFrames ? Hosting.Replay.TooLong : null)
                ?? ((long)r.InputCount + pointerCount + keyCount > Hosting.Replay.MaxInputs ? Hosting.Replay.TooManyInputs : null);
            if (problem == null)
                r.Append(delta, pointers, keys, sw, sh);
        }
        if (problem != null)
        {
            Stop(problem);
            return;
        }
        if (sw != 0)
        {
            _screenWidth = sw;
            _screenHeight = sh;
        }
        FramesRecorded++;
    }

    private bool BeginWriting(int width, int height)
    {
        var header = new Replay { Seed = _header.Seed, Level = _header.Level, ScreenWidth = width, ScreenHeight = height };
        header.Dependencies.AddRange(_header.Dependencies);
        try
        {
            _writer = new ReplayWriter(_output!, header) { FlushEvery = _flushEvery, FlushEveryChars = _flushEveryChars };
            // The header is out at once: a run that dies in its first seconds still says what it was.
            _output!.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            _writer = null;
            Stop("could not write: " + ex.Message);
            return false;
        }
        _screenWidth = width;
        _screenHeight = height;
        return true;
    }

    /// <summary>Writes out every frame recorded so far.</summary>
    public void Flush()
    {
        if (_writer != null && StopReason == null)
            Try(_writer.Flush);
    }

    /// <summary>Closes a recording written as it goes with its end line: the run ended cleanly. Stops recording.</summary>
    public void Finish()
    {
        Detach();
        if (_writer != null && StopReason == null)
            Try(_writer.Finish);
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        if (!_attached)
            return;
        _attached = false;
        _engine.FrameBegan -= OnFrame;
    }

    private bool Try(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            Stop("could not write: " + ex.Message);
            return false;
        }
    }

    private void Stop(string reason)
    {
        if (StopReason != null)
            return;
        StopReason = reason;
        _engine.Log.Warning($"the recording stopped after frame {FramesRecorded}: {reason}; it keeps the frames before");
        if (_writer != null)
        {
            try
            {
                _writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
        }
    }
}
