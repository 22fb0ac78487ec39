/*
 * Checks the audio backend in two ways: as a plain mixer that fills arrays on request, and opened
 * on whatever device the machine has. The first two tests call MixInto themselves, so time moves
 * only by the frames they ask for and positions can be worked out exactly. The last one lets a
 * device's thread or Update move the clocks, and takes a different branch depending on whether a
 * device was found.
 */
using Kraken.Desktop.Audio;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class MixerTests
{
    /// <summary>
    /// A mono clip whose samples are all equal, so an expected output depends only on gain and pan,
    /// not on the position inside the clip.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int rate = RaylibAudioBackend.SampleRate) =>
        AudioClip.Create("c", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    [Fact]
    public void MixesVolumePanAndMasterAndEndsAVoiceAtItsLength()
    {
        using var mixer = new RaylibAudioBackend();
        var voice = mixer.CreateVoice(Constant(0.5f, 100));
        mixer.SetVolume(voice, 0.8f);
        mixer.SetPan(voice, 0.5f);
        mixer.MasterVolume = 0.5f;
        mixer.Play(voice, loop: false);
        var out1 = new float[2 * 60];
        mixer.MixInto(out1, 60);
        // Output is interleaved, left first. Pan 0.5 halves the left side and leaves the right at
        // full gain: 0.5 * 0.8 * 0.5 is 0.2 on the right and 0.1 on the left.
        Assert.Equal(0.5f * 0.8f * 0.5f * 0.5f, out1[0], 5);
        Assert.Equal(0.5f * 0.8f * 0.5f, out1[1], 5);
        Assert.True(mixer.IsPlaying(voice));
        Assert.Equal(60f / RaylibAudioBackend.SampleRate, mixer.GetTime(voice), 5);

        var out2 = new float[2 * 60];
        mixer.MixInto(out2, 60);
        // The first mix used 60 of the 100 frames, so 40 remain: frame 39 is the last with sound
        // and frame 40 must be silent. The +1 picks the right channel.
        Assert.NotEqual(0f, out2[2 * 39 + 1]);
        Assert.Equal(0f, out2[2 * 40 + 1]);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0f, mixer.GetTime(voice));
    }

    [Fact]
    public void LoopsWithoutAGapResamplesAndPausesAndSeeks()
    {
        using var mixer = new RaylibAudioBackend();
        // At half the device rate each clip frame lasts two device frames.
        var voice = mixer.CreateVoice(Constant(0.25f, 10, RaylibAudioBackend.SampleRate / 2));
        mixer.Play(voice, loop: true);
        var output = new float[2 * 50];
        mixer.MixInto(output, 50);
        Assert.All(output, s => Assert.Equal(0.25f, s, 5));
        Assert.True(mixer.IsPlaying(voice));
        // Fifty device frames are 25 clip frames; two whole loops of 10 take 20 of them, which
        // leaves the voice 5 frames in.
        Assert.Equal(25f / (RaylibAudioBackend.SampleRate / 2) % (10f / (RaylibAudioBackend.SampleRate / 2)), mixer.GetTime(voice), 5);

        mixer.Pause(voice);
        Array.Clear(output);
        mixer.MixInto(output, 50);
        Assert.All(output, s => Assert.Equal(0f, s));
        Assert.True(mixer.IsPlaying(voice), "a paused voice still counts as playing");
        mixer.Resume(voice);
        mixer.Seek(voice, 0f);
        mixer.SetPitch(voice, 2f);
        mixer.MixInto(output, 10);
        // Half rate times pitch 2 is one clip frame per device frame, so ten frames from zero land
        // exactly on the clip's end. The expected time is that end and not zero: a loop wraps only
        // when more is mixed.
        Assert.Equal(10f / (RaylibAudioBackend.SampleRate / 2), mixer.GetTime(voice), 5);

        // Values that are not numbers fall back to harmless ones instead of walking off the samples.
        mixer.SetPitch(voice, float.NaN);
        mixer.SetVolume(voice, float.NaN);
        mixer.Seek(voice, float.NaN);
        mixer.MixInto(output, 50);
        Assert.All(output, s => Assert.True(float.IsFinite(s)));
        Assert.True(mixer.IsPlaying(voice));

        mixer.Stop(voice);
        Assert.False(mixer.IsPlaying(voice));
        mixer.DestroyVoice(voice);
        // Playing a destroyed voice must do nothing, without an exception.
        mixer.Play(voice, false);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void TheDeviceBackendPlaysThroughOrGoesSilentWithOneWarning()
    {
        using var engine = TestEngines.NewEngine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        using var backend = RaylibAudioBackend.Open(engine.Log);
        var shot = backend.CreateVoice(Constant(0.1f, RaylibAudioBackend.SampleRate / 20));
        var loop = backend.CreateVoice(Constant(0.1f, RaylibAudioBackend.SampleRate / 20));
        backend.Play(shot, loop: false);
        backend.Play(loop, loop: true);
        if (backend.IsAvailable)
        {
            // The device's own thread mixes (ahead of what is heard, so a short clip may be done at once):
            // a 50 ms clip ends by itself, a looping one goes on.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The five-second limit keeps a stuck voice from hanging the run; the assertion after
            // the loop then reports it.
            while (backend.IsPlaying(shot) && clock.ElapsedMilliseconds < 5000)
                Thread.Sleep(10);
            Assert.False(backend.IsPlaying(shot), "the one-shot finished on the device");
            Assert.True(backend.IsPlaying(loop));
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        else
        {
            Assert.Single(log.Entries, e => e.Message == "no audio device; the game goes on without sound");
            Assert.True(backend.IsPlaying(shot));
            // Silent, but the clocks run as a device's would.
            backend.Update(0.06f);
            // The clip lasts 0.05 s, so one update of 0.06 s ends the one-shot, while the loop
            // wraps.
            Assert.False(backend.IsPlaying(shot));
            Assert.True(backend.IsPlaying(loop));
        }
    }
}
