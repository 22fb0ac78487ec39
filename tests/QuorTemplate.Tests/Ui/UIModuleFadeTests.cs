/*
 * Checks how the UI module covers and uncovers the screen around a scene load, which camera it
 * follows, and how the bonus caption places its particles. The fade tests start a fade or its
 * routine, step frames and read the overlay's alpha and active state, with a probe component
 * noting when the level closes. Several tests set the time scale to 0, so they pass only if the
 * effect runs on real time. The camera tests load scenes or move the camera and compare nodes and
 * positions afterwards.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

public class UIModuleFadeTests
{
    /// <summary>Records when the level-closed broadcast reaches it, and in which scene.</summary>
    private sealed class LevelCloseProbe : SingletonBehaviour<LevelCloseProbe>
    {
        /// <summary>
        /// Uses time since start-up, which keeps running at time scale 0, and the scene that is
        /// active inside the callback, which shows whether the broadcast came before or after the
        /// load.
        /// </summary>
        public readonly List<(float time, int scene)> Closes = new();

        protected override void OnLevelClosed() => Closes.Add((Engine.Time.RealtimeSinceStartup, Engine.Scenes.ActiveScene.BuildIndex));
    }

    /// <summary>
    /// The probe must outlive the scene load. Otherwise a second broadcast after the load would go
    /// unrecorded and the check for a single close would prove little.
    /// </summary>
    private static LevelCloseProbe Probe(UiFixture f)
    {
        var obj = new SceneObject("Probe");
        obj.DontDestroyOnLoad();
        return obj.AddComponent<LevelCloseProbe>();
    }

    [Fact]
    public void A_scene_fade_with_a_negative_duration_covers_closes_the_level_loads_and_uncovers_on_its_size()
    {
        using var f = new UiFixture();
        var probe = Probe(f);
        // With frames of 0.01 s, the 0.52 to 0.53 window below is one frame wide.
        f.Host.FixedDelta = 0.01f;
        var clock = f.Engine.Time;
        var start = clock.RealtimeSinceStartup;
        float Elapsed() => clock.RealtimeSinceStartup - start;
        f.Engine.Time.TimeScale = 0f;

        // Only the size of the duration counts: -0.5 covers in 0.5 s and, after the load, uncovers
        // in another 0.5 s.
        f.Ui.FadeToScene(3, -0.5f);

        Assert.True(f.Overlay.SceneObject.ActiveSelf);
        Assert.Equal(0f, f.Overlay.Alpha);
        // The small allowance keeps rounding in the summed frame times from costing an extra
        // frame.
        f.Host.RunUntil(() => Elapsed() >= 0.25f - 1e-4f, 1f);
        Assert.Equal(0.5f, f.Overlay.Alpha, 2);
        f.Host.RunUntil(() => Elapsed() >= 0.5f - 1e-4f, 1f);
        Assert.Equal(1f, f.Overlay.Alpha, 3);

        Assert.True(f.Host.RunUntil(() => probe.Closes.Count > 0, 1f));
        var (closedAt, closedIn) = probe.Closes[0];
        // The overlay is opaque at 0.5 s and the level closes 0.02 to 0.03 s after that, so the
        // broadcast never meets a half-covered screen.
        Assert.InRange(closedAt - start, 0.52f - 1e-4f, 0.53f + 1e-4f);
        // Broadcast first, in the old scene; the load follows at the end of that frame.
        Assert.Equal(0, closedIn);
        Assert.Equal(3, f.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1f, f.Overlay.Alpha, 2);

        // The uncover is timed from the load, not from the call, so it gets its own zero point.
        var loadedAt = Elapsed();
        f.Host.RunUntil(() => Elapsed() >= loadedAt + 0.25f - 1e-4f, 1f);
        Assert.Equal(0.5f, f.Overlay.Alpha, 1);
        Assert.True(f.Host.RunUntil(() => !f.Overlay.SceneObject.ActiveSelf, 1f));
        Assert.InRange(Elapsed() - loadedAt, 0.49f, 0.52f);
        // One fade gives one broadcast, counted after the uncover so that a late repeat would
        // show. No routine may be left running either.
        Assert.Single(probe.Closes);
        Assert.Equal(0, f.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_scene_fade_by_name_loads_that_scene_and_the_ui_survives_it()
    {
        using var f = new UiFixture();
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);

        f.Ui.FadeToScene("Level2");
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "Level2", 1f));
        // Leaves time for the uncover, so that the overlay has switched itself off by the last
        // assert.
        f.Run(0.5f);

        Assert.True(f.Ui.IsAlive);
        Assert.True(f.Ui.IsVisible(UIElementType.TotalCoinsText));
        Assert.True(f.Handler(UIElementType.TotalCoinsText).SceneObject.ActiveInHierarchy);
        Assert.False(f.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fade_routines_use_the_default_overlay_time_and_wait_what_they_are_given()
    {
        using var f = new UiFixture();
        // The argument is how long the routine waits, not how long the overlay takes: the overlay
        // is opaque after 0.25 s while the routine is still waiting out its 1 s.
        var fadeOut = f.Ui.StartRoutine(f.Ui.FadeOutCoroutine(1f));

        f.Run(0.25f);
        Assert.Equal(1f, f.Overlay.Alpha);
        f.Run(0.75f);
        // The fade-out needs one frame beyond its 1 s, while the fade-in below has ended once its
        // 0.5 s have run.
        Assert.False(fadeOut.IsFinished);
        f.RunFrame();
        Assert.True(fadeOut.IsFinished);

        var fadeIn = f.Ui.StartRoutine(f.Ui.FadeInCoroutine(0.5f));
        f.Run(0.25f);
        Assert.False(f.Overlay.SceneObject.ActiveSelf);
        Assert.False(fadeIn.IsFinished);
        f.Run(0.25f);
        Assert.True(fadeIn.IsFinished);
    }

    [Fact]
    public void The_camera_follows_the_active_scene_and_a_scene_without_one_keeps_the_old_node()
    {
        using var f = new UiFixture();
        var first = f.Ui.Camera;
        Assert.NotNull(first);
        Assert.Same(Camera.Main, first);
        Assert.Same(first!.Node, f.Ui.CameraTransform);

        f.Engine.Scenes.LoadScene(1);
        // The load takes effect within a frame, so the new camera can be read only after one has
        // run.
        f.RunFrame();
        var second = f.Ui.Camera;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second!.Node, f.Ui.CameraTransform);

        f.Engine.Scenes.LoadScene(UiFixture.NoCameraScene);
        f.RunFrame();
        // Camera and CameraTransform part ways here: the first becomes null, the second keeps the
        // last node. A CameraTransform that is not null is therefore no proof that the scene has a
        // camera.
        Assert.Null(f.Ui.Camera);
        Assert.Same(second.Node, f.Ui.CameraTransform);
    }

    [Fact]
    public void The_bonus_caption_puts_its_particles_in_front_of_the_camera_where_it_shows_and_keeps_them_there_for_five_seconds()
    {
        using var f = new UiFixture((fx, _) =>
        {
            // A caption in the upper half of the screen, centred across.
            var rect = fx.Handler(UIElementType.BonusLevelText).GetComponent<RectNode>()!;
            rect.SetAnchors(new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.75f)).SetSize(new Vector2(100f, 100f)).SetPosition(Vector2.Zero);
        });
        var particles = f.Ui.bonusLevelTextParticles!;
        var camera = f.Ui.Camera!;
        f.Engine.Time.TimeScale = 0f;

        f.Ui.Show(UIElementType.BonusLevelText);

        Assert.True(particles.SceneObject.ActiveSelf);
        Assert.True(particles.IsPlaying);
        // The scale follows the field of view, and gravity follows the scale: 60 degrees would
        // give 0.195 and a gravity of about 0.449.
        var size = camera.FieldOfView * 0.00325f;
        Assert.Equal(new Vector3(size), particles.Node.LocalScale);
        Assert.Equal(size * 2.3f, particles.Main.GravityModifierMultiplier, 5);

        // The scale is set by Show itself, but the position is read only after a frame has run.
        f.RunFrame();
        var offset = camera.Node.InverseTransformPoint(particles.Node.Position);
        // Read in camera space: 1.5 units ahead, and no sideways shift because the caption is
        // centred across.
        Assert.Equal(1.5f, offset.Z, 3);
        Assert.Equal(0f, offset.X, 3);
        // The upper half of the screen is above the camera's axis.
        Assert.True(offset.Y > 0.1f, $"offset {offset}");
        var screen = camera.WorldToScreenPoint(particles.Node.Position);
        // Screen Y counts down from the top, so an anchor at 0.75 of the height from the bottom
        // appears at 0.25.
        Assert.Equal(f.Engine.Ui.ScreenHeight * 0.25f, screen.Y, 1);

        // Moving and turning the camera separates following it from standing still: the offset in
        // camera space must stay the same while the world position changes.
        camera.Node.Position += new Vector3(3f, 0f, 0f);
        camera.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        f.RunFrame();
        Assert.Equal(offset.X, camera.Node.InverseTransformPoint(particles.Node.Position).X, 3);
        Assert.Equal(offset.Y, camera.Node.InverseTransformPoint(particles.Node.Position).Y, 3);
        Assert.Equal(camera.Node.Rotation, particles.Node.Rotation);

        // Together with the two frames above this passes the five seconds, so the next camera move
        // must leave the particles where they are.
        f.Run(5f);
        var parked = particles.Node.Position;
        camera.Node.Position += new Vector3(3f, 0f, 0f);
        f.RunFrame();
        Assert.Equal(parked, particles.Node.Position);

        f.Ui.Hide(UIElementType.BonusLevelText);
        Assert.False(particles.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_orthographic_camera_sizes_the_bonus_particles_by_its_half_height()
    {
        using var f = new UiFixture();
        var camera = f.Ui.Camera!;
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;

        f.Ui.Show(UIElementType.BonusLevelText, 0f);

        // An orthographic camera is sized by its half height instead of its field of view: 8 *
        // 0.225 = 1.8. The camera is switched before Show, and no frame runs in between, because
        // Show is where the scale is taken.
        Assert.Equal(new Vector3(8f * 0.225f), f.Ui.bonusLevelTextParticles!.Node.LocalScale);
    }
}
