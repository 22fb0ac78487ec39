namespace Kraken.Platform;

/// <summary>
/// Something a routine can yield to wait on. <see cref="KeepWaiting"/> is polled once per frame,
/// at the routine phase, from the frame after the yield.
/// </summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
