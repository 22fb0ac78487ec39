/*
 * Checks the QuorTemplate root on a headless host: how it records the app version between runs,
 * where its modules end up, how they receive their configuration, and what happens to running
 * animations when a level closes. Tests start a host through FrameworkHost and then read the
 * static QuorTemplate members, so the host has to be started first. CountingJob is a minimal
 * animation job that lets the last test tell ordinary frame steps from the completing step.
 */
using Kraken.Platform;
using Kraken.Platform.Services;
using Kraken.Platform.Tweens;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class QuorTemplateRootTests
{
    private sealed class CountingJob : IAnimationJob
    {
        public object? Target;
        public int Steps;
        public bool Completed;

        /// <summary>
        /// Returns true while the job wants more steps. An infinite delta is the request to finish:
        /// it sets Completed and returns false, and it counts as a step too.
        /// </summary>
        public bool Execute(float deltaTime)
        {
            Steps++;
            if (float.IsPositiveInfinity(deltaTime))
                Completed = true;
            return !Completed;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(Target, animatedObject);

        public bool IsValid() => Target != null;

        /// <summary>
        /// Leaves Steps and Completed alone, so they can still be read after the job has gone back
        /// to the pool; a null Target also makes IsValid false.
        /// </summary>
        public void Clear() => Target = null;
    }

    [Fact]
    public void The_version_record_follows_fresh_same_and_updated_runs()
    {
        var data = Path.Combine(Path.GetTempPath(), "quor-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            (string prev, string curr, string stored) Run(string version)
            {
                // The shared data directory carries the stored version from one run to the next;
                // the using below ends each host before the following one starts.
                var options = new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = data, AppVersion = version };
                using var host = FrameworkHost.Create(options: options).Start();
                var session = QuorTemplate.Session;
                return (session.previousVersion, session.currentVersion, Prefs.GetString(QuorTemplate.PREFS_GAME_VERSION, "none"));
            }

            Assert.Equal(("0.0", "1.2", "1.2"), Run("1.2"));
            var prefs = Path.Combine(data, "preferences.txt");
            var written = File.GetLastWriteTimeUtc(prefs);
            // Moved five minutes back so that a rewrite shows as a newer time, even if it comes
            // within the clock's resolution of the first write.
            File.SetLastWriteTimeUtc(prefs, written.AddMinutes(-5));
            Assert.Equal(("1.2", "1.2", "1.2"), Run("1.2"));
            // A run of the same version writes nothing.
            Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(prefs));
            Assert.Equal(("1.2", "1.3", "1.3"), Run("1.3"));
            Assert.Equal(("1.3", "1.3", "1.3"), Run("1.3"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_template_without_the_creatable_modules_yields_them_at_the_top_and_the_root_keeps_no_child()
    {
        using var host = FrameworkHost.Start();
        var root = QuorTemplate.Instance;
        Assert.Equal(0, root.Node.ChildCount);
        var persistent = host.Engine.Scenes.PersistentScene;
        var names = persistent.RootObjects.Select(o => o.Name).ToList();
        Assert.Contains("Analytics", names);
        Assert.Contains("Animation", names);
        Assert.Contains("Audio", names);
        Assert.Contains("UI", names);
        Assert.Same(root.analyticsModule, QuorTemplate.Analytics);
        Assert.Same(root.audioModule, QuorTemplate.Audio);
        Assert.Same(root.uiModule, QuorTemplate.UI);
        Assert.Same(root.animationModule, QuorTemplate.Animation);
        Assert.Null(QuorTemplate.Ads);
        Assert.Null(QuorTemplate.Shop);
        Assert.Null(QuorTemplate.Gallery);
        Assert.Equal(ScreenInfo.NeverSleep, Screen.SleepTimeout);
        // Kept across a scene load.
        host.Engine.Scenes.LoadScene(0);
        host.RunFrames(2);
        Assert.True(root.IsAlive);
        Assert.True(QuorTemplate.Animation.IsAlive);
    }

    [Fact]
    public void The_start_step_hands_each_module_its_configuration()
    {
        var ads = new AdsConfiguration();
        var shop = new ShopConfiguration();
        // The first callback hangs the three modules under the root and sets its fields; the
        // second registers two resources by name and none for the gallery.
        using var host = FrameworkHost.Start(
            (root, quor) =>
            {
                quor.adsModule = new SceneObject("Ads", root.Node).AddComponent<AdsModule>();
                quor.shopModule = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
                quor.galleryModule = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();
            },
            engine =>
            {
                engine.Resources.Register("AdsConfiguration", ads);
                engine.Resources.Register("ShopConfiguration", shop);
            });
        host.RunFrame();
        Assert.Same(ads, QuorTemplate.Ads!.Configuration);
        Assert.Same(shop, QuorTemplate.Shop!.Configuration);
        // No "GalleryConfiguration" resource: left unconfigured, silently.
        Assert.Null(QuorTemplate.Gallery!.Configuration);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void After_a_level_closes_no_tween_or_job_of_that_level_runs()
    {
        using var host = FrameworkHost.Start();
        host.RunFrame();
        var target = new SceneObject("Target");
        var job = AnimationSystem<CountingJob>.NewAnimation();
        job.Target = target;
        var tweened = 0f;
        Tween.To(() => tweened, v => tweened = v, 1f, 10f);
        host.RunFrames(3);
        // One step per frame, with a finite delta, so Completed is still false here.
        Assert.Equal(3, job.Steps);
        var before = tweened;

        SingletonBehaviour.TriggerLevelClosed();

        // The job was completed and pooled; the tween was killed where it stood.
        Assert.True(job.Completed);
        Assert.Null(job.Target);
        Assert.Equal(0, AnimationSystem<CountingJob>.RunningCount);
        host.RunFrames(5);
        // Three frame steps plus the completing step made by TriggerLevelClosed; the five frames
        // after it add none.
        Assert.Equal(4, job.Steps);
        Assert.Equal(before, tweened);
    }
}
