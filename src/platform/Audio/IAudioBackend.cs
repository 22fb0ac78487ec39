namespace Kraken.Platform.Audio;

/// <summary>
/// What the audio system needs from a sound device. A voice is one playback of one clip, named by
/// an id the backend hands out; sources keep one voice for their clip and one per one-shot.
/// All calls come from the main thread. Unknown or destroyed voice ids are ignored.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device; everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Listener volume, 0..1, applied on top of every voice.</summary>
    float MasterVolume { get; set; }

    int CreateVoice(AudioClip clip);

    void DestroyVoice(int voice);

    /// <summary>Starts the voice from <paramref name="startTime"/> seconds into its clip.</summary>
    void Play(int voice, bool loop, float startTime = 0f);

    /// <summary>Stops and rewinds.</summary>
    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetLoop(int voice, bool loop);

    /// <summary>0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>-1 left .. 1 right.</summary>
    void SetPan(int voice, float pan);

    /// <summary>Playback speed; 1 is the clip's own rate.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Started and not yet finished or stopped (a paused voice still counts).</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);

    void Seek(int voice, float time);

    /// <summary>Once per frame with the unscaled frame time (headless backends keep their clocks with it).</summary>
    void Update(float unscaledDeltaTime);
}
