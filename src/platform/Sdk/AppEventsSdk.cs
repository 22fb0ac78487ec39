using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kraken.Platform.Sdk;

/// <summary>
/// Local stand-in for the app-events service: nothing goes over a network. <see cref="Init"/>
/// completes asynchronously, after <see cref="InitDelayFrames"/> frames (or <see cref="InitDelaySeconds"/>
/// of unscaled time when set — the SDK's own screens set the time scale to 0, so it must not wait on
/// game time), then calls its completion callback once. Every logged event is kept in <see cref="Events"/>
/// and appended as one JSON line — {"name", "value", "parameters", "time", "frame"}, time in seconds of
/// unscaled time since start — to "events.log" in the data folder. File trouble is logged once as a
/// warning and never reaches the game; events stay in memory.
/// <para>
/// Events logged (and activations) before initialisation has completed are queued, as the real
/// service buffers them, with one warning; they are recorded and written when it completes, and
/// dropped if it fails.
/// </para>
/// </summary>
public sealed class AppEventsSdk : EngineSystem
{
    public const string LogFileName = "events.log";

    /// <summary>The event name an <see cref="ActivateApp"/> is recorded under.</summary>
    public const string ActivateAppEventName = "app_activated";

    private readonly List<AppEvent> _events = new();
    private readonly List<AppEvent> _queued = new();
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;
    private int _framesWaited;
    private float _initStartTime;
    private bool _warnedQueued;
    private bool _warnedWrite;
    private bool _warnedNoFolder;

    public AppEventsInitState State { get; private set; } = AppEventsInitState.NotStarted;

    public bool IsInitialized => State == AppEventsInitState.Initialized;

    /// <summary>Frames from <see cref="Init"/> until it completes (used when <see cref="InitDelaySeconds"/> is null).</summary>
    public int InitDelayFrames { get; set; } = 3;

    /// <summary>Unscaled seconds from <see cref="Init"/> until it completes; null uses <see cref="InitDelayFrames"/>.</summary>
    public float? InitDelaySeconds { get; set; }

    /// <summary>False makes initialisation complete unsuccessfully (to exercise callers' failure paths).</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>The data folder, asked on each write; null keeps events in memory only.</summary>
    public Func<string?>? DataFolder { get; set; }

    /// <summary>Explicit log file, used instead of <see cref="DataFolder"/> when set.</summary>
    public string? LogFilePath { get; set; }

    /// <summary>Every event recorded, in order (activations included under <see cref="ActivateAppEventName"/>).</summary>
    public IReadOnlyList<AppEvent> Events => _events;

    /// <summary>Events waiting for initialisation.</summary>
    public int QueuedCount => _queued.Count;

    public int ActivationCount { get; private set; }

    /// <summary>Starts initialisation. <paramref name="onInitComplete"/> runs once when it has finished (check <see cref="IsInitialized"/>); <paramref name="onHideGame"/> is told whether the game is shown when the service's own screens cover or uncover it.</summary>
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
        var done = InitDelaySeconds is { } s
            ? Engine.Time.UnscaledTime - _initStartTime >= s - 1e-5f
            : _framesWaited >= InitDelayFrames;
        if (done)
            Complete();
    }

    private void Complete()
    {
        State = InitSucceeds ? AppEventsInitState.Initialized : AppEventsInitState.Failed;
        if (IsInitialized)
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
