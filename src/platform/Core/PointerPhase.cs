namespace Kraken.Platform;

public enum PointerPhase
{
    Down,
    Move,
    Up,

    /// <summary>
    /// The host took the press back (the game was paused, the window was left): the press ends
    /// without being a release, so what it pressed gets no up and no click.
    /// </summary>
    Cancel,
}
