namespace Kraken.Platform;

/// <summary>Waits a number of seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly GameClock _clock;
    private readonly float _until;

    public WaitForSeconds(float seconds)
    {
        _clock = (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Time;
        _until = _clock.Time + seconds;
    }

    public bool KeepWaiting => _clock.Time < _until;
}
