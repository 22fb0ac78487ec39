using System.Numerics;

namespace Kraken.Platform.Hosting;

/// <summary>
/// Runs an engine without a window: fixed or scripted frame steps, injected pointer and key input,
/// and the log kept in memory. Tests, bots and benchmarks drive the game through it. Its frames go
/// through the same <see cref="HostLoop"/> as the windowed game's, on the null back end.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataDirectory;

    /// <param name="configure">Registers scenes and start-up hooks before the engine starts.</param>
    /// <param name="options">Engine settings; without them the host is quiet and keeps its data in a
    /// temporary folder of its own, removed on dispose, so it never touches the player's files.</param>
    public HeadlessHost(Action<Engine>? configure = null, EngineOptions? options = null)
    {
        if (options == null)
        {
            _ownedDataDirectory = Path.Combine(Path.GetTempPath(), "kraken-headless-" + Guid.NewGuid().ToString("N"));
            options = new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = _ownedDataDirectory };
        }
        Log = new CaptureLogSink();
        Engine = new Engine(options with { LogSinks = [.. options.LogSinks, Log] });
        Loop = new HostLoop(Engine, new HeadlessBackend());
        configure?.Invoke(Engine);
    }

    /// <summary>The loop the frames run through: a replay to play, a frame budget, a run of its own (<see cref="HostLoop.Run"/>).</summary>
    public HostLoop Loop { get; }

    public Engine Engine { get; }

    /// <summary>Every log entry written since the host was made.</summary>
    public CaptureLogSink Log { get; }

    /// <summary>Frame step in seconds when no script is set.</summary>
    public float FixedDelta
    {
        get => Loop.Step;
        set => Loop.Step = value;
    }

    /// <summary>Optional per-frame step: frame index (from 0) to seconds.</summary>
    public Func<int, float>? ScriptedDelta
    {
        get => Loop.ScriptedDelta;
        set => Loop.ScriptedDelta = value;
    }

    public int FramesRun => Loop.StepsRun;

    /// <summary>Starts the engine (before-first-scene hooks, scene 0) if it has not started.</summary>
    public HeadlessHost Start(int firstScene = 0)
    {
        Engine.MakeCurrent();
        Engine.Start(firstScene);
        return this;
    }

    /// <summary>One frame of one step, whether or not the game asked to quit.</summary>
    public void RunFrame() => Loop.RunFrame();

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
            RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Engine.Time.UnscaledTime + seconds - 1e-5f;
        while (Engine.Time.UnscaledTime < end)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="limitSeconds"/> of unscaled time pass. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds)
    {
        if (condition())
            return true;
        var end = Engine.Time.UnscaledTime + limitSeconds;
        while (Engine.Time.UnscaledTime < end)
        {
            RunFrame();
            if (condition())
                return true;
        }
        return false;
    }

    // ---- input, in screen pixels (top-left origin) ----

    public void PointerDown(Vector2 position, int pointerId = 0) => Engine.Input.QueuePointer(pointerId, PointerPhase.Down, position);

    public void PointerMove(Vector2 position, int pointerId = 0) => Engine.Input.QueuePointer(pointerId, PointerPhase.Move, position);

    public void PointerUp(Vector2 position, int pointerId = 0) => Engine.Input.QueuePointer(pointerId, PointerPhase.Up, position);

    /// <summary>Press, drag in <paramref name="steps"/> frames from <paramref name="from"/> to <paramref name="to"/>, release; one frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = 0, bool release = true)
    {
        PointerDown(from, pointerId);
        RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps), pointerId);
            RunFrame();
        }
        if (release)
        {
            PointerUp(to, pointerId);
            RunFrame();
        }
    }

    /// <summary>Press and release at one place over two frames.</summary>
    public void Tap(Vector2 position, int pointerId = 0)
    {
        PointerDown(position, pointerId);
        RunFrame();
        PointerUp(position, pointerId);
        RunFrame();
    }

    public void KeyDown(Key key) => Engine.Input.QueueKey(key, true);

    public void KeyUp(Key key) => Engine.Input.QueueKey(key, false);

    /// <summary>Key down for one frame, then up.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        RunFrame();
        KeyUp(key);
        RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedDataDirectory != null && Directory.Exists(_ownedDataDirectory))
        {
            try
            {
                Directory.Delete(_ownedDataDirectory, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
