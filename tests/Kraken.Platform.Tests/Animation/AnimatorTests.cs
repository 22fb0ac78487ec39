/*
 * Checks how an animator picks states, advances time and writes poses. Most tests build a
 * controller with parameters, states and transitions, assign it to an animator on a fresh rig,
 * change parameters and step frames before reading the state info, node transforms or log. A
 * parameter change acts on transitions during a frame, whereas Play switches the state
 * immediately. A frame that takes a transition leaves the new state at time zero, and several
 * expected times below depend on that.
 */
using System.Numerics;
using Kraken.Platform.Animation;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Animation;

public class AnimatorTests : AnimationTestBase
{
    /// <summary>
    /// A is added first and is therefore the state the animator starts in. The transition has
    /// neither exit time nor duration, so the condition alone decides, and a true one switches
    /// within one frame.
    /// </summary>
    private (Animator animator, AnimatorController controller, AnimatorState a, AnimatorState b) TwoStates(
        AnimatorParameterType type, AnimatorConditionMode mode, float threshold)
    {
        var c = new AnimatorController("Test");
        c.AddParameter("P", type);
        var a = c.BaseLayer.AddState("A", Clip("a", 1f, loop: true));
        var b = c.BaseLayer.AddState("B", Clip("b", 1f, loop: true));
        a.AddTransition(b).AddCondition(mode, "P", threshold);
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;
        return (animator, c, a, b);
    }

