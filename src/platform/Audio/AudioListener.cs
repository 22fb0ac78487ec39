namespace Kraken.Platform.Audio;

/// <summary>
/// Marks the node sound is heard from (its position and facing drive 3-D attenuation and pan).
/// Without one, the main camera's node listens. The static members are the listener settings of
/// the running engine: one global volume and one pause flag for all sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Global volume, 0..1, applied on top of every source.</summary>
    public static float Volume
    {
        get => CurrentSystem.Volume;
        set => CurrentSystem.Volume = value;
    }

    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => CurrentSystem.Paused;
        set => CurrentSystem.Paused = value;
    }

    private static AudioSystem CurrentSystem => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Audio;

    protected internal override void OnEnable() => Engine.Audio.AddListener(this);

    protected internal override void OnDisable() => Engine.Audio.RemoveListener(this);
}
