using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Audio;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's sound service: the stored on/off switch for all sound, one-shot and looping clips
/// in 2-D or at a point in 3-D from a pool of reusable sources, and the three button clicks every
/// framework menu plays.
/// </summary>
public sealed partial class AudioModule : Behaviour
{
    /// <summary>Preference key of the sound switch (an int: 1 on, anything else off; absent is on).</summary>
    public const string AUDIO_ENABLED_KEY = "AudioEnabled";

    private const int AUDIO_SOURCE_POOL_SIZE = 3;

    /// <summary>Name of the objects the pool makes.</summary>
    public const string REUSABLE_AUDIO_SOURCE_NAME = "ReusableAudioSource";

    public enum ButtonState
    {
        Neutral = 0,
        Positive = 1,
        Negative = 2,
    }

    // Set by the template: the three click sounds.
    public AudioClip? neutralButtonClick;
    public AudioClip? positiveButtonClick;
    public AudioClip? negativeButtonClick;

    private SimplePool<AudioSource> audioSources = null!;

    // Read once from the preferences; every click asks, so it is kept here.
    private bool? audioEnabled;

    /// <summary>The sound switch; setting it applies it to the listener and saves it at once.</summary>
    public bool AudioEnabled
    {
        get
        {
            audioEnabled ??= Engine.Prefs.GetInt(AUDIO_ENABLED_KEY, 1) == 1;
            return audioEnabled.Value;
        }
        set
        {
            audioEnabled = value;
            Engine.Audio.Volume = value ? 1f : 0f;
            Engine.Prefs.SetInt(AUDIO_ENABLED_KEY, value ? 1 : 0);
            Engine.Prefs.Save();
        }
    }

    /// <summary>Idle sources in the pool now (for tools and tests; destroyed ones still count until they are skipped).</summary>
    internal int IdleSourceCount => audioSources.Count;

    protected override void Awake()
    {
        audioSources = new SimplePool<AudioSource>(AUDIO_SOURCE_POOL_SIZE, CreateAudioSource, OnPop: static source => source.Volume = 1f);
        Engine.Audio.Volume = AudioEnabled ? 1f : 0f;
    }

    private AudioSource CreateAudioSource()
    {
        // No parent: the source lands at the top of the active scene and goes with it.
        var obj = new SceneObject(Engine, REUSABLE_AUDIO_SOURCE_NAME);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.RolloffMode = AudioRolloffMode.Linear;
        return source;
    }

    /// <summary>Plays <paramref name="clip"/> without spatial placement; none without a clip.</summary>
    public AudioSource? Play2DClip(AudioClip? clip, bool isLooping)
    {
        if (clip == null)
            return null;
        var source = audioSources.Pop();
        return Play(source, clip, isLooping, 0f);
    }

    /// <summary>Plays <paramref name="clip"/> at <paramref name="position"/> with full spatial blend; none without a clip.</summary>
    public AudioSource? Play3DClip(AudioClip? clip, Vector3 position, bool isLooping)
    {
        if (clip == null)
            return null;
        var source = audioSources.Pop();
        source.Node.Position = position;
        return Play(source, clip, isLooping, 1f);
    }

    /// <summary>
    /// Starts the clip; a one-shot goes back to the pool once its length has passed, a looping source
    /// stays with the caller, who stops it and gives it back with <see cref="Pool"/>.
    /// </summary>
    private static AudioSource Play(AudioSource source, AudioClip clip, bool isLooping, float spatialBlend)
    {
        source.Clip = clip;
        source.Loop = isLooping;
        source.SpatialBlend = spatialBlend;
        source.Play();
        if (!isLooping)
            AnimationSystem<WaitForClipAnimation>.NewAnimation().Initialize(source);
        return source;
    }

    /// <summary>Plays the click of <paramref name="state"/> when sound is on; with sound off no source is even taken.</summary>
    public void PlayButtonClickAudio(ButtonState state)
    {
        if (!AudioEnabled)
            return;
        var clip = state switch
        {
            ButtonState.Neutral => neutralButtonClick,
            ButtonState.Positive => positiveButtonClick,
            ButtonState.Negative => negativeButtonClick,
            _ => null,
        };
        Play2DClip(clip, false);
    }

    /// <summary>A source from the pool for the caller's own use; give it back with <see cref="Pool"/>.</summary>
    public AudioSource FetchAudioSource() => audioSources.Pop();

    /// <summary>Gives a source back; it keeps playing whatever it plays.</summary>
    public void Pool(AudioSource audioSource) => audioSources.Push(audioSource);
}