    /// <summary>
    /// Columns are parameter type, condition mode, threshold, value to set and whether B is
    /// reached. Greater and Less are strict: an Int of 2 against threshold 2 passes neither. The
    /// null row leaves the trigger untouched.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, object?, bool> ConditionCases => new()
    {
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, true, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, false, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, false, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, true, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.Trigger, 0f, true, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, true, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.Trigger, 0f, null, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void TransitionFollowsItsCondition(AnimatorParameterType type, AnimatorConditionMode mode, float threshold,
        object? value, bool taken)
    {
        var (animator, _, _, _) = TwoStates(type, mode, threshold);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        // The guarded case must stand before the plain bool case, or trigger rows would go to
        // SetBool. A null value matches no case, so the parameter keeps its initial value.
        switch (value)
        {
            case bool v when type == AnimatorParameterType.Trigger:
                if (v)
                    animator.SetTrigger("P");
                break;
            case bool v:
                animator.SetBool("P", v);
                break;
            case int v:
                animator.SetInteger("P", v);
                break;
            case float v:
                animator.SetFloat("P", v);
                break;
        }
        Run(1);
        Assert.Equal(taken ? "B" : "A", animator.GetCurrentStateInfo(0).Name);
        // Rules out a result that came about through a missing or mistyped parameter, since those
        // log a warning.
        Assert.Empty(Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void TakingATransitionUsesUpItsTriggerOnly()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddTrigger("Other");
        var a = c.BaseLayer.AddState("A", Clip("a", 1f, true));
        var b = c.BaseLayer.AddState("B", Clip("b", 1f, true));
        // Both directions listen to the same trigger, so a trigger that survived its transition
        // would send the animator straight back.
        a.AddTransition(b).AddCondition(AnimatorConditionMode.Trigger, "Go");
        b.AddTransition(a).AddCondition(AnimatorConditionMode.Trigger, "Go");
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;

        animator.SetTrigger("Go");
        animator.SetTrigger("Other");
        Run(1);
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("Go"));
        // Nothing tests "Other": it stays set until used or reset.
        Assert.True(animator.IsTriggerSet("Other"));
        // Three frames, an odd number, expose a leftover trigger: switching on each frame would go
        // A, B, A and end in the wrong state.
        Run(3);
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        animator.SetTrigger("Go");
        Run(1);
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        animator.SetTrigger("Go");
        // Set and reset happen between two frames, so no transition check ever sees the trigger.
        animator.ResetTrigger("Go");
        Run(1);
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void ExitTimeWaitsForTheNormalisedTime()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", Clip("a", 1f));
        var b = c.BaseLayer.AddState("B", Clip("b", 1f));
        // There is no condition here; reaching normalised time 1 is enough to leave the state.
        a.AddTransition(b).WithExitTime(1f);
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;

        Run(1, 0.25f);
        // Three steps of 0.25 s on a 1 s clip make 0.75, still short of the exit time. The fourth
        // step reaches 1.0 exactly, and that is enough.
        Run(2, 0.25f);
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.75f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Run(1, 0.25f);
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        // B begins at zero in the frame that enters it; the step that completed A is not also
        // applied to B.
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void FractionalExitTimeOnALoopIsTakenAtThatPointOfALaterPass()
    {
        var c = new AnimatorController();
        c.AddBool("Ready");
        var a = c.BaseLayer.AddState("A", Clip("a", 1f, loop: true));
        var b = c.BaseLayer.AddState("B", Clip("b", 1f));
        // Exit time and condition must hold together. On a looping state the 0.5 comes round in
        // each pass, at 0.5, 1.5 and so on, and Ready is only set after the first of these has
        // gone by.
        a.AddTransition(b).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.If, "Ready");
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;

        Run(7, 0.1f); // normalised 0.7: past this pass's 0.5
        animator.SetBool("Ready", true);
        Run(7, 0.1f); // 1.4: not yet at the next pass's 0.5
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        // These steps lead to about 1.6, so the point at 1.5 is crossed even if the summed 0.1f
        // values fall slightly short of it.
        Run(2, 0.1f);
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void AnyStateTransitionLeavesEveryStateButDoesNotRestartItsTarget()
    {
        var c = new AnimatorController();
        c.AddBool("Dead");
        c.AddInt("Next");
        var idle = c.BaseLayer.AddState("Idle", Clip("idle", 1f, true));
        var walk = c.BaseLayer.AddState("Walk", Clip("walk", 1f, true));
        var die = c.BaseLayer.AddState("Die", Clip("die", 2f));
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Equals, "Next", 1);
        // Neither Idle nor Walk has its own transition to Die, so reaching it from Walk proves
        // that the any-state transition applies there.
        c.BaseLayer.AddAnyStateTransition(die).AddCondition(AnimatorConditionMode.If, "Dead");
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;

        animator.SetInteger("Next", 1);
        Run(1);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
        animator.SetBool("Dead", true);
        Run(1);
        Assert.Equal("Die", animator.GetCurrentStateInfo(0).Name);
        // The condition still holds, but the state goes on instead of starting over each frame.
        Run(30);
        Assert.Equal("Die", animator.GetCurrentStateInfo(0).Name);
        // Thirty frames are 0.5 s of a 2 s clip, or 0.25. A restart on each frame would keep this
        // at zero.
        Assert.Equal(30f / 60f / 2f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void StateLengthIsClipLengthOverStateSpeed()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Fast", Clip("fast", 2f, true), speed: 2f);
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;
        animator.Speed = 0.5f;

        var info = animator.GetCurrentStateInfo(0);
        // A 2 s clip at state speed 2 lasts 1 s. The animator's own speed of 0.5 does not enter
        // into Length, though it does slow the time advance below.
        Assert.Equal(1f, info.Length);
        Assert.True(info.IsName("Fast"));
        // IsName accepts the bare state name as well as the name prefixed with its layer.
        Assert.True(info.IsName("Base Layer.Fast"));
        Assert.False(info.IsName("Slow"));
        Assert.Equal(Animator.StringToHash("Fast"), info.NameHash);
        Run(1, 0.25f);
        // 0.25 s x state speed 2 x animator speed 0.5 = 0.25 s of a 2 s clip.
        Assert.Equal(0.125f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void PlayStartsAStateMidClipAtOnce()
    {
        var rig = MakeRig();
        // The curve moves 10 units per second, so the X position doubles as a readout of clip
        // time.
        var move = Clip("move", 2f).SetCurve("Body", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, 2f, 20f))
            .AddEvent(new AnimationEvent(0.5f, "Mark", "early"))
            .AddEvent(new AnimationEvent(1f, "Mark", "middle"))
            .AddEvent(new AnimationEvent(1.5f, "Mark", "late"));
        var c = new AnimatorController();
        // A state may have no clip. It serves as a resting start state that moves nothing and
        // fires no events.
        c.BaseLayer.AddState("Idle", null);
        c.BaseLayer.AddState("Move", move);
        var recorder = rig.AddComponent<EventRecorder>();
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;
        Run(1);

        // The last argument is normalised: 0.5 of the 2 s clip starts it at 1 s. The info read
        // next already shows the new state, with no frame in between.
        animator.Play("Move", 0, 0.5f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.Equal("Move", info.Name);
        Assert.Equal(0.5f, info.NormalizedTime);
        Run(1, 0.25f);
        // Clip time is now 1.25 s, which the curve maps to 12.5.
        Assert.Equal(12.5f, rig.Node.Find("Body")!.LocalPosition.X, 3);
        // The event at the start time fires, the one before it does not.
        Assert.Equal(["middle"], recorder.Calls);
        // Two more steps reach 1.75 s and cross the event at 1.5 s.
        Run(2, 0.25f);
        Assert.Equal(["middle", "late"], recorder.Calls);
    }

    [Fact]
    public void UnknownStatesAndParametersWarnOnce()
    {
        var c = new AnimatorController();
        c.AddBool("Walk");
        c.BaseLayer.AddState("Idle", null);
        var animator = MakeRig().AddComponent<Animator>();
        animator.Controller = c;

        animator.SetBool("Run", true);
        animator.SetBool("Run", false);
        Assert.False(animator.GetBool("Run"));
        // The parameter exists but is a Bool. This is the third kind of misuse, so three warnings
        // are expected in total: unknown parameter, wrong type and unknown state, with repeats of
        // the first and last left out.
        animator.SetInteger("Walk", 1);
        animator.Play("Fly");
        animator.Play("Fly");
        Run(1);
        Assert.Equal(3, Log.OfLevel(LogLevel.Warning).Length);
        Assert.Equal(1, Log.Count("Animator on 'Rig': parameter 'Run' does not exist", LogLevel.Warning));
        Assert.Equal(1, Log.Count("Animator on 'Rig': state 'Fly' not found", LogLevel.Warning));
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        // The rejected integer write must not have turned the Bool on.
        Assert.False(animator.GetBool("Walk"));
    }

    [Fact]
    public void CurvesDriveTransformsAndTheActiveStateOfChildren()
    {
        // The curve paths given below are relative to the object that holds the animator, here
        // Rig.
        var rig = MakeRig();
        var clip = Clip("wave", 1.5f, loop: true)
            .SetCurve("Body", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1.5f, 3f))
            .SetCurve("Body/ArmL", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 1.5f, 90f))
            .SetCurve("Body/ArmL", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1.5f, 2f))
            .SetCurve("Body/ArmL", AnimatedProperty.Active, AnimationCurve.Steps((0f, 1f), (0.5f, 0f), (1f, 1f)));
        var c = new AnimatorController();
        c.BaseLayer.AddState("Wave", clip);
        var body = rig.Node.Find("Body")!;
        var arm = rig.Node.Find("Body/ArmL")!;
        // This must come before the controller is assigned, because the angles that no curve
        // drives are taken from the node at binding.
        arm.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        rig.AddComponent<Animator>().Controller = c;

        Run(1, 0.25f);
        Assert.True(arm.SceneObject.ActiveSelf);
        // At 0.25 s of 1.5 s the curves are one sixth of the way: 3 / 6 = 0.5 for Y and 90 / 6 =
        // 15 for the rotation.
        Assert.Equal(0.5f, body.LocalPosition.Y, 4);
        // Z is keyed; X keeps the angle the arm had when the clip was bound.
        Approx.Near(new Vector3(30f, 0f, 15f), arm.LocalEulerAngles, 0.01f);
        // Only ScaleX has a curve, so the other two axes stay at 1.
        Assert.Equal(new Vector3(2f, 1f, 1f), arm.LocalScale);
        Run(1, 0.25f);
        // At 0.5 s the step curve has just dropped to 0: a key's value applies from its own time
        // onwards.
        Assert.False(arm.SceneObject.ActiveSelf);
        Run(2, 0.25f);
        // Clip time is 1.0 s, where the curve is back at 1. The animator sits on Rig, so switching
        // off the arm does not stop it.
        Assert.True(arm.SceneObject.ActiveSelf);
        Run(2, 0.25f); // 1.5: the loop starts over
        Assert.True(arm.SceneObject.ActiveSelf);
        Assert.Equal(0f, body.LocalPosition.Y, 4);
        // Half a second into the second pass the arm is switched off again, as in the first.
        Run(2, 0.25f);
        Assert.False(arm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CrossfadeBlendsIntoTheNextStateOverItsDuration()
    {
        var rig = MakeRig();
        var c = new AnimatorController();
        c.AddTrigger("Go");
        // The empty path targets the animated object itself. Constant poses of 0 and 10 make the X
        // position a direct readout of the blend weight.
        var a = c.BaseLayer.AddState("A", Clip("a", 1f, true).SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Constant(0f, 1f, 0f)));
        var b = c.BaseLayer.AddState("B", Clip("b", 1f, true).SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Constant(0f, 1f, 10f)));
        a.AddTransition(b).WithDuration(0.5f).AddCondition(AnimatorConditionMode.Trigger, "Go");
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;
        Run(1, 0.25f);

        animator.SetTrigger("Go");
        Run(1, 0.25f);
        Assert.True(animator.IsInTransition(0));
        // B counts as current as soon as the fade begins; A is then reported as the previous state
        // until the fade is over.
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal("A", animator.GetPreviousStateInfo(0).Name);
        // The frame that starts the fade gives B no weight yet, so the pose is still A's.
        Assert.Equal(0f, rig.Node.LocalPosition.X, 4);
        Run(1, 0.25f);
        // 0.25 s of the 0.5 s fade gives weight 0.5, hence 0 + 0.5 x 10 = 5.
        Assert.Equal(5f, rig.Node.LocalPosition.X, 4);
        Run(1, 0.25f);
        Assert.False(animator.IsInTransition(0));
        // The next step completes the 0.5 s, which ends the transition and leaves B's pose
        // unmixed.
        Assert.Equal(10f, rig.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void LaterLayersOverrideAndExitReturnsToTheDefaultState()
    {
        var rig = MakeRig();
        var c = new AnimatorController();
        c.AddTrigger("Wave");
        c.BaseLayer.AddState("Base", Clip("base", 1f, true)
            .SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 1f, 1f)));
        var upper = c.AddLayer("Upper");
        // Rest is added first and so becomes the layer's default, the state that the exit
        // transition leads back to. Having no clip, it leaves the base layer's pose alone.
        upper.AddState("Rest", null);
        var wave = upper.AddState("Wave", Clip("wave", 0.5f).SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 0.5f, 5f)));
        upper.AddAnyStateTransition(wave).AddCondition(AnimatorConditionMode.Trigger, "Wave");
        wave.AddExitTransition().WithExitTime(1f);
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;

