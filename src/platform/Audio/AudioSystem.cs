namespace Kraken.Platform.Audio;

/// <summary>
/// Runs the audio of one engine: advances the backend at the start of each frame, hands finished
/// one-shot voices back, and re-applies every playing source's volume, pan and pitch from where it
/// stands relative to the listener (an enabled <see cref="AudioListener"/>, else the main camera).
/// The headless backend is used until a host sets another.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new HeadlessAudioBackend();
    private float _volume = 1f;
    private bool _paused;
    private bool _warnedManyListeners;

    public IAudioBackend Backend => _backend;

    /// <summary>The listener volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _backend.MasterVolume = _volume;
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            for (var i = 0; i < _sources.Count; i++)
                ApplyPause(_sources[i]);
        }
    }

    /// <summary>Enabled sources.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// The node sound is heard from this frame: the first enabled listener, else the main camera,
    /// else none (every source then sounds as if at the listener).
    /// </summary>
    public Node? ListenerNode
    {
        get
        {
            for (var i = 0; i < _listeners.Count; i++)
            {
                if (_listeners[i].IsActiveAndEnabled)
                    return _listeners[i].Node;
            }
            return Engine.Rendering.MainCamera?.Node;
        }
    }

    /// <summary>Swaps in a host's backend; voices of the old one are dropped and sources restart on their next Play.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (backend == _backend)
            return;
        foreach (var s in _sources)
            s.ForgetVoices();
        _backend.Dispose();
        _backend = backend;
        _backend.MasterVolume = _volume;
    }

    protected internal override void Step()
    {
        _backend.Update(Engine.Time.UnscaledDeltaTime);
        var listener = ListenerNode;
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            var shots = s.OneShots;
            for (var k = shots.Count - 1; k >= 0; k--)
            {
                if (_backend.IsPlaying(shots[k].voice))
                    continue;
                _backend.DestroyVoice(shots[k].voice);
                shots[k] = shots[^1];
                shots.RemoveAt(shots.Count - 1);
            }
            if (s.Voice >= 0 || shots.Count > 0)
                ApplyMix(s, listener);
        }
    }

    internal void Register(AudioSource s)
    {
        if (s.Registered)
            return;
        s.Registered = true;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered)
            return;
        s.Registered = false;
        _sources.Remove(s);
    }

    internal void AddListener(AudioListener l)
    {
        if (_listeners.Contains(l))
            return;
        _listeners.Add(l);
        if (_listeners.Count > 1 && !_warnedManyListeners)
        {
            _warnedManyListeners = true;
            Engine.Log.Warning($"{_listeners.Count} audio listeners are enabled; the first one ('{_listeners[0].Name}') is used", l);
        }
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void ApplyMix(AudioSource s) => ApplyMix(s, ListenerNode);

    /// <summary>Pauses or resumes the source's voices to match its own and the listener's pause; <paramref name="force"/> re-applies it to every voice (after a new one started).</summary>
    internal void ApplyPause(AudioSource s, bool force = false)
    {
        var pause = s.UserPaused || (_paused && !s.IgnoreListenerPause);
        if (pause == s.AppliedPause && !force)
            return;
        s.AppliedPause = pause;
        if (s.Voice >= 0)
        {
            if (pause)
                _backend.Pause(s.Voice);
            else
                _backend.Resume(s.Voice);
        }
        foreach (var (voice, _) in s.OneShots)
        {
            if (pause)
                _backend.Pause(voice);
            else
                _backend.Resume(voice);
        }
    }

    private void ApplyMix(AudioSource s, Node? listener)
    {
        ComputeMix(s, listener, out var volume, out var pan);
        if (s.Voice >= 0)
        {
            _backend.SetVolume(s.Voice, volume);
            _backend.SetPan(s.Voice, pan);
            _backend.SetPitch(s.Voice, s.Pitch);
        }
        foreach (var (voice, scale) in s.OneShots)
        {
            _backend.SetVolume(voice, volume * scale);
            _backend.SetPan(voice, pan);
            _backend.SetPitch(voice, s.Pitch);
        }
    }

    /// <summary>Volume (before the listener volume) and pan a source has for a listener node.</summary>
    public static void ComputeMix(AudioSource s, Node? listener, out float volume, out float pan)
    {
        volume = s.Mute ? 0f : s.Volume;
        pan = Math.Clamp(s.PanStereo, -1f, 1f);
        var blend = s.SpatialBlend;
        if (blend <= 0f || listener == null)
            return;
        var offset = s.Node.Position - listener.Position;
        var distance = offset.Length();
        var attenuation = Attenuation(s.RolloffMode, distance, s.MinDistance, s.MaxDistance);
        var spatialPan = 0f;
        if (distance > 1e-4f)
        {
            // Left-handed, +X right: the listener-local x of the direction is the pan.
            var local = listener.InverseTransformDirection(offset / distance);
            spatialPan = Math.Clamp(local.X, -1f, 1f);
        }
        volume *= 1f + (attenuation - 1f) * blend;
        pan += (spatialPan - pan) * blend;
    }

    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
            return 1f;
        if (mode == AudioRolloffMode.Linear)
            return maxDistance <= minDistance ? 0f : MathUtil.Clamp01((maxDistance - distance) / (maxDistance - minDistance));
        return minDistance / MathF.Min(distance, MathF.Max(maxDistance, minDistance));
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // Sources of the scene were disabled and destroyed with it; drop any that linger.
        _sources.RemoveAll(static s => !s.IsAlive);
        _listeners.RemoveAll(static l => !l.IsAlive);
    }
}
