/*
 * Checks the app-events SDK from start-up to its log: the delayed initialisation, the queue for
 * early events, the JSON-lines file and the behaviour when initialising or writing fails. Each
 * test sets the delay and log location first, calls Init, then steps the engine until the SDK is
 * ready. Events logged before that point wait in a queue; later ones are recorded in memory and,
 * if a location is set, appended to the file. Most checks read the SDK's state, the file or the
 * captured warnings.
 */
using System.Text.Json;
using Kraken.Platform.Sdk;

namespace Kraken.Platform.Tests.Sdk;

public sealed class AppEventsSdkTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// A new name for each test instance keeps log files from mixing when tests run side by side.
    /// The folder is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kraken-events-" + Guid.NewGuid().ToString("N"));

    public AppEventsSdkTests() => _engine.Log.AddSink(_log);

    public void Dispose()
    {
        // The engine goes first so that it is finished with the folder before the delete. Tests
        // that write nothing never create the folder, hence the check.
        _engine.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A delay in seconds takes the place of the frame count: in the last row 0.5 s at 1/60 s per
    /// frame is 30 frames, not 3, and a time scale of 0 does not hold it up.
    /// </summary>
    [Theory]
    [InlineData(3, null, 1f, 3)]
    [InlineData(1, null, 1f, 1)]
    // Seconds count unscaled time: the SDK's own screens pause the game.
    [InlineData(3, 0.5f, 0f, 30)]
    public void InitCompletesAfterItsDelayAndCallsBackOnce(int frames, float? seconds, float timeScale, int framesToReady)
    {
        var sdk = _engine.AppEvents;
        sdk.InitDelayFrames = frames;
        sdk.InitDelaySeconds = seconds;
        _engine.Time.TimeScale = timeScale;
        var calls = 0;
        var readyInCallback = false;
        // Init goes through the static AppEvents, while the delay was set on this engine's SDK, so
        // both must reach the same object.
        AppEvents.Init(() =>
        {
            calls++;
            // Records the state as the callback sees it: the SDK must already count as initialised
            // when it calls back.
            readyInCallback = AppEvents.IsInitialized;
        });
        // Runs one frame fewer than needed, so the single frame after the checks is the one that
        // completes the start.
        for (var i = 1; i < framesToReady; i++)
            _engine.Frame(Dt);
        Assert.False(AppEvents.IsInitialized);
        Assert.Equal(0, calls);

        _engine.Frame(Dt);
        Assert.True(AppEvents.IsInitialized);
        Assert.True(readyInCallback);

        // A repeated Init is ignored with a warning, and its callback is dropped rather than
        // called at once, so the count stays at 1.
        AppEvents.Init(() => calls++);
        for (var i = 0; i < 10; i++)
            _engine.Frame(Dt);
        Assert.Equal(1, calls);
        Assert.True(_log.Contains("app-events SDK: Init called again while Initialized; ignored", LogLevel.Warning));
    }

    [Fact]
    public void EventsAreWrittenAsJsonLinesAndReadBack()
    {
        var sdk = _engine.AppEvents;
        // Must be set before Init, because the start-up line is written when Init is called.
        sdk.DataFolder = () => _dir;
        sdk.InitDelayFrames = 1;
        sdk.Init();
        _engine.Frame(Dt);
        sdk.ActivateApp();
        var parameters = new Dictionary<string, object> { ["fb_level"] = 4, ["mode"] = "hard", ["ratio"] = 0.5, ["boss"] = true };
        sdk.LogAppEvent("level_started", null, parameters);
        // The record holds a copy: later edits by the caller do not rewrite history.
        parameters["fb_level"] = 99;
        sdk.LogAppEvent("level_complete", 12.5f, new Dictionary<string, object> { ["fb_level"] = 5 });

        var lines = AppEventsSdk.ReadLog(Path.Combine(_dir, AppEventsSdk.LogFileName));
        // Start-up, activation and the two level events make four lines.
        Assert.Equal(4, lines.Count);
        // The SDK's own start-up line, written by its worker when Init was called (frame 0).
        Assert.Equal(AppEventsSdk.StartUpEventName, lines[0].GetProperty("name").GetString());
        Assert.Equal(0, lines[0].GetProperty("frame").GetInt32());
        Assert.Equal(AppEventsSdk.ActivateAppEventName, lines[1].GetProperty("name").GetString());
        var started = lines[2];
        Assert.Equal("level_started", started.GetProperty("name").GetString());
        // A missing value is written as an explicit JSON null, so the property is present on the
        // line.
        Assert.Equal(JsonValueKind.Null, started.GetProperty("value").ValueKind);
        var p = started.GetProperty("parameters");
        Assert.Equal(4, p.GetProperty("fb_level").GetInt32());
        Assert.Equal("hard", p.GetProperty("mode").GetString());
        Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
        Assert.True(p.GetProperty("boss").GetBoolean());
        // Exactly one frame has run when the event is logged, so its time is one step and its
        // frame number is 1.
        Assert.Equal(Dt, started.GetProperty("time").GetSingle(), 5);
        Assert.Equal(1, started.GetProperty("frame").GetInt32());
        Assert.Equal(12.5f, lines[3].GetProperty("value").GetSingle());
        Assert.Equal(5, lines[3].GetProperty("parameters").GetProperty("fb_level").GetInt32());

        // The caller's dictionary now says 99, so reading 4 shows that the record in memory holds
        // a copy.
        Assert.Equal(4, sdk.EventsNamed("level_started")[0].Parameters["fb_level"]);
        // The start-up line is the SDK's, not an app event.
        Assert.Equal(3, sdk.Events.Count);
        Assert.Equal(1, sdk.ActivationCount);
    }

    [Fact]
    public void EventsBeforeInitAreQueuedThenRecordedInOrder()
    {
        var sdk = _engine.AppEvents;
        sdk.LogFilePath = Path.Combine(_dir, "early.log");
        sdk.InitDelayFrames = 3;
        // One event comes before Init and one during the delay; both must queue, and the two
        // together cause a single warning.
        sdk.LogAppEvent("first");
        sdk.Init();
        sdk.LogAppEvent("second", 1f);
        Assert.Empty(sdk.Events);
        Assert.Equal(2, sdk.QueuedCount);
        Assert.Single(_log.OfLevel(LogLevel.Warning));

        for (var i = 0; i < 3; i++)
            _engine.Frame(Dt);
        Assert.Equal(["first", "second"], sdk.Events.Select(e => e.Name));
        // The start-up line leads the file although "first" was logged before Init, since queued
        // events are written only once the SDK is ready.
        Assert.Equal([AppEventsSdk.StartUpEventName, "first", "second"], AppEventsSdk.ReadLog(sdk.LogFilePath).Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void FailedInitReportsNotInitialisedAndDropsTheQueue()
    {
        var sdk = _engine.AppEvents;
        sdk.InitSucceeds = false;
        sdk.InitDelayFrames = 3;
        // Nullable so that a callback that never ran, leaving null, differs from one that saw
        // false.
        bool? ready = null;
        sdk.Init(() => ready = sdk.IsInitialized);
        sdk.LogAppEvent("lost");
        for (var i = 0; i < 3; i++)
            _engine.Frame(Dt);
        Assert.False(ready);
        Assert.Equal(AppEventsInitState.Failed, sdk.State);
        Assert.Empty(sdk.Events);
        Assert.True(_log.Contains("app-events SDK failed to initialise; 1 queued events were dropped", LogLevel.Warning));
    }

    [Fact]
    public void UnwritableLogWarnsOnceAndKeepsEventsInMemory()
    {
        Directory.CreateDirectory(_dir);
        var sdk = _engine.AppEvents;
        // A directory where the file should be: every append fails.
        sdk.LogFilePath = _dir;
        sdk.InitDelayFrames = 1;
        sdk.Init();
        _engine.Frame(Dt);
        sdk.LogAppEvent("a");
        sdk.LogAppEvent("b");
        // Failed writes do not lose the events in memory, and the repeated failures share one
        // warning.
        Assert.Equal(2, sdk.Events.Count);
        var warnings = _log.OfLevel(LogLevel.Warning);
        Assert.Single(warnings);
        Assert.StartsWith($"app events could not be written to '{_dir}'", warnings[0].Message);
    }

    [Fact]
    public void WithoutADataFolderNothingIsWritten()
    {
        var sdk = _engine.AppEvents;
        sdk.InitDelayFrames = 1;
        // The callback receives true when the game is shown and false when it is hidden, and this
        // one pauses and resumes time.
        sdk.Init(onHideGame: shown => _engine.Time.TimeScale = shown ? 1f : 0f);
        _engine.Frame(Dt);
        sdk.LogAppEvent("x");
        Assert.Single(sdk.Events);
        // Having no log location is a normal setup, so it must not warn as a failed write does.
        Assert.Empty(_log.OfLevel(LogLevel.Warning));

        sdk.SimulateGameShown(false);
        Assert.Equal(0f, _engine.Time.TimeScale);
        sdk.SimulateGameShown(true);
        Assert.Equal(1f, _engine.Time.TimeScale);
    }
}
