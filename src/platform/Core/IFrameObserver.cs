namespace Kraken.Platform;

/// <summary>Told as each stage of a frame begins (tests pin the frame order with it; diagnostics).</summary>
public interface IFrameObserver
{
    /// <param name="system">The system about to step, for <see cref="FrameStage.System"/>; null otherwise.</param>
    void OnStage(FrameStage stage, EngineSystem? system);
}
