/*
 * Pins down when component hooks, engine phases, routines and scene changes happen relative to
 * each other. The large test plays four frames in which Director changes the scene from inside its
 * own Update, and compares one shared call log with the full expected sequence. The smaller tests
 * isolate single rules: waking on first activation, disabled behaviours, deferred and delayed
 * destruction, and a behaviour that disables itself in Awake. HookRecorder writes entries of the
 * form name.hook, and LifecycleStage shows how far a component has come.
 */
using System.Collections;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class LifecycleOrderTests
{
    private static readonly List<string> s_calls = new();

    /// <summary>
    /// Logs the phase it steps in. Each phase needs its own subclass, since a system type can be
    /// declared for one place only.
    /// </summary>
    private abstract class PhaseProbe : EngineSystem
    {
        protected override void Step() => s_calls.Add(Phase.ToString());
    }

    private sealed class InputProbe : PhaseProbe;

    private sealed class PhysicsProbe : PhaseProbe;

    private sealed class TweensProbe : PhaseProbe;

    private sealed class AnimationProbe : PhaseProbe;

    /// <summary>Acts on frames 2 and 3 after recording its own update.</summary>
    private sealed class Director : HookRecorder
    {
        public ObjectTemplate Template = null!;
        public SceneObject A1 = null!;
        public SceneObject B = null!;

        protected override void Start()
        {
            base.Start();
            // The routine runs to its first yield inside this call, so routine0 directly follows
            // Ctl.Start. Later steps come once a frame, between the Tweens and Animation phases.
            StartRoutine(Counter());
        }

        private IEnumerator Counter()
        {
            for (var i = 0; ; i++)
            {
                Calls.Add("routine" + i);
                yield return null;
            }
        }

        protected override void Update()
        {
            base.Update();
            switch (Time.FrameCount)
            {
                case 2:
                    // The copy gets Awake and OnEnable during this call, but its Start and first
                    // Update wait for frame 3.
                    Instantiate(Template);
                    // Destruction waits for the end of the frame, so A1 still gets its LateUpdate
                    // before OnDisable and OnDestroy.
                    Destroy(A1);
                    // Takes effect at once: B.OnDisable is logged here and B gets no LateUpdate
                    // this frame.
                    B.SetActive(false);
                    break;
                case 3:
                    // B is enabled at once but its turn in this frame's Update has passed, so it
                    // gets only LateUpdate until the scene goes.
                    B.SetActive(true);
                    // The switch happens after LateUpdate, so the rest of frame 3 still plays in
                    // scene A.
                    Engine.Scenes.LoadScene("B");
                    break;
            }
        }
    }

    [Fact]
    public void Hooks_and_phases_run_in_frame_order_across_instantiate_destroy_reactivation_and_scene_load()
    {
        s_calls.Clear();
        using var host = TestEngines.NewHost(engine =>
        {
            engine.DeclareSystem<InputProbe>(FramePhase.Input);
            engine.DeclareSystem<PhysicsProbe>(FramePhase.Physics);
            engine.DeclareSystem<TweensProbe>(FramePhase.Tweens);
            engine.DeclareSystem<AnimationProbe>(FramePhase.Animation);
            // Declaring only reserves a place; GetSystem creates the system, and without it the
            // phase would be missing from the log.
            engine.GetSystem<InputProbe>();
            engine.GetSystem<PhysicsProbe>();
            engine.GetSystem<TweensProbe>();
            engine.GetSystem<AnimationProbe>();
            var template = new ObjectTemplate("T", root => root.AddComponent<HookRecorder>().Calls = s_calls);
            engine.Scenes.Register("A", _ =>
            {
                var a1 = new SceneObject("A1");
                a1.AddComponent<HookRecorder>().Calls = s_calls;
                var b = new SceneObject("B");
                b.AddComponent<HookRecorder>().Calls = s_calls;
                // Added last, so A1 and B have already updated when Director acts on them.
                var d = new SceneObject("Ctl").AddComponent<Director>();
                d.Calls = s_calls;
                d.Template = template;
                d.A1 = a1;
                d.B = b;
            });
            engine.Scenes.Register("B", _ => new SceneObject("S").AddComponent<HookRecorder>().Calls = s_calls);
            engine.Scenes.ActiveSceneChanged += (from, to) => s_calls.Add($"changed:{from.Name}->{to.Name}");
        });

        // Scene A is built here, which puts its Awake and OnEnable calls ahead of frame1.
        host.Start();
        for (var f = 1; f <= 4; f++)
        {
            s_calls.Add("frame" + f);
            host.RunFrame();
        }

        // In frame 3 the old scene's objects are torn down one by one before S wakes, and the
        // changed entry follows S.OnEnable. Ctl's routine ends with its object, so frame 4 has no
        // routine3.
        string[] expected =
        [
            "A1.Awake", "A1.OnEnable", "B.Awake", "B.OnEnable", "Ctl.Awake", "Ctl.OnEnable", "changed:Untitled->A",
            "frame1", "A1.Start", "B.Start", "Ctl.Start", "routine0", "Input", "A1.Update", "B.Update", "Ctl.Update",
            "Physics", "Tweens", "Animation", "A1.LateUpdate", "B.LateUpdate", "Ctl.LateUpdate",
            "frame2", "Input", "A1.Update", "B.Update", "Ctl.Update", "T.Awake", "T.OnEnable", "B.OnDisable",
            "Physics", "Tweens", "routine1", "Animation", "A1.LateUpdate", "Ctl.LateUpdate",
            "A1.OnDisable", "A1.OnDestroy",
            "frame3", "T.Start", "Input", "Ctl.Update", "B.OnEnable", "T.Update",
            "Physics", "Tweens", "routine2", "Animation", "B.LateUpdate", "Ctl.LateUpdate", "T.LateUpdate",
            "B.OnDisable", "B.OnDestroy", "Ctl.OnDisable", "Ctl.OnDestroy", "T.OnDisable", "T.OnDestroy",
            "S.Awake", "S.OnEnable", "changed:A->B",
            "frame4", "S.Start", "Input", "S.Update", "Physics", "Tweens", "Animation", "S.LateUpdate",
        ];
        Assert.Equal(expected, s_calls);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_at_first_activation_and_starts_before_its_first_update()
    {
        using var engine = TestEngines.NewEngine();
        var calls = new List<string>();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Node);
        var rec = child.AddComponent<HookRecorder>();
        // Setting the list after AddComponent loses nothing, because no hook runs while the parent
        // is inactive.
        rec.Calls = calls;
        engine.Frame(0.016f);
        Assert.Empty(calls);
        Assert.Equal(LifecycleStage.Created, rec.Stage);

        // Awake and OnEnable run inside this call, while Start waits for the next frame.
        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], calls);
        Assert.Equal(LifecycleStage.Enabled, rec.Stage);
        engine.Frame(0.016f);
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate"], calls);
        Assert.Equal(LifecycleStage.Started, rec.Stage);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_enable_start_or_update_until_enabled()
    {
        using var engine = TestEngines.NewEngine();
        var calls = new List<string>();
        HookRecorder rec;
        var obj = new SceneObject("X");
        // Hooks are held back until the scope closes, so the recorder is already disabled and has
        // its list when Awake runs. That is why Awake is logged but OnEnable is not.
        using (engine.BeginConstruction())
        {
            rec = obj.AddComponent<HookRecorder>();
            rec.Calls = calls;
            rec.Enabled = false;
        }
        engine.Frame(0.016f);
        Assert.Equal(["X.Awake"], calls);
        Assert.Equal(LifecycleStage.Awake, rec.Stage);

        rec.Enabled = true;
        engine.Frame(0.016f);
        // Toggling after Start repeats only OnDisable and OnEnable, both at once and without a
        // frame; Awake and Start do not run again.
        rec.Enabled = false;
        rec.Enabled = true;
        Assert.Equal(["X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.LateUpdate", "X.OnDisable", "X.OnEnable"], calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_things_report_gone()
    {
        using var engine = TestEngines.NewEngine();
        var obj = new SceneObject("X");
        var child = new SceneObject("Child", obj.Node);
        var rec = child.AddComponent<HookRecorder>();
        engine.Frame(0.016f);

        Component.Destroy(obj);
        // Until the next frame ends the object only carries the request, and lookups on its child
        // still work.
        Assert.True(obj.IsAlive);
        Assert.True(obj.IsDestroyRequested);
        Assert.Same(rec, child.GetComponent<HookRecorder>());
        var before = engine.LiveObjectCount;
        engine.Frame(0.016f);

        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(rec.IsAlive);
        Assert.Null(child.GetComponent<HookRecorder>());
        Assert.Null(engine.Find("X"));
        Assert.Null(engine.FindObjectOfType<HookRecorder>());
        // The count covers scene objects and not components: X and Child go, and the recorder
        // makes no difference.
        Assert.Equal(before - 2, engine.LiveObjectCount);
        Assert.Equal("OnDestroy", rec.Calls[^1].Split('.')[1]);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_and_a_delayed_destroy_waits_game_time()
    {
        using var engine = TestEngines.NewEngine();
        var obj = new SceneObject("X");
        var a = obj.AddComponent<HookRecorder>();
        var b = obj.AddComponent<HookRecorder>();
        Component.Destroy(a);
        engine.Frame(0.1f);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Same(b, obj.GetComponent<HookRecorder>());

        // Four frames of 0.1 s reach 0.4 s and leave the object alive; the fifth reaches 0.5 s and
        // removes it.
        Component.Destroy(obj, 0.5f);
        for (var i = 0; i < 4; i++)
            engine.Frame(0.1f);
        Assert.True(obj.IsAlive);
        engine.Frame(0.1f);
        Assert.False(obj.IsAlive);
    }

    private sealed class SelfDisabler : Behaviour
    {
        public int Updates;

        protected override void Awake() => Enabled = false;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Awake_that_disables_its_own_behaviour_keeps_it_out_of_updates()
    {
        using var engine = TestEngines.NewEngine();
        var s = new SceneObject("X").AddComponent<SelfDisabler>();
        engine.Frame(0.016f);
        Assert.Equal(0, s.Updates);
        // The stage stays at Awake because OnEnable was never reached.
        Assert.Equal(LifecycleStage.Awake, s.Stage);
    }
}
