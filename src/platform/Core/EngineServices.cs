using Kraken.Platform.Services;

namespace Kraken.Platform;

public sealed partial class Engine
{
    private RollingFileLogSink? _fileLog;

    /// <summary>The per-user data folder (preferences, saves, log, screenshots).</summary>
    public DataFolder Data { get; private set; } = null!;

    public Preferences Prefs { get; private set; } = null!;

    /// <summary>The one random source of the run, seeded with <see cref="EngineOptions.Seed"/>.</summary>
    public GameRandom Random { get; private set; } = null!;

    /// <summary>
    /// A second stream of the run's seed for bookkeeping draws that must not shift the game's
    /// sequence (the order a pool hands its objects out in).
    /// </summary>
    public GameRandom BookkeepingRandom { get; private set; } = null!;

    public JobScheduler Jobs { get; private set; } = null!;

    public ResourceRegistry Resources { get; private set; } = null!;

    public ScreenInfo Screen { get; private set; } = null!;

    public AppInfo App { get; private set; } = null!;

    /// <summary>The bookkeeping stream's seed for a run's seed: a fixed, different sequence.</summary>
    public static int BookkeepingSeed(int seed) => seed ^ 0x5bd1e995;

    private void InitServices()
    {
        Random = new GameRandom(Options.Seed);
        BookkeepingRandom = new GameRandom(BookkeepingSeed(Options.Seed));
        Jobs = new JobScheduler();
        Resources = new ResourceRegistry(Log);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Data = new DataFolder(DataFolder.Resolve(Options.DataDirectory), Log);
        App = new AppInfo(Data, Time, Options.AppVersion);
        // The file sink goes first so that start-up trouble (a corrupt preferences file) is in the file too.
        if (Options.FileLog && Data.EnsureCreated())
        {
            _fileLog = new RollingFileLogSink(Data.Path);
            Log.AddSink(_fileLog);
        }
        Prefs = new Preferences(Data, Log);
        Prefs.Load();
    }

    private void DisposeServices()
    {
        // Jobs may still write into data the game is about to save.
        Jobs.Shutdown();
        if (Prefs.HasUnsavedChanges)
            Prefs.Save();
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
            _fileLog = null;
        }
    }
}
