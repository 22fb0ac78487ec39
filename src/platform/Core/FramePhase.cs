namespace Kraken.Platform;

/// <summary>The points of the frame at which engine systems step (see <see cref="Engine.Frame"/>).</summary>
public enum FramePhase
{
    /// <summary>Pointer and key dispatch, before updates.</summary>
    Input,

    /// <summary>After updates: physics step and trigger contacts.</summary>
    Physics,

    /// <summary>Tweens, just before routines resume.</summary>
    Tweens,

    /// <summary>Animators and clip players, after routines.</summary>
    Animation,
}
