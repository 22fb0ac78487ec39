using System.Globalization;
using Kraken.Game;
using Kraken.Platform;

namespace Kraken.Desktop;

/// <summary>
/// Watches the level controller of each loaded scene and records how its level ends: won when the
/// ship is destroyed, lost when the kraken's health runs out. With a level count it prints one line
/// per level and reports itself done after that many.
/// </summary>
public sealed class LevelReport
{
    /// <summary>Game seconds after which a level that has not ended is written off and restarted.</summary>
    public const float LevelTimeLimit = 900f;

    private readonly Engine _engine;
    private readonly TextWriter _output;
    private readonly int? _target;
    private readonly List<LevelResult> _results = new();
    private readonly Action _onWon;
    private readonly Action _onLost;
    private GameManager? _watched;
    private long _number;
    private string _kind = "";
    private float _startTime;
    private bool _ended;

    public LevelReport(Engine engine, TextWriter output, int? levelsToPlay)
    {
        _engine = engine;
        _output = output;
        _target = levelsToPlay;
        _onWon = () => End(LevelOutcome.Won);
        _onLost = () => End(LevelOutcome.Lost);
    }

    /// <summary>Names a level's ship for the report; by default the level's index in the scene.</summary>
    public Func<GameManager, string> KindOf { get; set; } = static g => g.CurrentLevelIndex.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>A level has just ended, raised before its line is printed (a recording flushes here).</summary>
    public event Action<LevelResult>? LevelEnded;

    /// <summary>The level being played has ended (its panel is up) and the next has not started.</summary>
    public bool CurrentLevelEnded => _ended;

    public bool Done => _target is { } n && _results.Count >= n;

    /// <summary>After each frame: picks up a newly loaded level controller and checks the time limit.</summary>
    public void AfterFrame()
    {
        var game = GameManager.Instance;
        if (game is { IsAlive: true } && !ReferenceEquals(game, _watched))
            Watch(game);
        if (_watched is { IsAlive: true } && !_ended && _engine.Time.Time - _startTime > LevelTimeLimit)
        {
            End(LevelOutcome.Unfinished);
            _watched.LoadScene();
        }
    }

    private void Watch(GameManager game)
    {
        if (_watched is { } old)
        {
            old.onLevelCompleted -= _onWon;
            old.onLevelFailed -= _onLost;
        }
        _watched = game;
        _ended = false;
        // Counted from 1; long, as the stored number may be int.MaxValue.
        _number = game.CurrentLevelNumber + 1L;
        _kind = KindOf(game);
        _startTime = _engine.Time.Time;
        game.onLevelCompleted += _onWon;
        game.onLevelFailed += _onLost;
    }

    private void End(LevelOutcome outcome)
    {
        // A level ends once: damage after the ship went down does not turn a win into a loss.
        if (_ended || _watched == null || Done)
            return;
        _ended = true;
        var r = new LevelResult(_number, _kind, outcome, _engine.Time.Time - _startTime, _watched.TotalDamage, _watched.TotalHealth);
        _results.Add(r);
        LevelEnded?.Invoke(r);
        if (_target != null)
        {
            _output.WriteLine(r.ToString());
            _output.Flush();
        }
        _engine.Log.Info(r.ToString());
    }
}
