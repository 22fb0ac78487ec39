namespace Kraken.Platform;

/// <summary>The stages of <see cref="Engine.Frame"/>, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Time advances, the frame's input is taken.</summary>
    Time,

    /// <summary>Start of new behaviours.</summary>
    Start,

    /// <summary>One engine system steps (reported with the system, at each of its phases' places).</summary>
    System,

    Update,

    /// <summary>Routines resume (waits are polled).</summary>
    Routines,

    LateUpdate,

    /// <summary>Deferred destroys.</summary>
    Destroys,

    /// <summary>A requested scene load, if any.</summary>
    SceneLoad,
}

/// <summary>Told as each stage of a frame begins (tests pin the frame order with it; diagnostics).</summary>
public interface IFrameObserver
{
    /// <param name="system">The system about to step, for <see cref="FrameStage.System"/>; null otherwise.</param>
    void OnStage(FrameStage stage, EngineSystem? system);
}

public sealed partial class Engine
{
    /// <summary>Told as each stage of every frame begins; null (the default) costs a check per stage.</summary>
    public IFrameObserver? FrameObserver { get; set; }

    private void Observe(FrameStage stage) => FrameObserver?.OnStage(stage, null);
}
