/*
 * Mixes game sounds in managed code and feeds them to a single raylib stream, or forwards calls to
 * a HeadlessAudioBackend when no stream can be had. Open prepares the device and picks the mode;
 * callers then create a voice, play it and adjust it by its integer id. The native audio thread
 * enters through Mix, which finds the current backend in a static field and calls MixInto. Both
 * threads share the voice table, so access to it goes through one lock. Update carries a mixing
 * failure back to the caller's thread for logging, and StandardErrorSilencer mutes native output
 * while the device is opened.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Raylib_cs;

namespace Kraken.Desktop.Audio;

/// <summary>
/// Sound through raylib's device: one float stereo stream whose callback mixes every voice (clip
/// samples resampled to the device rate, volume, pan, pitch, loops without a gap, exact play
/// positions). Without a device it says so once and keeps the voices' clocks silently, so the game
/// behaves the same with or without sound.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int SampleRate = 48000;

    /// <summary>Frames per stream buffer: about 21 ms.</summary>
    public const int BufferFrames = 1024;

    /// <summary>
    /// The native callback is a static function without an instance argument, so this field tells
    /// it which backend to mix. Only one backend can be heard at a time.
    /// </summary>
    private static RaylibAudioBackend? s_mixing;
    private static bool s_deviceTried;

    /// <summary>
    /// Guards the voice array, its used count and the free list against the audio thread. Keep work
    /// under it short, since the callback waits for it.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Keyed by clip identity, with the version showing whether the cached copy is still current.
    /// </summary>
    private readonly Dictionary<AudioClip, (int version, float[] data)> _samples = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    /// <summary>
    /// Non-null exactly when running without a stream; voice ids then belong to this backend and
    /// the voice table here stays empty.
    /// </summary>
    private readonly HeadlessAudioBackend? _silent;
    private Voice[] _voices = new Voice[32];
    /// <summary>
    /// One past the highest slot ever handed out. Slots below it may be free, which a null Clip
    /// marks.
    /// </summary>
    private int _used;
    private AudioStream _stream;
    private bool _open;
    private float _master = 1f;

    private struct Voice
    {
        public AudioClip? Clip;
        public float[] Data;
        public int Channels;
        public int Frames;
        /// <summary>
        /// Source frames to advance per output frame at pitch 1: a 44100 Hz clip gives 44100 /
        /// 48000 = 0.91875. Position counts in the same source frames, with a fraction.
        /// </summary>
        public double Step;
        public double Position;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume;
        public float Pan;
        public float Pitch;
    }

    /// <summary>A mixer without a stream: voices are mixed only when <see cref="MixInto"/> is called (tests).</summary>
    internal RaylibAudioBackend()
    {
    }

    private RaylibAudioBackend(bool device, Logger log)
    {
        _log = log;
        if (!device)
        {
            _silent = new HeadlessAudioBackend();
            return;
        }
        // Short buffers keep a strike's sound close to the strike (raylib's default is several times longer).
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        // The buffer size above applies to streams loaded after it, so the order matters. 32 bits
        // and 2 channels must match the interleaved floats that Mix writes.
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            log.Warning("the audio device gave no output stream; the game goes on without sound");
            _silent = new HeadlessAudioBackend();
            return;
        }
        // Set before the callback is attached and the stream starts, so the first callback already
        // finds its mixer.
        s_mixing = this;
        Raylib.SetAudioStreamCallback(_stream, &Mix);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Opens the default device; without one, logs one warning and returns a silent backend.</summary>
    public static RaylibAudioBackend Open(Logger log)
    {
        // The device is opened once per process and left open: opening it again after a failed
        // attempt crashes the sound library.
        if (!s_deviceTried)
        {
            // Set before the attempt, so a failed one still counts and is not repeated.
            s_deviceTried = true;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (StandardErrorSilencer.Begin())
                Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        // Asked on every call, so a later Open can build a new stream on the device that is
        // already running.
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device; the game goes on without sound");
            return new RaylibAudioBackend(false, log);
        }
        return new RaylibAudioBackend(true, log);
    }

    public bool IsAvailable => _open;

    /// <summary>Voices started so far (silent or not).</summary>
    public int PlayCount { get; private set; }

    public float MasterVolume
    {
        get => _silent?.MasterVolume ?? _master;
        set
        {
            if (_silent != null)
                _silent.MasterVolume = value;
            _master = Math.Clamp(value, 0f, 1f);
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent != null)
            return _silent.CreateVoice(clip);
        // Fetched before taking the lock, so copying a long clip does not hold up the audio
        // thread.
        var data = SamplesOf(clip);
        lock (_lock)
        {
            int id;
            if (_free.Count > 0)
            {
                // Ids are reused, so a caller must forget an id once it has destroyed the voice;
                // it may soon name another sound.
                id = _free.Pop();
            }
            else
            {
                // Growing swaps the array, which must happen under the lock because MixInto holds
                // references into it.
                if (_used == _voices.Length)
                    Array.Resize(ref _voices, _voices.Length * 2);
                id = _used++;
            }
            _voices[id] = new Voice
            {
                Clip = clip,
                Data = data,
                Channels = clip.Channels,
                Frames = clip.Samples,
                Step = (double)clip.SampleRate / SampleRate,
                Volume = 1f,
                Pitch = 1f,
            };
            return id;
        }
    }

    /// <summary>
    /// Returns a private copy of the samples, shared by voices of the same clip version. After a
    /// clip changes, new voices get a fresh array while existing ones keep playing the old one.
    /// </summary>
    private float[] SamplesOf(AudioClip clip)
    {
        if (_samples.TryGetValue(clip, out var s) && s.version == clip.Version)
            return s.data;
        var data = clip.Data.ToArray();
        _samples[clip] = (clip.Version, data);
        return data;
    }

    public void DestroyVoice(int voice)
    {
        if (_silent != null)
        {
            _silent.DestroyVoice(voice);
            return;
        }
        lock (_lock)
        {
            if (!Valid(voice))
                return;
            // Clearing the slot makes the id invalid and lets go of the samples. A second destroy
            // then stops at the check above, so an id cannot enter the free list twice.
            _voices[voice] = default;
            _free.Push(voice);
        }
    }

    public void Play(int voice, bool loop, float startTime = 0f)
    {
        // Counted before the id is checked, so a call with an invalid voice counts too.
        PlayCount++;
        if (_silent != null)
        {
            _silent.Play(voice, loop, startTime);
            return;
        }
        lock (_lock)
        {
            if (!Valid(voice))
                return;
            ref var v = ref _voices[voice];
            v.Loop = loop;
            v.Playing = true;
            v.Paused = false;
            // Seconds become source frames: 0.5 s at 44100 Hz is frame 22050. Not a number starts
            // at the beginning, and times outside the clip are clamped to its ends.
            v.Position = (float.IsNaN(startTime) ? 0f : Math.Clamp(startTime, 0f, v.Clip!.Length)) * v.Clip!.SampleRate;
        }
    }

    public void Stop(int voice) => Change(voice, static (ref Voice v) =>
    {
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
    }, static (s, id) => s.Stop(id));

    /// <summary>
    /// Only a playing voice can become paused. Playing stays true, so IsPlaying still reports a
    /// paused voice as playing, and Resume continues from the kept position.
    /// </summary>
    public void Pause(int voice) => Change(voice, static (ref Voice v) => v.Paused = v.Playing, static (s, id) => s.Pause(id));

    public void Resume(int voice) => Change(voice, static (ref Voice v) => v.Paused = false, static (s, id) => s.Resume(id));

    public void SetLoop(int voice, bool loop)
    {
        if (_silent != null)
        {
            _silent.SetLoop(voice, loop);
            return;
        }
        lock (_lock)
        {
            if (Valid(voice))
                _voices[voice].Loop = loop;
        }
    }

    public void SetVolume(int voice, float volume) => SetValue(voice, 0, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));

    public void SetPan(int voice, float pan) => SetValue(voice, 1, float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f));

    // Not a number would walk the play position off the samples; far beyond any sound's use is capped too.
    public void SetPitch(int voice, float pitch) => SetValue(voice, 2, float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0f, 16f));

    /// <summary>
    /// The selector is 0 for volume, 1 for pan and anything else for pitch. Callers have already
    /// replaced NaN and clamped the value, so both backends receive the same range.
    /// </summary>
    private void SetValue(int voice, int which, float value)
    {
        if (_silent != null)
        {
            switch (which)
            {
                case 0:
                    _silent.SetVolume(voice, value);
                    break;
                case 1:
                    _silent.SetPan(voice, value);
                    break;
                default:
                    _silent.SetPitch(voice, value);
                    break;
            }
            return;
        }
        lock (_lock)
        {
            if (!Valid(voice))
                return;
            ref var v = ref _voices[voice];
            switch (which)
            {
                case 0:
                    v.Volume = value;
                    break;
                case 1:
                    v.Pan = value;
                    break;
                default:
                    v.Pitch = value;
                    break;
            }
        }
    }

    public bool IsPlaying(int voice)
    {
        if (_silent != null)
            return _silent.IsPlaying(voice);
        lock (_lock)
            return Valid(voice) && _voices[voice].Playing;
    }

    public float GetTime(int voice)
    {
        if (_silent != null)
            return _silent.GetTime(voice);
        // The position moves only when a buffer is mixed, so the time advances in buffer-sized
        // steps rather than smoothly.
        lock (_lock)
            return Valid(voice) ? (float)(_voices[voice].Position / _voices[voice].Clip!.SampleRate) : 0f;
    }

    public void Seek(int voice, float time)
    {
        if (_silent != null)
        {
            _silent.Seek(voice, time);
            return;
        }
        lock (_lock)
        {
            // Moves the position only; a stopped or paused voice stays that way.
            if (Valid(voice))
                _voices[voice].Position = (float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, _voices[voice].Clip!.Length)) * _voices[voice].Clip!.SampleRate;
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        // Only the silent backend needs the elapsed time; with a stream, the callback moves the
        // voices on.
        _silent?.Update(unscaledDeltaTime);
        if (MixFailure is { } ex && !_failureLogged)
        {
            _failureLogged = true;
            _log?.Error("sound mixing failed; the rest of the run is silent: " + ex);
        }
    }

    /// <summary>
    /// Voice is a struct, so the change has to receive it by reference; a plain Action would alter
    /// a copy.
    /// </summary>
    private delegate void VoiceChange(ref Voice v);

    private void Change(int voice, VoiceChange change, Action<HeadlessAudioBackend, int> silent)
    {
        if (_silent != null)
        {
            silent(_silent, voice);
            return;
        }
        lock (_lock)
        {
            if (Valid(voice))
                change(ref _voices[voice]);
        }
    }

    /// <summary>
    /// Call with the lock held. The unsigned comparison also rejects negative ids, since -1 turns
    /// into 4294967295.
    /// </summary>
    private bool Valid(int voice) => (uint)voice < (uint)_used && _voices[voice].Clip != null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Mix(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        // MixInto adds to what is there, so the buffer must start at zero; this also gives silence
        // when no backend is set.
        output.Clear();
        // Nothing may escape to the sound library's thread: that would end the process.
        try
        {
            s_mixing?.MixInto(output, (int)frames);
        }
        catch (Exception ex)
        {
            // Drops a half-finished mix instead of playing it.
            output.Clear();
            if (s_mixing is { } m)
                m.MixFailure ??= ex;
        }
    }

    /// <summary>The first exception the mixing thread met (logged by <see cref="Update"/>), if any.</summary>
    internal Exception? MixFailure { get; private set; }

    private bool _failureLogged;
    private readonly Logger? _log;

    /// <summary>Adds every playing voice into <paramref name="output"/> (stereo, interleaved); on the audio thread.</summary>
    internal void MixInto(Span<float> output, int frames)
    {
        lock (_lock)
        {
            for (var k = 0; k < _used; k++)
            {
                ref var v = ref _voices[k];
                // An empty clip is skipped here because the loop wrap below would divide by a
                // length of zero.
                if (v.Clip == null || !v.Playing || v.Paused || v.Frames == 0)
                    continue;
                var gain = v.Volume * _master;
                // Panning only lowers the far side: 0.5 gives left 0.5 and right 1, and the centre
                // leaves both at full gain.
                var left = gain * (v.Pan <= 0f ? 1f : 1f - v.Pan);
                var right = gain * (v.Pan >= 0f ? 1f : 1f + v.Pan);
                var step = v.Step * v.Pitch;
                var ch = v.Channels;
                var data = v.Data;
                for (var f = 0; f < frames; f++)
                {
                    // Checked before reading, so the index stays inside the samples even when a
                    // high pitch jumps past the end.
                    if (v.Position >= v.Frames)
                    {
                        if (!v.Loop)
                        {
                            v.Playing = false;
                            v.Position = 0;
                            break;
                        }
                        // Keeps the overshoot, so the loop has no timing gap: position 1000.6 in a
                        // 1000-frame clip becomes 0.6. The remainder also copes with a step longer
                        // than the whole clip.
                        v.Position %= v.Frames;
                    }
                    var i0 = (int)v.Position;
                    var frac = (float)(v.Position - i0);
                    // The neighbour to blend with. On the last frame a loop blends into its first
                    // frame, while a one-shot repeats the last one.
                    var i1 = i0 + 1 < v.Frames ? i0 + 1 : (v.Loop ? 0 : i0);
                    var l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * frac;
                    // Mono is copied to both sides; of clips with more than two channels only the
                    // first two are heard.
                    var r = ch > 1 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * frac : l;
                    output[f * 2] += l * left;
                    output[f * 2 + 1] += r * right;
                    v.Position += step;
                }
            }
        }
        // Voices add up without scaling, so two at 0.8 and 0.7 reach 1.5 and are cut to 1. Only
        // the output buffer is touched, so the lock is no longer needed.
        for (var i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    public void Dispose()
    {
        if (_open)
        {
            // The stream goes first, while the mixer is still set. The device itself stays open,
            // as Open depends on it.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        // Leaves the field alone if a newer backend has taken over the mixing.
        if (ReferenceEquals(s_mixing, this))
            s_mixing = null;
        _silent?.Dispose();
    }
}

/// <summary>Hides what native libraries print on standard error for a moment (the sound library's device probing).</summary>
internal static partial class StandardErrorSilencer
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    /// <summary>
    /// Points descriptor 2 at /dev/null until the returned scope is disposed. This affects the
    /// whole process, so keep the scope brief. Where redirection is not possible, the default scope
    /// is returned and output stays visible.
    /// </summary>
    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux())
            return default;
        try
        {
            var saved = Dup(2);
            var nul = Open("/dev/null", 1);
            if (saved < 0 || nul < 0)
                return default;
            Dup2(nul, 2);
            // Descriptor 2 now refers to the same open file, so this extra one can go.
            Close(nul);
            return new Scope(saved);
        }
        catch (DllNotFoundException)
        {
            return default;
        }
        catch (EntryPointNotFoundException)
        {
            return default;
        }
    }

    public readonly struct Scope(int saved) : IDisposable
    {
        public void Dispose()
        {
            // A default scope holds 0 here, meaning nothing was redirected and nothing is to be
            // restored.
            if (saved <= 0)
                return;
            Dup2(saved, 2);
            Close(saved);
        }
    }
}
