namespace Kraken.Platform.Audio;

/// <summary>
/// A backend without a device: plays nothing, but keeps each voice's clock so that sources report
/// playing, time and end exactly as a device would. Voices advance by the unscaled frame time
/// times their pitch — sound runs on real time, so a paused game (time scale 0) does not freeze a
/// menu click; the listener's pause flag is what pauses sound. A non-looping voice stops and rewinds
/// once its clip length has elapsed; a looping one wraps around.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public AudioClip? Clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Time;
        public float Volume;
        public float Pan;
        public float Pitch;
    }

    private Voice[] _voices = new Voice[16];
    private readonly Stack<int> _free = new();
    private int _used;

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Play calls so far (every one-shot and every start).</summary>
    public int PlayCount { get; private set; }

    public int VoiceCount => _used - _free.Count;

    public int PlayingVoiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _used; i++)
            {
                if (_voices[i].Clip != null && _voices[i].Playing && !_voices[i].Paused)
                    n++;
            }
            return n;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
        }
        else
        {
            if (_used == _voices.Length)
                Array.Resize(ref _voices, _voices.Length * 2);
            id = _used++;
        }
        _voices[id] = new Voice { Clip = clip, Volume = 1f, Pitch = 1f };
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!Valid(voice))
            return;
        _voices[voice] = default;
        _free.Push(voice);
    }

    public void Play(int voice, bool loop, float startTime = 0f)
    {
        if (!Valid(voice))
            return;
        ref var v = ref _voices[voice];
        v.Playing = true;
        v.Paused = false;
        v.Loop = loop;
        v.Time = Math.Clamp(startTime, 0f, v.Clip!.Length);
        PlayCount++;
    }

    public void Stop(int voice)
    {
        if (!Valid(voice))
            return;
        ref var v = ref _voices[voice];
        v.Playing = false;
        v.Paused = false;
        v.Time = 0f;
    }

    public void Pause(int voice)
    {
        if (Valid(voice) && _voices[voice].Playing)
            _voices[voice].Paused = true;
    }

    public void Resume(int voice)
    {
        if (Valid(voice))
            _voices[voice].Paused = false;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Valid(voice))
            _voices[voice].Loop = loop;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice))
            _voices[voice].Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetPan(int voice, float pan)
    {
        if (Valid(voice))
            _voices[voice].Pan = Math.Clamp(pan, -1f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Valid(voice))
            _voices[voice].Pitch = MathF.Max(pitch, 0f);
    }

    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice].Playing;

    public float GetTime(int voice) => Valid(voice) ? _voices[voice].Time : 0f;

    public void Seek(int voice, float time)
    {
        if (Valid(voice))
            _voices[voice].Time = Math.Clamp(time, 0f, _voices[voice].Clip!.Length);
    }

    /// <summary>The state of a live voice, for tests.</summary>
    public VoiceState GetState(int voice)
    {
        if (!Valid(voice))
            throw new ArgumentException($"voice {voice} does not exist", nameof(voice));
        var v = _voices[voice];
        return new VoiceState(v.Clip!, v.Playing, v.Paused, v.Loop, v.Time, v.Volume, v.Pan, v.Pitch);
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f))
            return;
        for (var i = 0; i < _used; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip == null || !v.Playing || v.Paused)
                continue;
            var length = v.Clip.Length;
            v.Time += unscaledDeltaTime * v.Pitch;
            // A small tolerance so a clip of exactly n frames ends on frame n despite float sums.
            if (v.Time < length - 1e-5f)
                continue;
            if (v.Loop && length > 0f)
            {
                v.Time %= length;
                if (v.Time > length - 1e-5f)
                    v.Time = 0f;
            }
            else
            {
                v.Playing = false;
                v.Time = 0f;
            }
        }
    }

    public void Dispose()
    {
        Array.Clear(_voices);
        _free.Clear();
        _used = 0;
    }

    private bool Valid(int voice) => (uint)voice < (uint)_used && _voices[voice].Clip != null;
}
