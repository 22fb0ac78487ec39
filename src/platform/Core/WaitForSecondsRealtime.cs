namespace Kraken.Platform;

/// <summary>Waits a number of seconds of real time (goes on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly GameClock _clock;
    private readonly float _until;

    public WaitForSecondsRealtime(float seconds)
    {
        _clock = (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Time;
        _until = _clock.RealtimeSinceStartup + seconds;
    }

    public bool KeepWaiting => _clock.RealtimeSinceStartup < _until;
}
