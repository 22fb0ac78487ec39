using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Kraken.Content;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>
/// One run of the game, whatever draws it: the engine built from the launch options, the content,
/// the replay played or recorded, the bot and the level report. <see cref="Attach"/> puts it on a
/// back end's <see cref="HostLoop"/>, the same loop for a window and for none, so a headless run plays
/// exactly as a windowed one would.
/// </summary>
public sealed class GameSession : IDisposable, IStepHooks
{
    private readonly LaunchOptions _options;
    private readonly StartupErrors _startupErrors = new();
    private readonly QuietableSink _console = new(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
    private readonly PosixSignalRegistration[] _signals;
    private readonly ReplayRecorder? _recorder;
    private readonly StreamWriter? _recordFile;
    private readonly ReplayPlayer? _player;
    private bool _ranCleanly = true;
    private bool _disposed;

    /// <summary>Names of the level files among a replay's dependencies start with this.</summary>
    public const string LevelDependencyPrefix = "levels/";

    /// <summary>The environment variable a build or a tester gives the attribution app token in (never logged).</summary>
    public const string AppTokenVariable = "KRAKEN_ATTRIBUTION_APP_TOKEN";

    /// <summary>
    /// A new session, or null with the reason written to <paramref name="error"/> when the run cannot
    /// start (content that fails to load, a bad replay file, a data folder that cannot be used).
    /// </summary>
    public static GameSession? Create(LaunchOptions options, TextWriter output, TextWriter error, int screenWidth, int screenHeight, Action<Engine>? configure = null, LevelCatalog? levels = null)
    {
        try
        {
            var session = new GameSession(options, output, screenWidth, screenHeight, configure, levels: levels);
            if (session.ReplayWarning is { } warning)
                error.WriteLine("kraken: " + warning);
            return session;
        }
        catch (LevelLoadException ex)
        {
            error.WriteLine("kraken: the game content failed to load: " + ex.Message);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            error.WriteLine("kraken: " + ex.Message);
        }
        return null;
    }

    /// <param name="configure">Registers scenes (the game's content by default).</param>
    /// <param name="levels">The game's levels when <paramref name="configure"/> is not given; by default the files beside the executable.</param>
    public GameSession(LaunchOptions options, TextWriter output, int screenWidth, int screenHeight, Action<Engine>? configure = null, IReadOnlyList<ILogSink>? extraSinks = null, LevelCatalog? levels = null)
    {
        // The stored level number to start from ("Level_No" counts from 0, --level from 1), if the run names one.
        int? storedLevel = options.Level - 1;
        // A replay starts from what it was recorded with: its seed, its level and its screen.
        if (options.ReplayPath is { } replayPath)
        {
            Replay replay;
            try
            {
                replay = Replay.Load(replayPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"--replay '{replayPath}': {ex.Message}", ex);
            }
            if (!replay.IsComplete)
            {
                ReplayWarning = $"{replayPath}: warning: the recording was cut short after frame {replay.FrameCount.ToString(CultureInfo.InvariantCulture)} " +
                    "(it has no end line, as when the game crashed or was killed): this plays the frames it holds, not a whole run";
            }
            _player = new ReplayPlayer(replay);
            options = options with { Seed = replay.Seed, Level = null };
            storedLevel = replay.Level;
            screenWidth = replay.ScreenWidth;
            screenHeight = replay.ScreenHeight;
        }
        _options = options;
        var sinks = new List<ILogSink> { _console, _startupErrors };
        if (extraSinks != null)
            sinks.AddRange(extraSinks);
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            // Standard output is kept for the level lines; the full log goes to the file.
            ConsoleLog = false,
            FileLog = true,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            LogSinks = sinks,
        });
        // A run that must repeat frame for frame has the app-events SDK ready at a fixed frame (it
        // waits for the SDK's start-up); a player's windowed run never blocks on it.
        Engine.AppEvents.WaitForStartUp = options.FixedStep || options.RecordPath != null || options.AutoPlay;
        LevelCatalog? catalog = null;
        try
        {
            if (configure != null)
            {
                configure(Engine);
            }
            else
            {
                var attribution = AttributionFromEnvironment(Environment.GetEnvironmentVariable(AppTokenVariable), Engine.Log);
                catalog = GameContent.Register(Engine, levels ?? LevelCatalog.LoadDefault(), attribution);
                if (options.Showcase)
                    Kraken.Content.Showcase.ShowcaseContent.Register(Engine, catalog);
                // The ship meshes are the slow part of the first scene: make them while the host
                // opens its window.
                Kraken.Content.Assembly.ShipLooks.PrepareInBackground(catalog.Levels);
            }
            PhoneScreen.Apply(Engine, options);
            // What a recorded run depends on besides its input: the bytes of every level file.
            var dependencies = catalog != null && (_player != null || options.RecordPath != null) ? LevelDependencies(catalog) : [];
            if (_player != null && DependencyMismatch(_player.Replay.Dependencies, dependencies) is { } mismatch)
                throw new InvalidDataException($"{options.ReplayPath}: the run was recorded with other level files: {mismatch}; the replay would not play the same run");
            if (options.RecordPath is { } recordPath)
            {
                var header = new Replay
                {
                    Seed = options.Seed,
                    Level = storedLevel ?? Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0),
                    ScreenWidth = screenWidth,
                    ScreenHeight = screenHeight,
                };
                header.Dependencies.AddRange(dependencies);
                if (ReplayWriter.HeaderProblem(header) is { } problem)
                    throw new ArgumentException($"--record '{recordPath}': {problem}");
                // Opened now, so a path that cannot be written stops the run before it is played.
                _recordFile = OpenRecordFile(recordPath, options.ReplayPath);
                _recorder = new ReplayRecorder(Engine, header, _recordFile);
            }
            // Stored only once nothing can refuse the run: a refused run leaves the player's progress alone.
            // Kept on disk at once, like every change of the stored level: a killed run still starts there next time.
            if (storedLevel is { } level)
            {
                Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, level);
                Engine.Prefs.Save();
            }
        }
        catch
        {
            Engine.Dispose();
            throw;
        }
        Levels = new LevelReport(Engine, output, options.Levels);
        // A level's end is kept on disk before its line is printed: whoever sees the line and then
        // kills the run still has that level in the recording.
        if (_recorder is { } recorder)
            Levels.LevelEnded += _ => recorder.Flush();
        if (catalog is { Levels.Count: > 0 })
            Levels.KindOf = g => catalog.Levels[Math.Clamp(g.CurrentLevelIndex, 0, catalog.Levels.Count - 1)].Ship.Name;
        if (options.AutoPlay)
        {
            Bot = new AutoPlayer(Engine, options.Bot);
            // The showcase's menus are played through too; its bot leaves the strikes to the plain one.
            if (options.Showcase)
            {
                ShowcaseBot = new ShowcaseBot(Engine, Bot, options.FakeAds);
                // The log tells what the bot went through, for a run that ends up somewhere unexpected.
                ShowcaseBot.Pressed += what => Engine.Log.Info("showcase bot: " + what);
            }
        }
        // Ctrl+C and a polite kill end the run after the frame, so preferences and the screenshot are written.
        _signals = [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>
    /// The attribution settings a value of <see cref="AppTokenVariable"/> gives: null (the build's own
    /// token) when it is unset or empty, or, with a warning that does not repeat it, when it is not a token.
    /// </summary>
    internal static AttributionSettings? AttributionFromEnvironment(string? value, Logger log)
    {
        if (string.IsNullOrEmpty(value))
            return null;
        if (!AttributionSettings.IsWellFormed(value))
        {
            log.Warning($"{AppTokenVariable} is not an attribution app token ({AttributionSettings.APP_TOKEN_LENGTH} lower-case letters and digits); the default token is used");
            return null;
        }
        return new AttributionSettings(value);
    }

    private static StreamWriter OpenRecordFile(string path, string? replayPath)
    {
        if (replayPath != null && string.Equals(Path.GetFullPath(path), Path.GetFullPath(replayPath), StringComparison.Ordinal))
            throw new ArgumentException($"--record '{path}': it is the replay being played, which recording would overwrite");
        if (Directory.Exists(path))
            throw new IOException($"--record '{path}': it is a folder");
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            // Buffers more than the recorder lets wait, so the file only ever grows by whole lines.
            return new StreamWriter(stream, new UTF8Encoding(false), 1 << 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"--record '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>One dependency per level file, in play order: "levels/NAME" and the SHA-256 of the file's bytes.</summary>
    internal static List<ReplayDependency> LevelDependencies(LevelCatalog catalog)
    {
        var list = new List<ReplayDependency>(catalog.Levels.Count);
        foreach (var level in catalog.Levels)
        {
            var bytes = File.ReadAllBytes(Path.Combine(catalog.Folder, level.FileName));
            list.Add(new ReplayDependency(LevelDependencyPrefix + level.FileName, "sha256:" + Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        return list;
    }

    /// <summary>How the dependencies now differ from the recorded ones, in words; null when they are the same.</summary>
    internal static string? DependencyMismatch(IReadOnlyList<ReplayDependency> recorded, IReadOnlyList<ReplayDependency> now)
    {
        var problems = new List<string>();
        foreach (var r in recorded)
        {
            var found = false;
            foreach (var n in now)
            {
                if (n.Name != r.Name)
                    continue;
                found = true;
                if (n.Value != r.Value)
                    problems.Add($"{Describe(r.Name)} has changed since");
                break;
            }
            if (!found)
                problems.Add($"{Describe(r.Name)} is gone");
        }
        foreach (var n in now)
        {
            var found = false;
            foreach (var r in recorded)
                found |= r.Name == n.Name;
            if (!found)
                problems.Add($"{Describe(n.Name)} was added since");
        }
        if (problems.Count == 0)
        {
            for (var i = 0; i < now.Count; i++)
            {
                if (now[i].Name != recorded[i].Name)
                    return "the level files play in another order";
            }
            return null;
        }
        return string.Join(", ", problems);

        static string Describe(string name) => name.StartsWith(LevelDependencyPrefix, StringComparison.Ordinal)
            ? $"the level file '{name[LevelDependencyPrefix.Length..]}'"
            : $"'{name}'";
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Engine.App.Quit();
    }

    public Engine Engine { get; }

    public LevelReport Levels { get; }

    /// <summary>The bot's striking inside a level (with --autoplay).</summary>
    public AutoPlayer? Bot { get; }

    /// <summary>With --showcase --autoplay: the bot of the menus, which hands the level's play to <see cref="Bot"/>.</summary>
    public ShowcaseBot? ShowcaseBot { get; }

    /// <summary>The loop the run steps through, once <see cref="Attach"/> has made it.</summary>
    public HostLoop? Loop { get; private set; }

    /// <summary>Why the replay being played is not a whole run (it was cut short), or null.</summary>
    public string? ReplayWarning { get; }

    /// <summary>Why the recording stopped before the run did (see <see cref="ReplayRecorder.StopReason"/>), or null.</summary>
    public string? RecordingStopped => _recorder?.StopReason;

    /// <summary>The first error logged while the first scene was built and ran its first frame, if any.</summary>
    public string? StartupError { get; private set; }

    /// <summary>
    /// Puts the run on <paramref name="backend"/>: the loop that steps it there, with the run's frame
    /// budget, its replay or recording, its bot and level report around each step, and its pacing.
    /// </summary>
    public HostLoop Attach(IHostBackend backend)
    {
        if (Loop != null)
            throw new InvalidOperationException("the session already runs on a back end");
        Loop = new HostLoop(Engine, backend)
        {
            Hooks = this,
            FrameLimit = _options.Frames,
            Player = _player,
            Recorder = _recorder,
            // A player's run steps the simulation at a fixed rate whatever the window draws at; a
            // fixed-step run takes exactly one step per frame, as fast as the machine goes.
            Accumulator = _options.FixedStep ? null : new StepAccumulator(HostLoop.DefaultStep),
        };
        return Loop;
    }

    /// <summary>
    /// Starts the engine: the framework root is made and the first scene built, and the app-events SDK
    /// begins its start-up on a worker. A host calls it before it opens its window, so the SDK starts
    /// while the window opens; <see cref="Start"/> does it otherwise. False as <see cref="Start"/> says.
    /// </summary>
    public bool StartEngine() => Guarded(() => Engine.Start()) && NoErrorLogged();

    /// <summary>
    /// The loop's first frame and, when the game starts in the boot scene, the boot scene's frames up
    /// to its hand-over: the game scene is then built and has not stepped yet. False when the content
    /// failed to set up (an exception or an error logged meanwhile), with the reason in
    /// <see cref="StartupError"/>; an exception's whole story, stack and all, goes to the log file.
    /// The boot scene's frames and the game scene's building are marked in <paramref name="startup"/>.
    /// </summary>
    public bool Start(StartupTimes? startup = null)
    {
        var loop = Loop ?? throw new InvalidOperationException("attach the session to a back end before starting it");
        var ok = Guarded(() =>
        {
            var watch = startup != null ? new BootWatch(Engine, startup) : null;
            var observer = Engine.FrameObserver;
            if (watch != null)
                Engine.FrameObserver = watch;
            try
            {
                loop.Start();
                RunBoot(loop);
            }
            finally
            {
                Engine.FrameObserver = observer;
            }
            if (watch is { Booted: true })
                startup!.Mark("game scene");
        });
        if (!ok)
            return false;
        StartupError = _startupErrors.First;
        _startupErrors.Enabled = false;
        if (StartupError != null)
            _ranCleanly = false;
        return StartupError == null;
    }

    /// <summary>Whether the game is still in its boot scene (which shows nothing).</summary>
    public bool Booting => GameContent.IsBooting(Engine);

    // The boot scene waits on real time for the app-events SDK: its frames run as the loop would run
    // them, one fixed step each or paced by the clock, until it hands over (or the run is over).
    private void RunBoot(HostLoop loop)
    {
        var last = loop.Clock();
        while (Booting && !loop.Finished)
        {
            var now = loop.Clock();
            loop.RunFrame(now - last);
            last = now;
        }
    }

    private bool NoErrorLogged()
    {
        if (_startupErrors.First is { } first)
        {
            StartupError = first;
            _ranCleanly = false;
            return false;
        }
        return true;
    }

    private bool Guarded(Action start)
    {
        try
        {
            start();
            return true;
        }
        catch (Exception ex)
        {
            StartupError = ex.Message;
            _ranCleanly = false;
            // The console has the one-line reason from the host; the file keeps where it came from.
            _console.Quiet = true;
            try
            {
                Engine.Log.Error("the game content failed to load: " + ex);
            }
            finally
            {
                _console.Quiet = false;
            }
            return false;
        }
    }

    /// <summary>Raised after each step of the loop (the host marks its first one).</summary>
    internal event Action? Stepped;

    void IStepHooks.BeforeStep()
    {
        if (ShowcaseBot != null)
            ShowcaseBot.BeforeFrame();
        else
            Bot?.BeforeFrame();
    }

    void IStepHooks.AfterStep()
    {
        Levels.AfterFrame();
        Stepped?.Invoke();
    }

    bool IStepHooks.Done => Levels.Done;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var s in _signals)
            s.Dispose();
        if (_recorder != null)
        {
            // Only a run that ended cleanly gets the end line; one cut by an error stays marked as cut.
            if (_ranCleanly && Loop is not { Faulted: true })
                _recorder.Finish();
            else
                _recorder.Flush();
            _recorder.Dispose();
            try
            {
                _recordFile!.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"could not finish the recording '{_options.RecordPath}': {ex.Message}");
            }
        }
        Engine.Dispose();
    }

    /// <summary>Marks the end of the boot scene's frames as the frame that hands over begins its scene load.</summary>
    private sealed class BootWatch(Engine engine, StartupTimes startup) : IFrameObserver
    {
        public bool Booted { get; private set; }

        public void OnStage(FrameStage stage, EngineSystem? system)
        {
            if (stage == FrameStage.SceneLoad && !Booted && engine.Scenes.IsLoadPending && GameContent.IsBooting(engine))
            {
                Booted = true;
                startup.Mark("boot scene");
            }
        }
    }

    /// <summary>A sink that can be kept from writing for a moment.</summary>
    private sealed class QuietableSink(ILogSink inner) : ILogSink
    {
        public bool Quiet { get; set; }

        public void Write(in LogEntry entry)
        {
            if (!Quiet)
                inner.Write(entry);
        }
    }

    /// <summary>Catches the first error of the start-up.</summary>
    private sealed class StartupErrors : ILogSink
    {
        public bool Enabled { get; set; } = true;

        public string? First { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (Enabled && First == null && entry.Level == LogLevel.Error)
                First = FirstLine(entry.Message);
        }

        private static string FirstLine(string s)
        {
            var nl = s.IndexOf('\n');
            return (nl < 0 ? s : s[..nl]).TrimEnd();
        }
    }

    /// <summary>Seconds as the level lines print them.</summary>
    internal static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);
}
