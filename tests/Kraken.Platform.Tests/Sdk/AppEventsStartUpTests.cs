using System.Diagnostics;
using System.Text.Json;
using Kraken.Platform.Sdk;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Sdk;

/// <summary>A fact that needs named pipes (mkfifo); skipped where there are none.</summary>
public sealed class FifoFactAttribute : FactAttribute
{
    public FifoFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "needs a named pipe (mkfifo) to hold the SDK's start-up worker";
    }
}

/// <summary>
/// The app-events SDK's start-up on its worker and the main thread taking readiness over. The worker
/// opens the events file; a named pipe in its place holds the worker there until the test reads it,
/// so a slow start-up is made at will.
/// </summary>
public sealed class AppEventsStartUpTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();
    private readonly TempDirectory _dir = new();
    private Task<string>? _reader;
    private string? _pipe;

    public AppEventsStartUpTests() => _engine.Log.AddSink(_log);

    public void Dispose()
    {
        // A worker still held by the pipe is let go before the engine waits for it.
        if (_pipe != null && _reader == null)
            OpenReader();
        _engine.Dispose();
        _dir.Dispose();
    }

    private AppEventsSdk Sdk => _engine.AppEvents;

    /// <summary>A named pipe as the events file: the worker's open blocks until <see cref="OpenReader"/>.</summary>
    private string Pipe()
    {
        _pipe = _dir.File("events.fifo");
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [_pipe]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return _pipe;
    }

    /// <summary>Lets the held worker go: the pipe is read to its end on another thread.</summary>
    private Task<string> OpenReader() => _reader = Task.Run(() => File.ReadAllText(_pipe!));

    [Fact]
    public void AFinishedStartUpIsReadyAtTheFirstQuestionAndCallsBackOnTheMainThread()
    {
        Sdk.LogFilePath = _dir.File("events.log");
        var main = Environment.CurrentManagedThreadId;
        var callbackThreads = new List<int>();
        Sdk.Init(() => callbackThreads.Add(Environment.CurrentManagedThreadId));

        // No frame has run: asking is what takes the finished start-up over.
        Assert.True(Sdk.IsInitialized);
        Assert.Equal([main], callbackThreads);
        Assert.Equal(1, Sdk.ReadinessChecks);
        var first = Assert.Single(AppEventsSdk.ReadLog(Sdk.LogFilePath));
        Assert.Equal(AppEventsSdk.StartUpEventName, first.GetProperty("name").GetString());
        Assert.Equal(0, first.GetProperty("frame").GetInt32());

        _engine.Frame(Dt);
        Assert.True(Sdk.IsInitialized);
        Assert.Equal(2, Sdk.ReadinessChecks);
        Assert.Single(callbackThreads);
    }

    [FifoFact]
    public void ARunThatMustRepeatWaitsForASlowStartUpAtItsFirstQuestion()
    {
        Sdk.LogFilePath = Pipe();
        Sdk.Init();
        // The worker is held until the pipe is read, a while after the question has begun to wait.
        var late = Task.Run(async () =>
        {
            await Task.Delay(200);
            return await OpenReader();
        });

        Assert.True(Sdk.IsInitialized);
        var line = JsonDocument.Parse(late.Result.Trim()).RootElement;
        Assert.Equal(AppEventsSdk.StartUpEventName, line.GetProperty("name").GetString());
        Assert.Empty(_log.OfLevel(LogLevel.Warning));
    }

    [FifoFact]
    public void AWindowedRunNeverBlocksOnTheStartUpAndTakesItOverAtAStepOnceItIsDone()
    {
        Sdk.LogFilePath = Pipe();
        Sdk.WaitForStartUp = false;
        // Were the question to wait, it would give up after this with a warning.
        Sdk.StartUpWaitLimit = TimeSpan.FromSeconds(5);
        var main = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        var callbackFrame = -1;
        Sdk.Init(() =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = _engine.Time.FrameCount;
        });

        Assert.False(Sdk.IsInitialized);
        for (var i = 0; i < 5; i++)
            _engine.Frame(Dt);
        Assert.False(Sdk.IsInitialized);
        Assert.Equal(AppEventsInitState.Pending, Sdk.State);
        Assert.Empty(_log.OfLevel(LogLevel.Warning));

        OpenReader().Wait();
        var clock = Stopwatch.StartNew();
        while (Sdk.State == AppEventsInitState.Pending && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            _engine.Frame(Dt);
        }
        Assert.Equal(AppEventsInitState.Initialized, Sdk.State);
        // Taken over by a frame's step, on the main thread, after the frames that found it busy.
        Assert.Equal(main, callbackThread);
        Assert.True(callbackFrame > 5, $"ready at frame {callbackFrame}");
        Assert.Empty(_log.OfLevel(LogLevel.Warning));
    }

    [FifoFact]
    public void ARunThatMustRepeatGoesOnWithoutTheSDKWhenItsStartUpHangs()
    {
        Sdk.LogFilePath = Pipe();
        Sdk.StartUpWaitLimit = TimeSpan.FromMilliseconds(100);
        Sdk.Init();

        Assert.False(Sdk.IsInitialized);
        var warning = Assert.Single(_log.OfLevel(LogLevel.Warning));
        Assert.Equal("app-events SDK: its start-up took longer than 0.1 s; the run goes on without waiting and may not repeat frame for frame", warning.Message);
        // Given up once: later looks do not wait again.
        _engine.Frame(Dt);
        Assert.False(Sdk.IsInitialized);
        Assert.Single(_log.OfLevel(LogLevel.Warning));

        OpenReader().Wait();
        var clock = Stopwatch.StartNew();
        while (!Sdk.IsInitialized && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            _engine.Frame(Dt);
        }
        Assert.Equal(AppEventsInitState.Initialized, Sdk.State);
    }
}
