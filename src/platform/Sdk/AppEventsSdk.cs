using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kraken.Platform.Sdk;

/// <summary>
/// Local stand-in for the app-events service: nothing goes over a network. <see cref="Init"/> starts
/// the SDK as a real one does, on a worker: it opens "events.log" in the data folder and writes its
/// start-up line there (<see cref="StartUpEventName"/>). Readiness is taken over on the main thread —
/// by the frame's step or by whichever call asks the SDK first — once the worker is done and the test
/// delay (<see cref="InitDelayFrames"/>, or <see cref="InitDelaySeconds"/> of unscaled time when set:
/// the SDK's own screens set the time scale to 0, so it must not wait on game time) has passed; the
/// completion callback then runs there, once. Every logged event is kept in <see cref="Events"/> and
/// appended as one JSON line — {"name", "value", "parameters", "time", "frame"}, time in seconds of
/// unscaled time since start — to the same file. File trouble is logged once as a warning and never
/// reaches the game; events stay in memory.
/// <para>
/// A run that must repeat frame for frame (<see cref="WaitForStartUp"/>) waits for the worker, at most
/// <see cref="StartUpWaitLimit"/>, the first time the main thread would take readiness over, so the
/// SDK is ready at the same frame every time. Otherwise (a player's windowed run) nothing blocks:
/// readiness comes at the first look after the worker has finished.
/// </para>
/// <para>
/// Events logged (and activations) before initialisation has completed are queued, as the real
/// service buffers them, with one warning; they are recorded and written when it completes, and
/// dropped if it fails.
/// </para>
/// </summary>
public sealed class AppEventsSdk : EngineSystem, IDisposable
{
    public const string LogFileName = "events.log";

    /// <summary>The event name an <see cref="ActivateApp"/> is recorded under.</summary>
    public const string ActivateAppEventName = "app_activated";

    /// <summary>Name of the line the start-up worker writes to the file (the SDK's own, not an app event: it is not in <see cref="Events"/>).</summary>
    public const string StartUpEventName = "sdk_started";

    private static readonly Dictionary<string, object?> s_noParameters = new();

    private readonly List<AppEvent> _events = new();
    private readonly List<AppEvent> _queued = new();
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;
    private Task<string?>? _startUp;
    private int _framesWaited;
    private float _initStartTime;
    private bool _startUpTooSlow;
    private bool _warnedQueued;
    private bool _warnedWrite;
    private bool _warnedNoFolder;

    public AppEventsInitState State { get; private set; } = AppEventsInitState.NotStarted;

    /// <summary>Whether the SDK is ready; asking takes over a finished start-up (see the class remarks). Each call is counted in <see cref="ReadinessChecks"/>.</summary>
    public bool IsInitialized
    {
        get
        {
            ReadinessChecks++;
            TakeOverStartUp();
            return State == AppEventsInitState.Initialized;
        }
    }

    /// <summary>Times <see cref="IsInitialized"/> was asked (the boot scene's polls, for one).</summary>
    public int ReadinessChecks { get; private set; }

    /// <summary>Frames from <see cref="Init"/> until it may complete (used when <see cref="InitDelaySeconds"/> is null); 0: as soon as the worker is done.</summary>
    public int InitDelayFrames { get; set; }

    /// <summary>Unscaled seconds from <see cref="Init"/> until it may complete; null uses <see cref="InitDelayFrames"/>.</summary>
    public float? InitDelaySeconds { get; set; }

    /// <summary>False makes initialisation complete unsuccessfully (to exercise callers' failure paths).</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>
    /// Wait (at most <see cref="StartUpWaitLimit"/>) for the start-up worker when readiness is due, so
    /// a run is the same frame for frame every time: on by default (headless hosts, tests); a player's
    /// windowed run turns it off and never blocks on the SDK.
    /// </summary>
    public bool WaitForStartUp { get; set; } = true;

