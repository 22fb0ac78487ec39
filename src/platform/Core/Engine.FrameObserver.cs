namespace Kraken.Platform;

public sealed partial class Engine
{
    /// <summary>Told as each stage of every frame begins; null (the default) costs a check per stage.</summary>
    public IFrameObserver? FrameObserver { get; set; }

    private void Observe(FrameStage stage) => FrameObserver?.OnStage(stage, null);
}
