using System.Globalization;
using System.Runtime.InteropServices;
using Kraken.Content;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>
/// One run of the game, whatever draws it: the engine built from the launch options, the content,
/// the bot, the level report and the stop conditions (frames, levels, quit). The windowed and the
/// headless loops both step it, so a headless run plays exactly as a windowed one would.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly StartupErrors _startupErrors = new();
    private readonly PosixSignalRegistration[] _signals;
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _player;
    private bool _disposed;

    /// <summary>
    /// A new session, or null with the reason written to <paramref name="error"/> when the run cannot
    /// start (content that fails to load, a bad replay file, a data folder that cannot be used).
    /// </summary>
    public static GameSession? Create(LaunchOptions options, TextWriter output, TextWriter error, int screenWidth, int screenHeight, Action<Engine>? configure = null)
    {
        try
        {
            return new GameSession(options, output, screenWidth, screenHeight, configure);
        }
        catch (LevelLoadException ex)
        {
            error.WriteLine("kraken: the game content failed to load: " + ex.Message);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine("kraken: " + ex.Message);
        }
        return null;
    }

    /// <param name="configure">Registers scenes (the game's content by default).</param>
    public GameSession(LaunchOptions options, TextWriter output, int screenWidth, int screenHeight, Action<Engine>? configure = null, IReadOnlyList<ILogSink>? extraSinks = null)
    {
        // A replay starts from what it was recorded with: its seed, its level and its screen.
        if (options.ReplayPath is { } replayPath)
        {
            var replay = Replay.Load(replayPath);
            _player = new ReplayPlayer(replay);
            options = options with { Seed = replay.Seed, Level = replay.Level + 1 };
            screenWidth = replay.ScreenWidth;
            screenHeight = replay.ScreenHeight;
        }
        _options = options;
        var sinks = new List<ILogSink> { new ConsoleLogSink { MinimumLevel = LogLevel.Warning }, _startupErrors };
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
        LevelCatalog? catalog = null;
        try
        {
            if (configure != null)
            {
                configure(Engine);
            }
            else
            {
                catalog = GameContent.Register(Engine);
                // The ship meshes are the slow part of the first scene: make them while the host
                // opens its window.
                Kraken.Content.Assembly.ShipLooks.PrepareInBackground(catalog.Levels);
            }
        }
        catch
        {
            Engine.Dispose();
            throw;
        }
        if (options.Level is { } level)
            Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, level - 1);
        Levels = new LevelReport(Engine, output, options.Levels);
        if (catalog is { Levels.Count: > 0 })
            Levels.KindOf = g => catalog.Levels[Math.Clamp(g.CurrentLevelIndex, 0, catalog.Levels.Count - 1)].Ship.ToString().ToLowerInvariant();
        if (options.AutoPlay)
            Bot = new AutoPlayer(Engine);
        if (options.RecordPath != null)
        {
            _recorder = new ReplayRecorder(Engine, new Replay
            {
                Seed = options.Seed,
                Level = Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0),
                ScreenWidth = screenWidth,
                ScreenHeight = screenHeight,
            });
        }
        // Ctrl+C and a polite kill end the run after the frame, so preferences and the screenshot are written.
        _signals = [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Engine.App.Quit();
    }

    public Engine Engine { get; }

    public LevelReport Levels { get; }

    public AutoPlayer? Bot { get; }

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The first error logged while the first scene was built and ran its first frame, if any.</summary>
    public string? StartupError { get; private set; }

    /// <summary>The run is over: its frames or levels are done, or the game asked to quit.</summary>
    public bool Finished =>
        (_options.Frames is { } f && FrameCount >= f) || Levels.Done || Engine.App.QuitRequested || _player is { IsFinished: true };

    /// <summary>
    /// Starts the engine and steps its first frame. False when the content failed to set up (an
    /// exception or an error logged meanwhile), with the reason in <see cref="StartupError"/>.
    /// </summary>
    public bool Start(float firstDelta)
    {
        try
        {
            Engine.Start();
            Step(firstDelta);
        }
        catch (Exception ex)
        {
            StartupError = ex.Message;
            return false;
        }
        StartupError = _startupErrors.First;
        _startupErrors.Enabled = false;
        return StartupError == null;
    }

    /// <summary>One frame: the bot's input, the engine's frame, then the level report.</summary>
    public void Step(float delta)
    {
        Bot?.BeforeFrame();
        // A replay supplies each frame's input and step as they were recorded.
        if (_player != null && _player.TryQueueNext(Engine, out var recorded))
            delta = recorded;
        Engine.Frame(delta);
        FrameCount++;
        Levels.AfterFrame();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var s in _signals)
            s.Dispose();
        if (_recorder != null)
        {
            _recorder.Dispose();
            _recorder.Replay.Save(_options.RecordPath!);
        }
        Engine.Dispose();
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
