using Kraken.Desktop;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Bench;

/// <summary>
/// A run of the game as <c>kraken --headless --autoplay --level N</c> (or, drawn, <c>kraken --autoplay
/// --level N --frames ...</c> in a window) runs it: the shipped content, the perfect bot, the game's
/// own session and loop, one fixed step a frame. A fresh run with the same seed plays the same game, so
/// a stretch of frames can be placed inside the level's play exactly.
/// </summary>
internal sealed class PlayRun : IDisposable
{
    public const int Seed = 1;

    private readonly GameSession _session;
    private readonly IGameBackend _backend;
    private readonly HostLoop _loop;
    private readonly string _dataDirectory;
    private readonly int _level;

    private PlayRun(int level, bool drawn, int width, int height)
    {
        _level = level;
        _dataDirectory = Directory.CreateTempSubdirectory("kraken-bench-play-").FullName;
        var options = drawn
            ? new LaunchOptions { AutoPlay = true, Level = level, Seed = Seed, Mute = true, Width = width, Height = height, Frames = int.MaxValue, DataDirectory = _dataDirectory }
            : new LaunchOptions { Headless = true, AutoPlay = true, Level = level, Seed = Seed, Mute = true, Width = width, Height = height, DataDirectory = _dataDirectory };
        var kind = BackendKind.For(options);
        if (kind.Problem() is { } problem)
            throw new InvalidOperationException(problem + " (run the drawn benchmarks under xvfb-run)");
        var error = new StringWriter();
        var (w, h) = kind.Screen(options);
        _session = GameSession.Create(options, TextWriter.Null, error, w, h) ?? throw new InvalidOperationException("the run was refused: " + error);
        try
        {
            if (!_session.StartEngine())
                throw new InvalidOperationException("the content failed to start: " + _session.StartupError);
            _backend = kind.Open(_session.Engine, options, new HostSettings(), new StartupTimes());
            _loop = _session.Attach(_backend);
            if (!_session.Start())
                throw new InvalidOperationException("the content failed to start: " + _session.StartupError);
            // The framework's hidden UI, left by its root for just after the first frame, is a cost of
            // the start, not of play: built before the level's frames are counted.
            QuorTemplate.BuildDeferred();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Starts level <paramref name="level"/> (from 1) and steps it to the first frame of play.</summary>
    public static PlayRun Start(int level, bool drawn = false, int width = 1280, int height = 720)
    {
        var run = new PlayRun(level, drawn, width, height);
        try
        {
            while (!run.Playing)
            {
                if (run.FramesRun > 60 * 30)
                    throw new InvalidOperationException($"level {level} did not start within 30 s of game time");
                run.Frame();
            }
            run.PlayStartFrame = run.FramesRun;
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    public Engine Engine => _session.Engine;

    /// <summary>Frames stepped since the run began (boot scene included).</summary>
    public int FramesRun => _loop.StepsRun;

    /// <summary>The frame at which play of the level began.</summary>
    public int PlayStartFrame { get; private set; }

    /// <summary>Frames of play so far.</summary>
    public int PlayFrames => FramesRun - PlayStartFrame;

    /// <summary>The level asked for is being played: its controller takes strikes and it has not ended.</summary>
    public bool Playing =>
        GameManager.Instance is { IsAlive: true, CanPlay: true } game
        && game.CurrentLevelNumber == _level - 1
        && !_session.Levels.CurrentLevelEnded;

    /// <summary>How the level ended, once it has.</summary>
    public LevelResult? Result => _session.Levels.Results.Count > 0 ? _session.Levels.Results[^1] : null;

    /// <summary>One frame of the loop: the bot's input, the step, the level report, the drawing (in a window).</summary>
    public void Frame() => _loop.RunFrame(HostLoop.DefaultStep);

    /// <summary>Plays to the level's end; returns the frames of play it had.</summary>
    public int PlayToEnd()
    {
        while (Playing)
        {
            if (PlayFrames > 60 * (int)LevelReport.LevelTimeLimit)
                throw new InvalidOperationException($"level {_level} did not end");
            Frame();
        }
        return PlayFrames;
    }

    public void Dispose()
    {
        _backend?.Dispose();
        _session?.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
