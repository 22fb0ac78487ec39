namespace Kraken.Platform;

/// <summary>Where a component is in its life. Every "is it running" question is derived from it.</summary>
public enum LifecycleStage
{
    /// <summary>Attached, but its object has not been active yet.</summary>
    Created,

    /// <summary>Awake ran; not enabled (disabled behaviour, or never enabled yet).</summary>
    Awake,

    /// <summary>OnEnable ran; Start has not run yet.</summary>
    Enabled,

    /// <summary>Enabled and Start has run: takes part in updates.</summary>
    Started,

    /// <summary>OnDisable ran (behaviour disabled or object deactivated).</summary>
    Disabled,

    /// <summary>Gone.</summary>
    Destroyed,
}