    /// <summary>The longest a run that waits for the start-up (<see cref="WaitForStartUp"/>) waits for it; after that it goes on without.</summary>
    public TimeSpan StartUpWaitLimit { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The data folder, asked at start-up and on each write; null keeps events in memory only.</summary>
    public Func<string?>? DataFolder { get; set; }

    /// <summary>Explicit log file, used instead of <see cref="DataFolder"/> when set.</summary>
    public string? LogFilePath { get; set; }

    /// <summary>Every event recorded, in order (activations included under <see cref="ActivateAppEventName"/>).</summary>
    public IReadOnlyList<AppEvent> Events => _events;

    /// <summary>Events waiting for initialisation.</summary>
    public int QueuedCount => _queued.Count;

    public int ActivationCount { get; private set; }

    /// <summary>Starts initialisation on a worker. <paramref name="onInitComplete"/> runs once on the main thread when it has finished (check <see cref="IsInitialized"/>); <paramref name="onHideGame"/> is told whether the game is shown when the service's own screens cover or uncover it.</summary>
    public void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null)
    {
        if (State != AppEventsInitState.NotStarted)
        {
            Engine.Log.Warning($"app-events SDK: Init called again while {State}; ignored");
            return;
        }
        _onInitComplete = onInitComplete;
        _onHideGame = onHideGame;
        _framesWaited = 0;
        _initStartTime = Engine.Time.UnscaledTime;
        State = AppEventsInitState.Pending;
        // The folder is the engine's, asked here on the main thread; the worker only touches the file.
        var path = ResolvePath();
        var line = ToJsonLine(new AppEvent(StartUpEventName, null, s_noParameters, _initStartTime, Engine.Time.FrameCount));
        // A thread of its own, as the real SDK's: the pool may be busy with the game's own start-up work.
        _startUp = Task.Factory.StartNew(() => StartUp(path, line), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void ActivateApp() => Log(ActivateAppEventName, null, null);

    public void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Log(name, valueToSum, parameters);

    /// <summary>What the service does when its own screen covers (false) or uncovers (true) the game.</summary>
    public void SimulateGameShown(bool isGameShown) => _onHideGame?.Invoke(isGameShown);

    /// <summary>Events of that name, in order.</summary>
    public List<AppEvent> EventsNamed(string name)
    {
        var list = new List<AppEvent>();
        foreach (var e in _events)
        {
            if (e.Name == name)
                list.Add(e);
        }
        return list;
    }

    protected internal override void Step()
    {
        if (State != AppEventsInitState.Pending)
            return;
        _framesWaited++;
        TakeOverStartUp();
    }

    public void Dispose()
    {
        // The worker may still hold the file (an engine disposed at once): let it close it first.
        try
        {
            _startUp?.Wait(StartUpWaitLimit);
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>The worker's part of the start-up: the file opened and the start-up line written. Returns what went wrong with the file, or null.</summary>
    private static string? StartUp(string? path, byte[] line)
    {
        if (path == null)
            return null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
            return null;
        }
        catch (Exception ex)
        {
            return $"app events could not be written to '{path}': {ex.Message}; they are kept in memory only";
        }
    }

    /// <summary>Completes a pending start-up on the main thread once its delay has passed and the worker is done (waited for when the run must repeat).</summary>
    private void TakeOverStartUp()
    {
        if (State != AppEventsInitState.Pending)
            return;
        var due = InitDelaySeconds is { } s
            ? Engine.Time.UnscaledTime - _initStartTime >= s - 1e-5f
            : _framesWaited >= InitDelayFrames;
        if (!due)
            return;
        var startUp = _startUp!;
        if (!startUp.IsCompleted)
        {
            if (!WaitForStartUp || _startUpTooSlow)
                return;
            if (!startUp.Wait(StartUpWaitLimit))
            {
                // Waiting longer would hang the run; from here readiness comes when it comes.
                _startUpTooSlow = true;
                Engine.Log.Warning($"app-events SDK: its start-up took longer than {StartUpWaitLimit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s; the run goes on without waiting and may not repeat frame for frame");
                return;
            }
        }
        Complete(startUp.Result);
    }

    private void Complete(string? fileProblem)
    {
        if (fileProblem != null && !_warnedWrite)
        {
            _warnedWrite = true;
            Engine.Log.Warning(fileProblem);
        }
        State = InitSucceeds ? AppEventsInitState.Initialized : AppEventsInitState.Failed;
        if (State == AppEventsInitState.Initialized)
        {
            foreach (var e in _queued)
                Record(e);
        }
        else if (_queued.Count > 0)
        {
            Engine.Log.Warning($"app-events SDK failed to initialise; {_queued.Count} queued events were dropped");
        }
        _queued.Clear();
        var callback = _onInitComplete;
        _onInitComplete = null;
        callback?.Invoke();
    }

    private void Log(string name, float? valueToSum, Dictionary<string, object>? parameters)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Engine.Log.Warning("app-events SDK: an event without a name was dropped");
            return;
        }
        var copy = new Dictionary<string, object?>(parameters?.Count ?? 0, StringComparer.Ordinal);
        if (parameters != null)
        {
            foreach (var kv in parameters)
                copy[kv.Key] = kv.Value;
        }
        var e = new AppEvent(name, valueToSum, copy, Engine.Time.UnscaledTime, Engine.Time.FrameCount);
        // A finished start-up is taken over by whichever main-thread call comes first.
        TakeOverStartUp();
        switch (State)
        {
            case AppEventsInitState.Initialized:
                Record(e);
                break;
            case AppEventsInitState.Failed:
                Engine.Log.Warning($"app-events SDK is not initialised; event '{name}' was dropped");
                break;
            default:
                if (!_warnedQueued)
                {
                    _warnedQueued = true;
                    Engine.Log.Warning($"app-events SDK: '{name}' logged before initialisation completed; events are queued until then");
                }
                _queued.Add(e);
                break;
        }
    }

    private void Record(AppEvent e)
    {
        if (e.Name == ActivateAppEventName)
            ActivationCount++;
        _events.Add(e);
        Write(e);
    }

    private void Write(AppEvent e)
    {
        var path = ResolvePath();
        if (path == null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var line = ToJsonLine(e);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
        }
        catch (Exception ex)
        {
            // Whatever goes wrong with the file, the game goes on.
            if (_warnedWrite)
                return;
            _warnedWrite = true;
            Engine.Log.Warning($"app events could not be written to '{path}': {ex.Message}; they are kept in memory only");
        }
    }

    private string? ResolvePath()
    {
        if (!string.IsNullOrEmpty(LogFilePath))
            return LogFilePath;
        string? folder;
        try
        {
            folder = DataFolder?.Invoke();
        }
        catch (Exception ex)
        {
            folder = null;
            if (!_warnedWrite)
            {
                _warnedWrite = true;
                Engine.Log.Warning($"app events: the data folder is not available ({ex.Message}); events are kept in memory only");
            }
        }
        if (string.IsNullOrEmpty(folder))
        {
            if (!_warnedNoFolder)
            {
                _warnedNoFolder = true;
                Engine.Log.Debug("app events: no data folder; events are kept in memory only");
            }
            return null;
        }
        return Path.Combine(folder, LogFileName);
    }

    /// <summary>The JSON line (with its newline) an event is written as.</summary>
    public static byte[] ToJsonLine(AppEvent e)
    {
        using var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            if (e.ValueToSum is { } v && float.IsFinite(v))
                w.WriteNumber("value", v);
            else
                w.WriteNull("value");
            w.WriteStartObject("parameters");
            foreach (var kv in e.Parameters)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
            w.WriteEndObject();
            w.WriteNumber("time", e.Time);
            w.WriteNumber("frame", e.Frame);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                w.WriteNumberValue(ul);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case IFormattable fmt:
                w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }

    /// <summary>Reads an events file back (one JSON object per line); lines that do not parse are skipped.</summary>
    public static List<JsonElement> ReadLog(string path)
    {
        var result = new List<JsonElement>();
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                result.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                // A line cut short by a crash; the rest of the file is still good.
            }
        }
        return result;
    }
}
