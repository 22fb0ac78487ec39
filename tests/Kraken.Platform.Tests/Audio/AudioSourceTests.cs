/*
 * Tests audio sources against the headless backend, whose voices can be counted and inspected
 * without a sound device. The clips are silent and only their length matters; time advances
 * through fixed frames of 1/60 s. The tests cover playback time, pausing, one-shots, the listener
 * settings, 3D panning and fading, and the return of voices to the backend. Expected values are
 * frame counts turned into seconds, so changing the frame step shifts them.
 */
using System.Numerics;
using Kraken.Platform.Audio;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();

    public AudioSourceTests() => _engine.Log.AddSink(_log);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The cast fails if the engine was created with any other backend, which stops the tests
    /// early.
    /// </summary>
    private HeadlessAudioBackend Backend => (HeadlessAudioBackend)_engine.Audio.Backend;

    /// <summary>
    /// At 8000 samples per second, 0.1 s becomes 800 samples. Rounding keeps a float product just
    /// below a whole number from losing a sample.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.CreateSilent(name, (int)MathF.Round(seconds * 8000), 1, 8000);

    private AudioSource Source(AudioClip? clip, Vector3 position = default)
    {
        var o = new SceneObject(_engine, "Speaker", null);
        o.Node.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            _engine.Frame(Dt);
    }

    /// <summary>
    /// Frames to the end are 60 x length / pitch: a 1 s clip at pitch 2 takes 30 frames and at 0.5
    /// takes 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(2f, 1f, 30)]
    [InlineData(0.5f, 1f, 120)]
    // Sound runs on real time: a paused game does not stretch or freeze a clip.
    [InlineData(1f, 0f, 60)]
    public void NonLoopingSourcePlaysForClipLengthOverPitch(float pitch, float timeScale, int framesToEnd)
    {
        _engine.Time.TimeScale = timeScale;
        var s = Source(Clip(1f));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);

        // Stopping one frame early pins the end to an exact frame. At pitch 2, 29 frames put the
        // time at 29 / 60 x 2, about 0.967 s.
        Frames(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        Assert.Equal((framesToEnd - 1) * Dt * pitch, s.Time, 3);

        Frames(1);
        Assert.False(s.IsPlaying);
        // A finished source is rewound, so its time does not stay at the clip length.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void LoopingSourceWrapsAndStopRewinds()
    {
        var s = Source(Clip(0.5f));
        s.Loop = true;
        s.Play();
        Frames(45);
        Assert.True(s.IsPlaying);
        // 45 frames are 0.75 s, which wraps once around the 0.5 s clip and leaves 0.25 s.
        Assert.Equal(0.25f, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Frames(5);
        Assert.False(s.IsPlaying);

        // Dropping the loop flag mid-play lets the current pass finish.
        s.Play();
        Frames(10);
        s.Loop = false;
        // 10 + 19 = 29 frames, one short of the 30 that the 0.5 s clip lasts.
        Frames(19);
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.False(s.IsPlaying);

        // A time set while stopped is where the next play starts.
        s.Time = 0.4f;
        Assert.Equal(0.4f, s.Time);
        s.Play();
        // From 0.4 s there are six frames left to 0.5 s; after five of them the source still
        // plays.
        Frames(5);
        Assert.Equal(0.4f + 5 * Dt, s.Time, 3);
        Frames(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseHoldsTimeAndDisableStops()
    {
        var s = Source(Clip(1f));
        s.Play();
        Frames(10);
        s.Pause();
        Frames(30);
        Assert.False(s.IsPlaying);
        // The 30 paused frames add nothing, so playback resumes from frame 10 and stands at 20
        // frames later on.
        Assert.Equal(10 * Dt, s.Time, 3);
        s.UnPause();
        Frames(10);
        Assert.True(s.IsPlaying);
        Assert.Equal(20 * Dt, s.Time, 3);

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Playing a disabled source is refused with a warning instead of an exception.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(_log.Contains("Play: cannot play a disabled or inactive audio source", LogLevel.Warning));
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledInsideConstruction()
    {
        var clip = Clip(1f);
        AudioSource s;
        // Play is never called here. The source starts when the construction scope closes, and by
        // then its clip has been assigned.
        using (_engine.BeginConstruction())
        {
            var o = new SceneObject(_engine, "Music", null);
            s = o.AddComponent<AudioSource>();
            s.Clip = clip;
        }
        Assert.True(s.IsPlaying);

        var quiet = Source(null);
        quiet.PlayOnAwake = false;
        quiet.Clip = clip;
        // Switching off and on again repeats the enable step, this time with a clip present, so
        // the silence is due to PlayOnAwake being false.
        quiet.Enabled = false;
        quiet.Enabled = true;
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndTheirVoicesAreReturned()
    {
        var s = Source(Clip(2f));
        var click = Clip(0.1f, "click");
        s.Volume = 0.8f;
        s.Play();
        s.PlayOneShot(click, 0.5f);
        s.PlayOneShot(click);
        Assert.Equal(2, s.OneShotCount);
        // The main clip holds one voice and each one-shot takes its own.
        Assert.Equal(3, Backend.VoiceCount);

        // Seven frames are about 0.117 s, just past the 0.1 s click, so both one-shot voices have
        // been given back.
        Frames(7);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(1, Backend.VoiceCount);
        Assert.True(s.IsPlaying);

        // One-shots keep the voice pool flat: many clicks reuse the same slots.
        for (var i = 0; i < 50; i++)
        {
            s.PlayOneShot(click);
            Frames(7);
        }
        Assert.Equal(1, Backend.VoiceCount);
    }

    [Fact]
    public void ListenerVolumeAndPauseApplyToEverySource()
    {
        var game = Source(Clip(1f, "game"));
        var menu = Source(Clip(1f, "menu"));
        // Exempts the menu source from the listener pause, so it keeps running while the other one
        // is held.
        menu.IgnoreListenerPause = true;
        game.Play();
        menu.Play();

        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, Backend.MasterVolume);
        AudioListener.Volume = 3f;
        // The volume is capped at 1, whatever higher value is assigned.
        Assert.Equal(1f, AudioListener.Volume);

        AudioListener.Pause = true;
        Frames(30);
        Assert.False(game.IsPlaying);
        Assert.Equal(0f, game.Time);
        Assert.True(menu.IsPlaying);
        Assert.Equal(0.5f, menu.Time, 3);

        AudioListener.Pause = false;
        Frames(30);
        Assert.Equal(0.5f, game.Time, 3);
        // The menu clip had already played 0.5 s during the pause, so these 30 frames finish it
        // while the game clip only reaches its middle.
        Assert.False(menu.IsPlaying);

        // A source started during the pause starts paused.
        AudioListener.Pause = true;
        game.Play();
        Frames(5);
        Assert.False(game.IsPlaying);
        Assert.Equal(0f, game.Time);
    }

    [Fact]
    public void ThreeDimensionalSourcesPanAndFadeFromTheMainCamera()
    {
        var cam = new SceneObject(_engine, "Camera", null) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Looking back along -Z: world +X is on the camera's left.
        cam.Node.Rotation = MathUtil.FromEuler(0f, 180f, 0f);

        var left = Source(Clip(1f), new Vector3(10f, 0f, 0f));
        var right = Source(Clip(1f), new Vector3(-2f, 0f, 0f));
        var flat = Source(Clip(1f), new Vector3(-2f, 0f, 0f));
        // The flat source keeps its default blend and shares the position of the right one, so any
        // difference between them comes from the blend alone.
        left.SpatialBlend = right.SpatialBlend = 1f;
        left.Play();
        right.Play();
        flat.Play();
        Frames(1);

        var l = Backend.GetState(left.Voice);
        var r = Backend.GetState(right.Voice);
        var f = Backend.GetState(flat.Voice);
        Assert.Equal(-1f, l.Pan, 3);
        Assert.Equal(1f, r.Pan, 3);
        // Volume falls with the inverse of distance: 1 / 10 at ten units and 1 / 2 at two.
        Assert.Equal(0.1f, l.Volume, 3);
        Assert.Equal(0.5f, r.Volume, 3);
        Assert.Equal(0f, f.Pan);
        Assert.Equal(1f, f.Volume);

        // An explicit listener wins over the camera, and the mix follows it the next frame.
        var ear = new SceneObject(_engine, "Ear", null);
        ear.AddComponent<AudioListener>();
        // One unit from the left source and in line with it on Z, so the sound is at full volume
        // and centred.
        ear.Node.Position = new Vector3(10f, 0f, -1f);
        Frames(1);
        Assert.Equal(1f, Backend.GetState(left.Voice).Volume, 3);
        Assert.Equal(0f, Backend.GetState(left.Voice).Pan, 3);
    }

    /// <summary>
    /// The range is 1 to 10. Linear at 5.5 gives (10 - 5.5) / 9 = 0.5 and reaches zero at the far
    /// end. Logarithmic gives 1 / 4 = 0.25 at 4, and past 10 it stays at 1 / 10 instead of fading
    /// to silence.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]
    public void RolloffCurves(AudioRolloffMode mode, float distance, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(mode, distance, 1f, 10f), 4);

    [Fact]
    public void DestroyedSourceReleasesItsVoices()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.PlayOneShot(Clip(1f));
        Assert.Equal(2, Backend.VoiceCount);
        Component.Destroy(s.SceneObject);
        // The release is checked after a frame has run. Both the main voice and the one-shot voice
        // must be gone, and the audio system must have dropped the source from its list.
        Frames(1);
        Assert.Equal(0, Backend.VoiceCount);
        Assert.Empty(_engine.Audio.Sources);
    }
}
