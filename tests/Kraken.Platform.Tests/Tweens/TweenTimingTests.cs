/*
 * Checks which frame a tween starts, writes its end value and completes on, measured against
 * delays, pauses, time scale, routines and tweens made in callbacks. Most tests drive a Probe with
 * frames of known length and compare its value and counters at worked-out times. Two nested
 * behaviours cover what needs a component: Starter makes a tween inside Update, and TweenWaiter
 * holds a routine until a tween ends.
 */
using System.Numerics;
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

public sealed class TweenTimingTests : TweenFixture
{
    /// <summary>
    /// The frame count is the duration divided by the step, with a minimum of one: 0.35 s at 1/60 s
    /// gives 21. A zero duration skips the loop below and must finish on the first frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.1f, 1f / 60f, 6)]
    [InlineData(0.35f, 1f / 60f, 21)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    public void EndValueIsWrittenExactlyOnTheFrameTheDurationIsReached_ThenOneCompletion(float duration, float dt, int frames)
    {
        // 0.7 -> 0.1 is not exact in floats: a lerp at t = 1 lands a hair off 0.1.
        var p = new Probe { Value = 0.7f };
        var t = p.To(0.1f, duration);
        for (var i = 1; i < frames; i++)
        {
            Frame(dt);
            Assert.NotEqual(0.1f, p.Value);
            Assert.Equal(0, p.Completed);
        }
        Frame(dt);
        Assert.Equal(0.1f, p.Value);
        Assert.Equal(1, p.Completed);
        Assert.Equal(1, p.Killed);
        Assert.False(t.IsActive);
        // Extra frames show that a finished tween neither writes nor completes again.
        Frames(5, dt);
        Assert.Equal(1, p.Completed);
        Assert.Equal(0.1f, p.Value);
        Assert.Equal(0, Runner.ActiveCount);
    }

    [Fact]
    public void DelayWaitsThenStartsFromTheValueAtThatMoment_CarryingTheRestOfTheFrame()
    {
        var p = new Probe();
        // The 0.3 s delay ends inside the second frame. The 0.2 s left over must count, giving 5 +
        // 5 * 0.2 = 6 at 0.5 s and 8.5 at 1.0 s; dropping it would shift the later values.
        p.To(10f, 1f).SetDelay(0.3f).SetEase(Ease.Linear);
        Frame();
        Assert.Equal(0f, p.Value);
        Assert.Equal(0, p.Updated);
        p.Value = 5f; // moved by someone else during the delay
        Frame(); // 0.5 s: 0.2 s into the tween
        Assert.Equal(5f + 5f * 0.2f, p.Value, 5);
        Frames(2); // 1.0 s
        Assert.Equal(5f + 5f * 0.7f, p.Value, 5);
        Frame(); // 1.25 s: not yet (ends at 1.3)
        Assert.Equal(0, p.Completed);
        Frame();
        Assert.Equal(10f, p.Value);
        Assert.Equal(1, p.Completed);
    }

    [Fact]
    public void DefaultEaseIsOutQuad_AndEaseOptionsApply()
    {
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        a.To(1f, 1f);
        b.To(1f, 1f).SetEase(Ease.InQuad);
        c.To(1f, 1f).SetEase(x => x * x * x);
        // Halfway, at t = 0.5, OutQuad gives 1 - 0.5 * 0.5 = 0.75, InQuad 0.25 and the custom cube
        // 0.125.
        Frames(2);
        Assert.Equal(0.75f, a.Value, 5);
        Assert.Equal(0.25f, b.Value, 5);
        Assert.Equal(0.125f, c.Value, 5);
    }

    [Fact]
    public void ChainedTweenMadeInACompletionStartsCountingNextFrame()
    {
        // The launch: out in 0.1 s, then back in 0.35 s from the completion.
        var node = NewNode();
        var doneFrame = 0;
        node.TweenPosition(new Vector3(0, -100, 100), 0.1f)
            .OnComplete(() => node.TweenPosition(Vector3.Zero, 0.35f).OnComplete(() => doneFrame = Engine.Time.FrameCount));
        Frames(6, 1f / 60f);
        Assert.Equal(new Vector3(0, -100, 100), node.Position);
        // The return tween already exists but has not moved the node. Its 21 frames start with
        // frame 7, so it completes on frame 27.
        Assert.Equal(1, Runner.ActiveCount);
        Frames(30, 1f / 60f);
        Assert.Equal(6 + 21, doneFrame);
        Assert.Equal(Vector3.Zero, node.Position);
    }

    [Fact]
    public void TweenMadeInUpdateEndsWithAWaitOfTheSameLengthMadeThen()
    {
        var starter = new SceneObject(Engine, "starter").AddComponent<Starter>();
        // Update makes both in frame 1, which counts towards neither. Frames 2 and 3 supply the
        // 0.5 s, so both finish in frame 3; -1 means not finished yet.
        Frames(2);
        Assert.Equal((-1, -1), (starter.TweenDone, starter.WaitDone));
        Frame();
        Assert.Equal((3, 3), (starter.TweenDone, starter.WaitDone));
    }

    [Fact]
    public void RealTimeTweenRunsAtTimeScaleZero_GameTimeTweenFreezes()
    {
        var game = new Probe();
        var real = new Probe();
        game.To(1f, 1f).SetEase(Ease.Linear);
        real.To(1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Frame();
        Engine.Time.TimeScale = 0f;
        // These frames bring the unscaled tween from 0.25 to 1 while the game-time tween stays at
        // 0.25 and needs three more frames after the scale returns.
        Frames(3);
        Assert.Equal(0.25f, game.Value);
        Assert.Equal(1, game.Updated); // frozen frames write nothing
        Assert.Equal(1f, real.Value);
        Assert.Equal(1, real.Completed);
        Engine.Time.TimeScale = 1f;
        Frames(3);
        Assert.Equal(1f, game.Value);
        Assert.Equal(1, game.Completed);
    }

    [Fact]
    public void PauseStopsTime_PlayGoesOn_RestartReplaysWithItsDelay()
    {
        var p = new Probe();
        var t = p.To(4f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        // The first frame uses up the delay and the second is a quarter of the way to 4, hence 1.
        Frames(2);
        Assert.Equal(1f, p.Value);
        t.Pause();
        Assert.False(t.IsPlaying);
        Frames(4);
        Assert.Equal(1f, p.Value);
        t.Play();
        Frame();
        Assert.Equal(2f, p.Value);
        // Elapsed leaves the delay out: 0.75 s of playing time minus 0.25 s.
        Assert.Equal(0.5f, t.Elapsed);
        t.Restart();
        // Restart puts the start value back at once, before another frame runs.
        Assert.Equal(0f, p.Value);
        Frame();
        Assert.Equal(0f, p.Value); // delay again
        Frames(4);
        Assert.Equal(4f, p.Value);
        // One completion, because the first run was restarted halfway and never reached its end.
        Assert.Equal(1, p.Completed);
    }

    [Fact]
    public void RoutineWaitingForATweenResumesInTheFrameItCompletes()
    {
        var obj = new SceneObject(Engine, "waiter");
        var waiter = obj.AddComponent<TweenWaiter>();
        var p = new Probe();
        var t = p.To(1f, 1f);
        waiter.StartRoutine(waiter.WaitFor(t, p));
        Frames(3);
        Assert.Equal(-1, waiter.ResumedFrame);
        Frame();
        Assert.Equal(Engine.Time.FrameCount, waiter.ResumedFrame);
        // The routine sees the end value, so the write comes before the routine resumes.
        Assert.Equal(1f, waiter.ValueSeen);
    }

    private sealed class Starter : Behaviour
    {
        public int TweenDone = -1;
        public int WaitDone = -1;
        private readonly Probe _probe = new();
        private bool _started;

        protected override void Update()
        {
            // Update runs again on later frames; without this latch it would start new tweens and
            // waits and overwrite the recorded frames.
            if (_started)
                return;
            _started = true;
            _probe.To(1f, 0.5f).OnComplete(() => TweenDone = Engine.Time.FrameCount);
            StartRoutine(Wait());
        }

        private System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            WaitDone = Engine.Time.FrameCount;
        }
    }

    private sealed class TweenWaiter : Behaviour
    {
        public int ResumedFrame = -1;
        public float ValueSeen;

        public System.Collections.IEnumerator WaitFor(Tween t, Probe p)
        {
            yield return t.WaitForCompletion();
            ResumedFrame = Engine.Time.FrameCount;
            ValueSeen = p.Value;
        }
    }
}