        animator.SetTrigger("Wave");
        Run(1, 0.25f);
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal("Wave", animator.GetCurrentStateInfo(1).Name);
        // Y comes from the upper layer, which wins over the base value of 1. X is not keyed by
        // Wave and keeps the base layer's 1.
        Assert.Equal(new Vector3(1f, 5f, 0f), rig.Node.LocalPosition);
        // Wave was entered at time zero in the frame before, so two steps of 0.25 s bring it to
        // the end of its 0.5 s clip and the exit time.
        Run(2, 0.25f);
        Assert.Equal("Rest", animator.GetCurrentStateInfo(1).Name);
        Assert.Equal("Base", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void UnscaledAnimatorsRunWhileTheGameIsPaused()
    {
        // One controller serves both animators, which keep separate playback times; otherwise the
        // two assertions at the end could not both hold.
        var c = new AnimatorController();
        c.BaseLayer.AddState("Loop", Clip("loop", 1f, true));
        var scaled = MakeRig().AddComponent<Animator>();
        scaled.Controller = c;
        var unscaled = MakeRig().AddComponent<Animator>();
        unscaled.Controller = c;
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        // A time scale of 0 stops scaled time, while the frames still pass the full 0.25 s as
        // unscaled time.
        Engine.Time.TimeScale = 0f;
        Run(2, 0.25f);
        Assert.Equal(0f, scaled.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void ReenablingRestartsTheDefaultStateButKeepsParameters()
    {
        var c = new AnimatorController();
        c.AddBool("Walk");
        var idle = c.BaseLayer.AddState("Idle", Clip("idle", 1f, true));
        var walk = c.BaseLayer.AddState("Walk", Clip("walk", 1f, true));
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, "Walk");
        var rig = MakeRig();
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;
        animator.SetBool("Walk", true);
        Run(2);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);

        rig.SetActive(false);
        Run(1);
        // Deactivating does not reset anything yet: the last state can still be read while the
        // object is off.
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
        rig.SetActive(true);
        // The restart happens during SetActive, before any frame runs.
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.GetBool("Walk"));
        // Walk is still true, so one frame is enough to leave the default state again.
        Run(1);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
    }
}
