/*
 * Exercises the audio module on a headless engine: the stored sound switch, the button clicks, and
 * the pool of reusable audio sources. A play takes a source from the pool or makes one in the
 * active scene. For a one-shot a WaitForClipAnimation job then brings the source back when the
 * clip has run out, while a looping source stays out until the caller pools it. The tests follow
 * this cycle through three readings: idle sources in the pool, live source objects in the scene,
 * and pending clip jobs.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using static QuorTemplateNamespace.AudioModule;

namespace QuorTemplateTests.Services;

public class AudioModuleTests
{
    /// <summary>
    /// Seconds per frame in these tests; it also sets how late after its clip's end a source may be
    /// seen to return.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// At 1000 samples a second a sample is a millisecond, so 0.05 s gives 50 samples. Rounding
    /// keeps a float product just below a whole number from losing one.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => AudioClip.CreateSilent(name, (int)MathF.Round(seconds * 1000f), 1, 1000);

    /// <summary>
    /// The configure action runs before the start, so it can prepare stored preferences; the frame
    /// length is set afterwards and holds for the frames the test runs itself.
    /// </summary>
    private static HeadlessHost StartHost(Action<Engine>? configure = null, EngineOptions? options = null)
    {
        var host = FrameworkHost.Create(configure: configure, options: options).Start();
        host.FixedDelta = Step;
        return host;
    }

    /// <summary>
    /// Looks at the scene's root objects only, which is where the module puts its sources; pooled
    /// and playing ones both count.
    /// </summary>
    private static List<SceneObject> LiveSources(Engine engine) =>
        engine.Scenes.ActiveScene.RootObjects.Where(o => o.IsAlive && o.Name == REUSABLE_AUDIO_SOURCE_NAME).ToList();

    /// <summary>
    /// A running total for the backend, so a test that has already played something compares it
    /// with an earlier reading.
    /// </summary>
    private static int PlayCount(Engine engine) => ((HeadlessAudioBackend)engine.Audio.Backend).PlayCount;

    /// <summary>
    /// A static count kept per job type and not reached through the engine, so it isn't tied to one
    /// host.
    /// </summary>
    private static int PendingClipJobs => AnimationSystem<WaitForClipAnimation>.RunningCount;

    /// <summary>
    /// Each using block is one run of the game on the same folder. Disposing its host ends that run
    /// before the next one reads the file.
    /// </summary>
    [Fact]
    public void The_sound_switch_is_on_at_first_and_persists_across_runs_on_one_data_folder()
    {
        using var dir = new TempDirectory();
        var options = ServiceTestOptions.InFolder(dir.Path);
        var prefsFile = dir.File("preferences.txt");

        using (var host = StartHost(options: options))
        {
            Assert.True(QuorTemplate.Audio.AudioEnabled);
            Assert.Equal(1f, host.Engine.Audio.Volume);
            // Reading the switch falls back to on without writing that default to the store.
            Assert.False(host.Engine.Prefs.HasKey(AUDIO_ENABLED_KEY));
        }
        // The root stores its version record; the switch was only read.
        Assert.DoesNotContain(AUDIO_ENABLED_KEY, File.ReadAllText(prefsFile));

        using (var host = StartHost(options: options))
        {
            Assert.True(QuorTemplate.Audio.AudioEnabled);
            QuorTemplate.Audio.AudioEnabled = false;
            Assert.Equal(0f, host.Engine.Audio.Volume);
            // Saved at once, not only when the run ends.
            Assert.Contains($"i\t{AUDIO_ENABLED_KEY}\t0", File.ReadAllLines(prefsFile));
        }

        using (var host = StartHost(options: options))
        {
            Assert.False(QuorTemplate.Audio.AudioEnabled);
            Assert.Equal(0f, host.Engine.Audio.Volume);
            QuorTemplate.Audio.AudioEnabled = true;
            Assert.Equal(1f, host.Engine.Audio.Volume);
            Assert.Contains($"i\t{AUDIO_ENABLED_KEY}\t1", File.ReadAllLines(prefsFile));
        }

        using (var host = StartHost(options: options))
            Assert.True(QuorTemplate.Audio.AudioEnabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_reads_as_on_and_the_switch_is_read_once(int stored, bool on)
    {
        // Stored before the framework starts, so the module's first read already finds it.
        using var host = StartHost(e => e.Prefs.SetInt(AUDIO_ENABLED_KEY, stored));
        Assert.Equal(on, QuorTemplate.Audio.AudioEnabled);
        Assert.Equal(on ? 1f : 0f, host.Engine.Audio.Volume);

        // Kept in memory after the first read: the store is not asked again on every click.
        host.Engine.Prefs.SetInt(AUDIO_ENABLED_KEY, on ? 0 : 1);
        Assert.Equal(on, QuorTemplate.Audio.AudioEnabled);
    }

    [Fact]
    public void With_sound_off_clicks_take_no_source_and_play_nothing()
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        audio.neutralButtonClick = Clip(0.05f, "neutral");
        audio.positiveButtonClick = Clip(0.05f, "positive");
        audio.negativeButtonClick = Clip(0.05f, "negative");
        audio.AudioEnabled = false;
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, host.Engine.Prefs.GetInt(AUDIO_ENABLED_KEY, -1));

        var idle = audio.IdleSourceCount;
        var plays = PlayCount(host.Engine);
        audio.PlayButtonClickAudio(ButtonState.Neutral);
        audio.PlayButtonClickAudio(ButtonState.Positive);
        audio.PlayButtonClickAudio(ButtonState.Negative);
        host.RunFrame();
        Assert.Equal(idle, audio.IdleSourceCount);
        Assert.Equal(plays, PlayCount(host.Engine));
        Assert.Empty(LiveSources(host.Engine));
        Assert.Equal(0, PendingClipJobs);

        // The same click with sound on plays once and takes one source, which shows that the
        // readings above would have noticed a play.
        audio.AudioEnabled = true;
        audio.PlayButtonClickAudio(ButtonState.Positive);
        Assert.Equal(plays + 1, PlayCount(host.Engine));
        Assert.Single(LiveSources(host.Engine));
    }

    /// <summary>
    /// The value 3 lies outside the three states tested and must play nothing, even though all
    /// three clips are set.
    /// </summary>
    [Theory]
    [InlineData(ButtonState.Neutral, "neutral")]
    [InlineData(ButtonState.Positive, "positive")]
    [InlineData(ButtonState.Negative, "negative")]
    [InlineData((ButtonState)3, null)]
    public void Each_click_plays_its_own_clip_in_2d(ButtonState state, string? clip)
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        audio.neutralButtonClick = Clip(0.05f, "neutral");
        audio.positiveButtonClick = Clip(0.05f, "positive");
        audio.negativeButtonClick = Clip(0.05f, "negative");

        audio.PlayButtonClickAudio(state);

        var playing = host.Engine.Audio.Sources.Where(s => s.IsPlaying).ToList();
        if (clip == null)
        {
            Assert.Empty(playing);
            return;
        }
        var source = Assert.Single(playing);
        Assert.Equal(clip, source.Clip!.Name);
        Assert.Equal(0f, source.SpatialBlend);
        Assert.False(source.Loop);
    }

    /// <summary>
    /// The click clips are left unset here, so the click and both direct plays meet a null clip;
    /// they have to stop before touching the pool.
    /// </summary>
    [Fact]
    public void A_click_without_its_clip_or_a_play_without_a_clip_takes_no_source()
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        var idle = audio.IdleSourceCount;
        audio.PlayButtonClickAudio(ButtonState.Negative);
        Assert.Null(audio.Play2DClip(null, false));
        Assert.Null(audio.Play3DClip(null, Vector3.One, true));
        Assert.Equal(idle, audio.IdleSourceCount);
        Assert.Empty(LiveSources(host.Engine));
        Assert.Equal(0, PlayCount(host.Engine));
    }

    /// <summary>
    /// The run at time scale 0 shows that a source returns even while the game is paused.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Four_one_shots_at_once_use_four_sources_and_each_returns_after_its_clip_on_real_time(float timeScale)
    {
        using var host = StartHost();
        host.Engine.Time.TimeScale = timeScale;
        var audio = QuorTemplate.Audio;
        float[] lengths = [0.1f, 0.2f, 0.3f, 0.4f];

        // All four start before a frame runs, so none can come back in time to be used twice.
        var sources = lengths.Select(l => audio.Play2DClip(Clip(l), false)!).ToList();

        Assert.Equal(4, sources.Distinct().Count());
        Assert.Equal(4, LiveSources(host.Engine).Count);
        Assert.All(sources, s =>
        {
            Assert.Null(s.Node.Parent);
            Assert.Same(host.Engine.Scenes.ActiveScene, s.SceneObject.Scene);
            Assert.False(s.PlayOnAwake);
            Assert.Equal(AudioRolloffMode.Linear, s.RolloffMode);
            Assert.True(s.IsPlaying);
        });
        Assert.Equal(0, audio.IdleSourceCount);
        Assert.Equal(4, PendingClipJobs);

        var start = host.Engine.Time.UnscaledTime;
        var returnedAt = new List<float>();
        // The longest clip lasts 0.4 s; the 1 s limit ends the loop if a source never returns, and
        // the count check then fails.
        while (returnedAt.Count < 4 && host.Engine.Time.UnscaledTime - start < 1f)
        {
            host.RunFrame();
            // Adds one time for each source that came back in this frame. The times therefore rise
            // in the same order as the lengths, and index i of both lists belongs together.
            while (returnedAt.Count < audio.IdleSourceCount)
                returnedAt.Add(host.Engine.Time.UnscaledTime - start);
        }
        Assert.Equal(4, returnedAt.Count);
        // The end is noticed at a frame, so the 0.1 s clip may return from 0.1 to 0.12 s; the
        // extra 0.0001 allows for float error.
        for (var i = 0; i < 4; i++)
            Assert.InRange(returnedAt[i], lengths[i] - 1e-4f, lengths[i] + Step + 1e-4f);
        Assert.Equal(0, PendingClipJobs);

        // The pool now holds all four: playing four again makes no new source.
        var again = lengths.Select(l => audio.Play2DClip(Clip(l), false)!).ToList();
        // Compared as sets, because the order in which the pool hands its sources out doesn't
        // matter.
        Assert.Equal(sources.ToHashSet(), again.ToHashSet());
        Assert.Equal(4, LiveSources(host.Engine).Count);
    }

    [Fact]
    public void A_looping_source_stays_with_the_caller_until_it_gives_it_back()
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        var loop = audio.Play2DClip(Clip(0.1f), true)!;
        var idle = audio.IdleSourceCount;
        Assert.Equal(0, PendingClipJobs);

        // Ten times the clip's length, long enough for a one-shot to have been taken back.
        host.RunSeconds(1f);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Equal(idle, audio.IdleSourceCount);

        loop.Stop();
        loop.Volume = 0.3f;
        audio.Pool(loop);
        Assert.Equal(idle + 1, audio.IdleSourceCount);
        // Taken again, the source is back at full volume.
        var fetched = audio.FetchAudioSource();
        Assert.Same(loop, fetched);
        Assert.Equal(1f, fetched.Volume);
    }

    [Fact]
    public void A_3d_clip_plays_at_its_point_and_the_next_2d_use_of_the_source_is_flat()
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        var at = new Vector3(4f, 1f, -2f);
        var placed = audio.Play3DClip(Clip(0.1f), at, false)!;
        Assert.Equal(at, placed.Node.Position);
        Assert.Equal(1f, placed.SpatialBlend);
        Assert.True(placed.IsPlaying);

        // Outlasts the 0.1 s clip, so the source is idle again and the next play reuses it; its
        // spatial blend must then drop from 1 to 0.
        host.RunSeconds(0.2f);
        var flat = audio.Play2DClip(Clip(0.1f), false)!;
        Assert.Same(placed, flat);
        Assert.Equal(0f, flat.SpatialBlend);
    }

    [Fact]
    public void A_level_close_returns_pending_sources_at_once_and_a_scene_load_drops_them()
    {
        using var host = StartHost();
        var audio = QuorTemplate.Audio;
        // With 5 s clips and no frame run, the return seen below can only come from the level
        // close.
        audio.Play2DClip(Clip(5f), false);
        audio.Play2DClip(Clip(5f), false);
        var idle = audio.IdleSourceCount;

        SingletonBehaviour.TriggerLevelClosed();
        Assert.Equal(idle + 2, audio.IdleSourceCount);
        Assert.Equal(0, PendingClipJobs);

        // The sources live in the scene: a load destroys them and their pending jobs are dropped.
        var old = audio.Play2DClip(Clip(5f), false)!;
        host.Engine.Scenes.LoadScene(0);
        host.RunFrames(2);
        Assert.False(old.IsAlive);
        Assert.Equal(0, PendingClipJobs);
        // The source left idle in the pool was destroyed with the old scene, so the module must
        // pass over it and deliver a live one in the current scene.
        var fresh = audio.Play2DClip(Clip(0.1f), false)!;
        Assert.True(fresh.IsAlive);
        Assert.Same(host.Engine.Scenes.ActiveScene, fresh.SceneObject.Scene);
        host.RunSeconds(0.2f);
        Assert.Equal(0, PendingClipJobs);
    }
}
