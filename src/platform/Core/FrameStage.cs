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
