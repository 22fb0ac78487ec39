/*
 * Tests how UIElement shows and hides the object behind it, and how it switches the shared canvas
 * on and off. An element drives its handler by kind: a CanvasGroup fades, a ClipPlayer or Animator
 * plays a named clip or state, and another component is simply switched. Fades run as
 * CanvasGroupSetAlphaJob and postponed switch-offs as ObjectSetActiveDelayedJob, so the tests also
 * count running jobs. ElementScene supplies the canvas and the clock, and elements are registered
 * with it before they are shown. The last tests cover the grouping of element types and their
 * comparer.
 */
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using DelayJob = QuorTemplateNamespace.UIElement.ObjectSetActiveDelayedJob;
using FadeJob = QuorTemplateNamespace.UIElement.CanvasGroupSetAlphaJob;

namespace QuorTemplateTests.Ui;

public class UIElementTests
{
    private const float Step = ElementScene.Step;

    /// <summary>
    /// No clip names are needed, since a canvas group is faded by a job. Tests with two elements
    /// give the second one another type.
    /// </summary>
    private static UIElement Faded(ElementScene s, string name, UIElementType type = UIElementType.MainMenu) =>
        new(type, s.Add<CanvasGroup>(name));

    /// <summary>A clip player whose clips scale its own node: "In" 0 to 1, "Out" 1 to 0, one second each.</summary>
    private static ClipPlayer ClipHandler(ElementScene s)
    {
        var player = s.Add<ClipPlayer>("Clipped");
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip("In") { Length = 1f }.SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 0f, 1f, 1f)), "In");
        player.AddClip(new AnimationClip("Out") { Length = 1f }.SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 0f)), "Out");
        return player;
    }

    /// <summary>An animator with states "In" (half a second) and "Out" (one second).</summary>
    private static Animator AnimatorHandler(ElementScene s)
    {
        // The two lengths differ so that a speed or a delay taken from the wrong state would give
        // another number.
        var controller = new AnimatorController("Panel");
        controller.BaseLayer.AddState("In", new AnimationClip("In") { Length = 0.5f });
        controller.BaseLayer.AddState("Out", new AnimationClip("Out") { Length = 1f });
        var animator = s.Add<Animator>("Animated");
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Registering switches objects off directly: no delayed job is left running. Alpha stays at 1,
    /// because a later Show sets its own starting value.
    /// </summary>
    [Fact]
    public void Initialize_hides_every_element_and_switches_the_canvas_off_without_touching_alpha()
    {
        using var s = new ElementScene();
        var faded = Faded(s, "Menu");
        var plain = new UIElement(UIElementType.FPSCounter, s.Add<RectNode>("Counter"));
        s.Register(faded, plain);

        Assert.False(faded.IsVisible);
        Assert.False(plain.IsVisible);
        Assert.False(faded.NavigationHandler.SceneObject.ActiveSelf);
        Assert.False(plain.NavigationHandler.SceneObject.ActiveSelf);
        Assert.False(s.CanvasObject.ActiveSelf);
        Assert.Equal(1f, ((CanvasGroup)faded.NavigationHandler).Alpha);
        Assert.Equal(0, AnimationSystem<DelayJob>.RunningCount);
    }

    /// <summary>
    /// The time scale is 0 throughout, so the fades can only advance on unscaled time. Input
    /// follows the request and not the picture: raycasts are blocked from the start of Show and
    /// released at the start of Hide, while the object and the canvas stay active until the fade
    /// has ended.
    /// </summary>
    [Fact]
    public void A_canvas_group_fades_in_from_zero_and_out_from_one_on_real_time_while_the_game_is_paused()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        var group = (CanvasGroup)e.NavigationHandler;
        s.Engine.Time.TimeScale = 0f;

        e.Show(0.25f);
        Assert.True(e.IsVisible);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.True(s.CanvasObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        s.Run(0.125f);
        Assert.Equal(0.5f, group.Alpha, 4);
        s.Run(0.125f);
        // Exactly 1, without tolerance: the last step must land on the end value, and the finished
        // job must be gone.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, AnimationSystem<FadeJob>.RunningCount);

        e.Hide(0.25f);
        Assert.False(e.IsVisible);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        s.Run(0.125f);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.True(s.CanvasObject.ActiveSelf);
        s.Run(0.125f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.SceneObject.ActiveSelf);
        Assert.False(s.CanvasObject.ActiveSelf);
    }

    /// <summary>
    /// For a canvas group the sign is ignored: -0.5 fades over 0.5 second. A clip or state has a
    /// length of its own and treats a negative duration differently.
    /// </summary>
    [Fact]
    public void Negative_durations_fade_a_canvas_group_over_their_size()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        var group = (CanvasGroup)e.NavigationHandler;

        e.Show(-0.5f);
        s.Run(0.25f);
        Assert.Equal(0.5f, group.Alpha, 4);
        s.Run(0.25f);
        Assert.Equal(1f, group.Alpha);
        e.Hide(-0.5f);
        // SecondsUntilOff moves the clock until the object is off, so the alpha read next is the
        // one at the end of the fade.
        Assert.Equal(0.5f, s.SecondsUntilOff(group.SceneObject));
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// Hide(0) halfway through a fade leaves alpha at 0.5 and raycasts blocked; the inactive object
    /// is what keeps the element off the screen. The next Show must therefore start from 0 and not
    /// from the alpha left behind.
    /// </summary>
    [Fact]
    public void Hide_zero_switches_off_without_touching_alpha_and_the_next_show_fades_from_zero()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        var group = (CanvasGroup)e.NavigationHandler;
        e.Show(0.25f);
        s.Run(0.125f);

        e.Hide(0f);
        Assert.False(group.SceneObject.ActiveSelf);
        Assert.False(s.CanvasObject.ActiveSelf);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.True(group.BlocksRaycasts);

        // Outlasts the 0.125 second that remained of the first fade, so only the new fade can
        // explain the values below.
        s.Run(0.5f);
        e.Show(0.25f);
        Assert.Equal(0f, group.Alpha);
        s.Run(0.125f);
        Assert.Equal(0.5f, group.Alpha, 4);
    }

    /// <summary>
    /// The delayed switch-offs have to be cancelled by Show, or the element would vanish shortly
    /// after it came back. The fade starts again from 0 and does not go on from the current alpha.
    /// </summary>
    [Fact]
    public void Show_during_a_hide_cancels_the_pending_switch_off_and_fades_in_from_zero()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        var group = (CanvasGroup)e.NavigationHandler;
        e.Show(0f);
        Assert.Equal(1f, group.Alpha);

        e.Hide(0.3f);
        s.Run(0.125f);
        // 0.125 of 0.3 second is about 0.42 of the fade, so alpha is near 0.58 here and near 0.42
        // at the same point of the fade-in.
        Assert.True(group.Alpha is > 0.5f and < 0.65f, $"alpha {group.Alpha} while fading out");
        Assert.Equal(2, AnimationSystem<DelayJob>.RunningCount); // the element and its canvas

        e.Show(0.3f);
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.Equal(0, AnimationSystem<DelayJob>.RunningCount);
        Assert.Equal(1, AnimationSystem<FadeJob>.RunningCount);
        s.Run(0.125f);
        Assert.True(group.Alpha is > 0.35f and < 0.5f, $"alpha {group.Alpha} while fading in again");
        // Well past both durations, so a switch-off that had survived would have struck by now.
        s.Run(1f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.True(s.CanvasObject.ActiveSelf);
    }

    /// <summary>
    /// The canvas goes off with its last visible element, not with whichever element finishes last.
    /// Hiding A leaves the canvas on because B is still visible.
    /// </summary>
    [Fact]
    public void The_canvas_stays_on_while_another_element_shows_and_goes_off_with_the_last_hide()
    {
        using var s = new ElementScene();
        var a = Faded(s, "A");
        var b = Faded(s, "B", UIElementType.Dialog);
        s.Register(a, b);
        a.Show(0f);
        b.Show(0f);

        a.Hide(0.5f);
        Assert.Equal(0.5f, s.SecondsUntilOff(a.NavigationHandler.SceneObject));
        s.Run(0.5f);
        Assert.True(s.CanvasObject.ActiveSelf);

        b.Hide(0f);
        Assert.False(s.CanvasObject.ActiveSelf);

        // The last hide with a delay takes the canvas off with the same delay.
        b.Show(0f);
        Assert.True(s.CanvasObject.ActiveSelf);
        b.Hide(0.25f);
        Assert.True(s.CanvasObject.ActiveSelf);
        Assert.Equal(0.25f, s.SecondsUntilOff(s.CanvasObject));
        Assert.False(b.NavigationHandler.SceneObject.ActiveSelf);

        // Showing any element of a canvas whose switch-off is pending keeps it on.
        a.Show(0f);
        a.Hide(0.25f);
        // Halfway through A's hide both A and the canvas have a switch-off pending. Showing B
        // cancels the canvas's one but not A's, which is why A ends up off while the canvas stays
        // on.
        s.Run(0.125f);
        b.Show(0.25f);
        s.Run(1f);
        Assert.True(s.CanvasObject.ActiveSelf);
        Assert.True(b.NavigationHandler.SceneObject.ActiveSelf);
        Assert.False(a.NavigationHandler.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A repeated call is ignored and does not restart the fade. Halfway through, a second Show
    /// leaves alpha at 0.5 with one fade job, and a second Hide leaves 0.25 second to go, not a
    /// fresh 0.5.
    /// </summary>
    [Fact]
    public void Show_and_hide_a_second_time_change_nothing()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        var group = (CanvasGroup)e.NavigationHandler;

        e.Show(0.25f);
        s.Run(0.125f);
        e.Show(0.25f);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(1, AnimationSystem<FadeJob>.RunningCount);
        s.Run(0.125f);

        e.Hide(0.5f);
        s.Run(0.25f);
        e.Hide(0.5f);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0.25f, s.SecondsUntilOff(group.SceneObject));
    }

    /// <summary>
    /// Selects the component the theory below builds; Plain stands for a component that can neither
    /// fade nor play clips.
    /// </summary>
    public enum Handler
    {
        CanvasGroup,
        Clip,
        Animator,
        Plain,
    }

    /// <summary>When each kind of handler switches its object off after <c>Hide(duration)</c>.</summary>
    [Theory]
    [InlineData(Handler.CanvasGroup, "", 0.5f, 0.5f)]
    [InlineData(Handler.CanvasGroup, "", -0.75f, 0.75f)]
    [InlineData(Handler.Clip, "Out", 0.5f, 0.5f)]
    [InlineData(Handler.Clip, "Out", -0.25f, 1f)] // the clip's own length
    [InlineData(Handler.Clip, "", 0.5f, 0f)] // no hide clip: off at once
    [InlineData(Handler.Clip, "Missing", 0.5f, 0.5f)] // an unknown clip still takes the time asked for
    [InlineData(Handler.Clip, "Missing", -0.25f, 0f)]
    [InlineData(Handler.Animator, "Out", 0.5f, 0.5f)]
    [InlineData(Handler.Animator, "Out", -0.25f, 1f)] // the state's own length
    [InlineData(Handler.Animator, "", 0.5f, 0f)]
    [InlineData(Handler.Plain, "Out", 0.5f, 0f)]
    public void Hide_switches_the_object_off_after_the_handlers_delay(Handler kind, string hideClip, float duration, float expectedSeconds)
    {
        using var s = new ElementScene();
        // Just one handler is created per row, so the element is alone on its canvas.
        Component handler = kind switch
        {
            Handler.CanvasGroup => s.Add<CanvasGroup>("E"),
            Handler.Clip => ClipHandler(s),
            Handler.Animator => AnimatorHandler(s),
            _ => s.Add<RectNode>("E"),
        };
        var e = new UIElement(UIElementType.LevelCompletedMenu, handler, "In", hideClip);
        s.Register(e);
        // Shown at once and stepped, so that Hide starts from a settled, visible element; hiding
        // one that is not visible would do nothing.
        e.Show(0f);
        s.Run(Step);

        e.Hide(duration);
        Assert.False(e.IsVisible);
        // A positive duration is the delay itself if a hide clip is named. A negative one means
        // the clip's or state's own length, which is 0 when the name is unknown. Without a clip
        // name, or with a plain handler, there is no delay.
        Assert.Equal(expectedSeconds, s.SecondsUntilOff(handler.SceneObject));
        // The canvas had only this element: it goes off in the same frame.
        Assert.False(s.CanvasObject.ActiveSelf);
    }

    /// <summary>
    /// The speed is clip length over duration: 1 second in 0.5 gives 2. A negative duration plays
    /// at normal speed, and 0 puts the clip at its end with the speed back at 1, since dividing by
    /// zero would give no usable speed.
    /// </summary>
    [Fact]
    public void A_clip_player_stretches_its_clip_to_the_duration_and_jumps_to_its_end_when_instant()
    {
        using var s = new ElementScene();
        var player = ClipHandler(s);
        var e = new UIElement(UIElementType.NextUnlockPanel, player, "In", "Out");
        s.Register(e);

        e.Show(0.5f);
        Assert.True(player.IsPlayingClip("In"));
        Assert.Equal(2f, player["In"]!.Speed);
        s.Run(0.25f);
        Assert.Equal(0.5f, player.Node.LocalScale.X, 4);
        s.Run(0.25f);
        Assert.Equal(1f, player.Node.LocalScale.X, 4);

        e.Hide(-1f);
        Assert.True(player.IsPlayingClip("Out"));
        Assert.Equal(1f, player["Out"]!.Speed);
        // Half of the hide clip, which scales from 1 down to 0.
        s.Run(0.5f);
        Assert.Equal(0.5f, player.Node.LocalScale.X, 4);

        // Interrupts the hide at its middle. The clip's position is set at once; the scale that
        // follows from it is read after one step.
        e.Show(0f);
        Assert.True(player.IsPlayingClip("In"));
        Assert.Equal(1f, player["In"]!.NormalizedTime);
        Assert.Equal(1f, player["In"]!.Speed);
        s.Run(Step);
        Assert.Equal(1f, player.Node.LocalScale.X, 4);
        Assert.True(player.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Speed belongs to the animator as a whole and not to a state, so a value left by one call
    /// would also affect the next state. Hide(-1) must bring the 2 set by Show back to 1.
    /// </summary>
    [Fact]
    public void An_animator_plays_its_state_on_the_first_layer_and_keeps_the_stretching_speed()
    {
        using var s = new ElementScene();
        var animator = AnimatorHandler(s);
        var e = new UIElement(UIElementType.ShopMenu, animator, "In", "Out");
        s.Register(e);

        e.Show(0.25f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("In"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(2f, animator.Speed); // 0.5 s state in 0.25 s

        e.Hide(-1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Out"));
        Assert.Equal(1f, animator.Speed);

        // Lets the one-second hide state run out before the element is shown again.
        s.Run(1f);
        e.Show(0f);
        info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("In"));
        // A duration of 0 enters the state at its end, so no appearing motion is seen.
        Assert.Equal(1f, info.NormalizedTime);
        Assert.Equal(1f, animator.Speed);

        e.Hide(0.5f);
        Assert.Equal(2f, animator.Speed); // 1 s state in 0.5 s
    }

    /// <summary>
    /// Visibility and the active flags must not depend on the animation: with an unknown name there
    /// is nothing to play, yet the element and the canvas still switch on and off.
    /// </summary>
    [Fact]
    public void A_handler_without_the_named_clip_or_state_still_changes_the_elements_state()
    {
        using var s = new ElementScene();
        var player = ClipHandler(s);
        var animator = AnimatorHandler(s);
        var clipped = new UIElement(UIElementType.GalleryMenu, player, "Nope", "Nope");
        var animated = new UIElement(UIElementType.Dialog, animator, "Nope", "Nope");
        s.Register(clipped, animated);

        clipped.Show(0.5f);
        animated.Show(0.5f);
        Assert.True(clipped.IsVisible && animated.IsVisible);
        Assert.True(player.SceneObject.ActiveSelf && animator.SceneObject.ActiveSelf && s.CanvasObject.ActiveSelf);
        Assert.False(player.IsPlaying);

        clipped.Hide(0f);
        animated.Hide(0f);
        Assert.False(player.SceneObject.ActiveSelf || animator.SceneObject.ActiveSelf || s.CanvasObject.ActiveSelf);
    }

    /// <summary>
    /// Execute returns true while a job needs more steps and false once it is done. An infinite
    /// step must give the exact end value, which is how a running job can be finished early without
    /// waiting.
    /// </summary>
    [Fact]
    public void Jobs_stepped_by_infinity_land_in_their_end_state_and_a_level_close_finishes_a_hide_at_once()
    {
        using var s = new ElementScene();
        var group = s.Add<CanvasGroup>("Group");
        var fade = new FadeJob();
        fade.Initialize(group, 0f, 2f);
        // The group starts at alpha 1 and the job ends at 0, so the assertion sees a real change.
        Assert.False(fade.Execute(float.PositiveInfinity));
        Assert.Equal(0f, group.Alpha);

        var target = s.Add<RectNode>("Target").SceneObject;
        target.SetActive(false);
        var delay = new DelayJob();
        delay.Initialize(target, true, 5f);
        // 4.9 of 5 seconds is not enough, so the object keeps its old state until the next step.
        Assert.True(delay.Execute(4.9f));
        Assert.False(target.ActiveSelf);
        Assert.False(delay.Execute(float.PositiveInfinity));
        Assert.True(target.ActiveSelf);

        var e = Faded(s, "Menu");
        s.Register(e);
        e.Show(0f);
        e.Hide(0.5f);
        // Ends the running jobs in their final state instead of just dropping them; otherwise the
        // half-faded menu and its canvas would stay on.
        QuorTemplate.Animation.Clear(false);
        Assert.Equal(0f, ((CanvasGroup)e.NavigationHandler).Alpha);
        Assert.False(e.NavigationHandler.SceneObject.ActiveSelf);
        Assert.False(s.CanvasObject.ActiveSelf);
        Assert.Equal(0, AnimationSystem<DelayJob>.RunningCount + AnimationSystem<FadeJob>.RunningCount);
    }

    /// <summary>
    /// Destroying the object does not remove its jobs. They have to tolerate the missing target
    /// when stepped, without throwing, until a scene load clears them.
    /// </summary>
    [Fact]
    public void Jobs_on_a_destroyed_element_step_quietly_and_are_dropped_at_the_next_scene_change()
    {
        using var s = new ElementScene();
        var e = Faded(s, "Menu");
        s.Register(e);
        e.Show(0f);
        e.Hide(0.5f);
        Component.Destroy(e.NavigationHandler.SceneObject);
        s.Run(Step);
        Assert.Equal(2, AnimationSystem<DelayJob>.RunningCount); // the element's and its canvas's
        Assert.Equal(1, AnimationSystem<FadeJob>.RunningCount);

        // The canvas lives in the loaded scene too: every job of the element and its canvas goes.
        s.Engine.Scenes.LoadScene(0);
        s.Run(Step);
        Assert.Equal(0, AnimationSystem<DelayJob>.RunningCount);
        Assert.Equal(0, AnimationSystem<FadeJob>.RunningCount);
    }

    /// <summary>
    /// Both sides are sorted, so a type that is missing from the groups or listed twice makes the
    /// comparison fail. The values run from 0 to 23 without a gap, which matches 11 + 2 + 3 + 8 =
    /// 24 entries; a new type needs a place in a group and new counts here.
    /// </summary>
    [Fact]
    public void The_four_groups_cover_every_type_once_and_keep_their_walking_order()
    {
        var all = UIElement.UI_HUD_ELEMENTS.Concat(UIElement.UI_TUTORIALS).Concat(UIElement.UI_LOADING_BARS).Concat(UIElement.UI_MENUS).ToList();
        Assert.Equal(Enum.GetValues<UIElementType>().OrderBy(t => t), all.OrderBy(t => t));
        Assert.Equal(Enumerable.Range(0, 24), all.Select(t => (int)t).Order());
        Assert.Equal(new[] { 11, 2, 3, 8 }, new[] { UIElement.UI_HUD_ELEMENTS.Length, UIElement.UI_TUTORIALS.Length, UIElement.UI_LOADING_BARS.Length, UIElement.UI_MENUS.Length });
        // Menus are hidden with the reward menu before the next-unlock panel, not in value order.
        Assert.Equal(
            new[] { UIElementType.LevelCompletedMenu, UIElementType.BonusLevelRewardMenu, UIElementType.NextUnlockPanel, UIElementType.Dialog },
            UIElement.UI_MENUS.Skip(4));
        // Pins a position inside the HUD group, since the sorted comparison above cannot notice a
        // changed order.
        Assert.Equal(UIElementType.CalloutText, UIElement.UI_HUD_ELEMENTS[6]);
    }

    /// <summary>
    /// The hash is the number itself, so distinct types get distinct hashes. Each type is stored
    /// with ten times its value, so 23 finds 230, while 24, just past the last type, is not found.
    /// </summary>
    [Fact]
    public void The_type_comparer_keys_a_map_by_value_with_the_value_as_hash()
    {
        var comparer = UIElement.Comparer.Instance;
        var map = new Dictionary<UIElementType, int>(comparer);
        foreach (var t in Enum.GetValues<UIElementType>())
        {
            Assert.Equal((int)t, comparer.GetHashCode(t));
            map.Add(t, (int)t * 10);
        }
        Assert.Equal(24, map.Count);
        Assert.Equal(230, map[(UIElementType)23]);
        // Dialog has the value 17, so the cast and the named member must count as the same key.
        Assert.True(comparer.Equals(UIElementType.Dialog, (UIElementType)17));
        Assert.False(comparer.Equals(UIElementType.Dialog, UIElementType.CalloutText));
        Assert.False(map.ContainsKey((UIElementType)24));
    }
}
