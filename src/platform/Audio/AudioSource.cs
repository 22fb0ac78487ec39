namespace Kraken.Platform.Audio;

/// <summary>
/// Plays a clip from a scene object: looped or once, in 2-D or placed at its node (spatial blend),
/// plus fire-and-forget one-shots. Playback runs on real time (see <see cref="HeadlessAudioBackend"/>);
/// disabling the source stops it, enabling it with <see cref="PlayOnAwake"/> starts its clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private int _voice = -1;
    private bool _userPaused;
    private float _startTime;
    internal bool AppliedPause;
    internal readonly List<(int voice, float scale)> OneShots = new(4);
    internal bool Registered;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
                return;
            // The voice belongs to the old clip; a new clip starts silent until played.
            ReleaseMainVoice();
            _clip = value;
            _startTime = 0f;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice >= 0)
                Backend?.SetLoop(_voice, value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3; 1 is the clip's own rate. It also scales how long the clip lasts.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 = plain 2-D sound, 1 = fully placed at the node (attenuated and panned from the listener).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stereo pan of the 2-D part, -1 left .. 1 right.</summary>
    public float PanStereo { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(value, 0.01f);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(value, 0.01f);
    }

    /// <summary>The clip is playing (started, not finished, stopped or paused).</summary>
    public bool IsPlaying => _voice >= 0 && !_userPaused && !AppliedPause && (Backend?.IsPlaying(_voice) ?? false);

    public bool IsPaused => _userPaused;

    /// <summary>Seconds into the clip. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => _voice >= 0 && Backend is { } backend && backend.IsPlaying(_voice) ? backend.GetTime(_voice) : _startTime;
        set
        {
            if (_clip == null)
                return;
            var t = Math.Clamp(value, 0f, _clip.Length);
            if (_voice >= 0 && Backend is { } backend && backend.IsPlaying(_voice))
            {
                backend.Seek(_voice, t);
                return;
            }
            _startTime = t;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count;

    /// <summary>The backend voice of the clip, or -1 before the first play.</summary>
    public int Voice => _voice;

    internal bool UserPaused => _userPaused;

    private IAudioBackend? Backend => SceneObjectOrNull != null ? Engine.Audio.Backend : null;

    /// <summary>Starts the clip from the beginning, or from a <see cref="Time"/> set while stopped (restarting it if it plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        if (_clip == null)
            return;
        var system = Engine.Audio;
        EnsureVoice();
        _userPaused = false;
        system.Backend.Play(_voice, _loop, _startTime);
        _startTime = 0f;
        system.ApplyMix(this);
        system.ApplyPause(this, force: true);
    }

    /// <summary>Plays <paramref name="clip"/> once on its own voice, at this source's volume times <paramref name="volumeScale"/>; the source's own clip is unaffected.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning("PlayOneShot was called without a clip", this);
            return;
        }
        if (!CanPlay("PlayOneShot"))
            return;
        var system = Engine.Audio;
        var voice = system.Backend.CreateVoice(clip);
        OneShots.Add((voice, Math.Clamp(volumeScale, 0f, 1f)));
        system.Backend.Play(voice, false);
        system.ApplyMix(this);
        system.ApplyPause(this, force: true);
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        _userPaused = false;
        var backend = Backend;
        if (backend == null)
            return;
        if (_voice >= 0)
            backend.Stop(_voice);
        ReleaseOneShots(backend);
    }

    public void Pause()
    {
        _userPaused = true;
        if (Registered)
            Engine.Audio.ApplyPause(this);
    }

    public void UnPause()
    {
        _userPaused = false;
        if (Registered)
            Engine.Audio.ApplyPause(this);
    }

    protected internal override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake && _clip != null)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        var backend = Engine.Audio.Backend;
        ReleaseOneShots(backend);
        if (_voice >= 0)
            backend.DestroyVoice(_voice);
        _voice = -1;
    }

    /// <summary>Called when the system swaps backends: the old voices are gone.</summary>
    internal void ForgetVoices()
    {
        _voice = -1;
        OneShots.Clear();
        AppliedPause = false;
    }

    internal void ReleaseOneShots(IAudioBackend backend)
    {
        foreach (var (voice, _) in OneShots)
            backend.DestroyVoice(voice);
        OneShots.Clear();
    }

    private void EnsureVoice()
    {
        if (_voice < 0 && _clip != null)
            _voice = Engine.Audio.Backend.CreateVoice(_clip);
    }

    private void ReleaseMainVoice()
    {
        if (_voice < 0)
            return;
        Backend?.DestroyVoice(_voice);
        _voice = -1;
    }

    private bool CanPlay(string what)
    {
        if (IsAlive && Registered && IsActiveAndEnabled)
            return true;
        Log.Warning($"{what}: cannot play a disabled or inactive audio source", this);
        return false;
    }
}
