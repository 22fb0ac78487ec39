/*
 * Drives animators over clips that carry events and checks which receiver methods are called, how
 * often and in what order. Each test builds a controller, puts recorder behaviours on the same
 * scene object as the animator, steps the engine with Run and then reads the recorder's list.
 * Assigning the controller comes last in the setup, so the receivers are already in place when
 * playback begins. Expected works out the firing order independently of the engine for the looping
 * test.
 */
using Kraken.Platform.Animation;

namespace Kraken.Platform.Tests.Animation;

public class AnimationEventTests : AnimationTestBase
{
    /// <summary>
    /// The state added here is the controller's single state, so the animator starts in it without
    /// a transition. Callers get the recorder too, because it holds the evidence the tests compare.
    /// </summary>
    private (Animator animator, EventRecorder recorder) Single(AnimationClip clip, float speed = 1f)
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("S", clip, speed);
        var rig = MakeRig();
        var recorder = rig.AddComponent<EventRecorder>();
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, recorder);
    }

    /// <summary>Labels in play order for a play head run from 0 to <paramref name="until"/> over a looping clip.</summary>
    private static List<string> Expected(AnimationClip clip, double until)
    {
        // The order counter breaks ties between passes. With length 1, "end" of pass 0 and "start"
        // of pass 1 both fall at 1.0; "end" was numbered first, so it sorts first.
        var fires = new List<(double at, int order, string label)>();
        var order = 0;
        for (var k = 0; k * clip.Length <= until; k++)
        {
            foreach (var e in clip.Events)
            {
                var at = k * (double)clip.Length + e.Time;
                // The bound is inclusive: an event exactly at the play head has fired. With until
                // = 3, pass 3 still contributes its "start" at 3.0 but none of its later events.
                if (at <= until)
                    fires.Add((at, order++, e.StringParameter));
            }
        }
        return fires.OrderBy(f => f.at).ThenBy(f => f.order).Select(f => f.label).ToList();
    }

    /// <summary>
    /// Each row brings the play head to 3 s, or a rounding error above it, with steps that hit the
    /// event times and steps that jump over them. The ends at 1, 2 and 3 give the count of three.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 180)]
    [InlineData(0.25f, 12)]
    [InlineData(0.3f, 10)]
    public void LoopingClipFiresEachEventOncePerPass(float step, int frames)
    {
        var clip = Clip("loop", 1f, loop: true)
            .AddEvent(new AnimationEvent(0f, "Mark", "start"))
            .AddEvent(new AnimationEvent(0.25f, "Mark", "quarter"))
            .AddEvent(new AnimationEvent(0.5f, "Mark", "half"))
            .AddEvent(new AnimationEvent(1f, "Mark", "end"));
        var (_, recorder) = Single(clip);

        Run(frames, step);
        // Multiplied as doubles so that the prediction uses the same widened step value, without
        // adding float rounding of its own.
        var playHead = frames * (double)step;
        Assert.Equal(Expected(clip, playHead), recorder.Calls);
        Assert.Equal(3, recorder.Times("end"));
        Assert.True(recorder.Times("start") >= 3);
    }

    /// <summary>
    /// One second holds ten passes of 0.1 s. A step of 0.25 s spans two and a half passes, so one
    /// frame has to fire the same event more than once.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void PassesShorterThanAStepStillFireEveryTime(float step)
    {
        var clip = Clip("flicker", 0.1f, loop: true).AddEvent(new AnimationEvent(0.05f, "Mark", "tick"));
        var (_, recorder) = Single(clip);
        // Rounding matters here, since 1f / step may land just under a whole number and a plain
        // cast would then drop a frame.
        Run((int)MathF.Round(1f / step), step);
        Assert.Equal(10, recorder.Times("tick"));
    }

    [Fact]
    public void OneShotClipFiresItsEndEventOnceAndThenNothing()
    {
        var clip = Clip("attack", 0.5f)
            .AddEvent(new AnimationEvent(0.2f, "Mark", "blow"))
            .AddEvent(new AnimationEvent(0.5f, "Mark", "done"));
        // At speed 2 the 0.5 s clip ends after 0.25 s. The one second run below reaches a
        // normalised time of about 4, so time keeps counting after the end while no event repeats.
        var (animator, recorder) = Single(clip, speed: 2f);
        Run(60);
        Assert.Equal(["blow", "done"], recorder.Calls);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 3f);
    }

    [Fact]
    public void EnteringAStateFiresItsEventAtTimeZeroEachTime()
    {
        var c = new AnimatorController();
        c.AddTrigger("Hit");
        var idle = c.BaseLayer.AddState("Idle", Clip("idle", 1f, true));
        var hurt = c.BaseLayer.AddState("Hurt", Clip("hurt", 0.5f).AddEvent(new AnimationEvent(0f, "Mark", "ouch")));
        c.BaseLayer.AddAnyStateTransition(hurt).AddCondition(AnimatorConditionMode.Trigger, "Hit");
        // Hurt returns to Idle by itself after its 0.5 s, which lets the same trigger enter it a
        // second time.
        hurt.AddTransition(idle).WithExitTime(1f);
        var rig = MakeRig();
        var recorder = rig.AddComponent<EventRecorder>();
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;

        Run(10);
        animator.SetTrigger("Hit");
        Run(1);
        // A single frame both takes the transition and fires the event at time zero.
        Assert.Equal(["ouch"], recorder.Calls);
        Run(60);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        animator.SetTrigger("Hit");
        Run(1);
        Assert.Equal(["ouch", "ouch"], recorder.Calls);
    }

    [Fact]
    public void ReceiversGetTheEventsParameterAndEveryBehaviourWithTheMethodIsCalled()
    {
        var clip = Clip("all", 1f)
            .AddEvent(new AnimationEvent(0.1f, "Amount", 2.5f))
            .AddEvent(new AnimationEvent(0.2f, "Count", 7))
            .AddEvent(new AnimationEvent(0.3f, "Payload") { ObjectParameter = "cargo" })
            .AddEvent(new AnimationEvent(0.4f, "Whole"))
            .AddEvent(new AnimationEvent(0.5f, "Hidden"))
            .AddEvent(new AnimationEvent(0.6f, "Hit"));
        var (animator, recorder) = Single(clip);
        var second = animator.SceneObject.AddComponent<SecondRecorder>();

        Run(60);
        // Hidden is private on the recorder and is still called. "Whole" receives the event
        // itself, which is how its name and time get into the text.
        Assert.Equal(["Amount:2.5", "Count:7", "Payload:cargo", "Whole:Whole@0.4", "Hidden", "Hit"], recorder.Calls);
        Assert.Equal(1, second.Hits);
        // SecondRecorder has only Hit, yet the other events cause no warning: one receiver on the
        // object is enough.
        Assert.Empty(Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void MissingReceiverIsLoggedOnce()
    {
        var clip = Clip("loop", 0.5f, loop: true).AddEvent(0.25f, "Nobody");
        var (animator, _) = Single(clip);
        // Two seconds are four passes of the 0.5 s clip, so the event comes up four times but may
        // be logged just once.
        Run(120);
        Assert.Equal(1, Log.Count("Animator on 'Rig': event 'Nobody' has no receiver on the object", LogLevel.Warning));
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 3f);
    }

    [Fact]
    public void AReceiverThatPlaysAnotherStateStopsTheRestOfTheScan()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("First", Clip("first", 1f)
            .AddEvent(new AnimationEvent(0.1f, "Jump"))
            .AddEvent(new AnimationEvent(0.2f, "Mark", "skipped")));
        c.BaseLayer.AddState("Second", Clip("second", 1f).AddEvent(new AnimationEvent(0f, "Mark", "second")));
        var rig = MakeRig();
        var recorder = rig.AddComponent<EventRecorder>();
        rig.AddComponent<Jumper>();
        var animator = rig.AddComponent<Animator>();
        animator.Controller = c;

        // One coarse step crosses both events of the first state; the jump comes first.
        Run(1, 0.3f);
        Assert.Equal("Second", animator.GetCurrentStateInfo(0).Name);
        // Neither list entry may exist yet: "skipped" belongs to the state that was left, and the
        // new state's event at time zero waits for the next frame.
        Assert.Empty(recorder.Calls);
        Run(1);
        Assert.Equal(["second"], recorder.Calls);
    }
}

/// <summary>
/// Changes state from inside an event call, while the animator is still working through the events
/// of that step. It needs an Animator on the same object, or the call fails on null.
/// </summary>
public sealed class Jumper : Behaviour
{
    public void Jump() => GetComponent<Animator>()!.Play("Second");
}
