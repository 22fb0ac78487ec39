namespace Kraken.Platform.Hosting;

/// <summary>Why a <see cref="HostLoop"/> stopped.</summary>
public enum HostExit
{
    /// <summary>Still running.</summary>
    None,

    /// <summary>Its <see cref="HostLoop.FrameLimit"/> of steps has run.</summary>
    FrameLimit,

    /// <summary>The run's <see cref="IStepHooks.Done"/> (its levels are played).</summary>
    Done,

    /// <summary>The game asked to quit (a Quit button, Ctrl+C).</summary>
    Quit,

    /// <summary>Every frame of the replay being played has run.</summary>
    ReplayFinished,

    /// <summary>The player closed the window.</summary>
    WindowClosed,
}
