/*
 * Checks that BetterWaitForSeconds hands out pooled waits that end in the same frame as the
 * engine's own, and that its idle counts fall when a wait is taken and rise when it finishes. A
 * test starts a headless host, lets Waiter routines yield waits where it needs them, runs frames,
 * then reads the noted frame numbers or the idle counts. The stacks are static and carry over
 * between tests, so counts are compared with one read earlier in the same test, not with a fixed
 * size.
 */
using System.Collections;
using Kraken.Platform;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class BetterWaitForSecondsTests
{
    /// <summary>Runs routines that wait once and notes the frame each resumed in.</summary>
    private sealed class Waiter : Behaviour
    {
        public readonly Dictionary<string, int> ResumedAt = new();

        /// <summary>
        /// The routine runs up to its first yield inside this call, so the wait has already left
        /// its stack when this returns.
        /// </summary>
        public void WaitOn(string name, Func<IWait> wait) => StartRoutine(Body(name, wait));

        private IEnumerator Body(string name, Func<IWait> wait)
        {
            yield return wait();
            ResumedAt[name] = Engine.Time.FrameCount;
        }
    }

    private static Waiter NewWaiter() => new SceneObject("Waiter").AddComponent<Waiter>();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 2f)]
    public void A_pooled_wait_resumes_in_the_same_frame_as_the_engine_wait_it_replaces(float seconds, float timeScale)
    {
        using var host = FrameworkHost.Start();
        host.Engine.Time.TimeScale = timeScale;
        host.RunFrame();
        var w = NewWaiter();
        w.WaitOn("engine", () => new WaitForSeconds(seconds));
        w.WaitOn("pooled", () => BetterWaitForSeconds.Wait(seconds));
        w.WaitOn("engine real", () => new WaitForSecondsRealtime(seconds));
        w.WaitOn("pooled real", () => BetterWaitForSeconds.WaitRealtime(seconds));

        // A game-time wait lasts seconds / timeScale of run time and a real-time wait lasts
        // seconds, so the longer one plus a second covers all four: 1 at scale 0.5 runs 3 s, 3 at
        // scale 2 runs 4 s.
        host.RunSeconds(MathF.Max(seconds, seconds / timeScale) + 1f);

        Assert.Equal(4, w.ResumedAt.Count);
        Assert.Equal(w.ResumedAt["engine"], w.ResumedAt["pooled"]);
        Assert.Equal(w.ResumedAt["engine real"], w.ResumedAt["pooled real"]);
    }

    [Fact]
    public void While_the_game_is_paused_a_game_time_wait_holds_and_a_real_time_wait_runs_out()
    {
        using var host = FrameworkHost.Start();
        host.RunFrame();
        var w = NewWaiter();
        host.Engine.Time.TimeScale = 0f;
        w.WaitOn("game", () => BetterWaitForSeconds.Wait(0.5f));
        w.WaitOn("real", () => BetterWaitForSeconds.WaitRealtime(0.5f));

        host.RunSeconds(2f);

        Assert.True(w.ResumedAt.ContainsKey("real"));
        Assert.False(w.ResumedAt.ContainsKey("game"));
        host.Engine.Time.TimeScale = 1f;
        var resumed = host.Engine.Time.FrameCount;
        host.RunSeconds(0.6f);
        // Half a second at 60 frames a second is 30 frames; the range leaves room for rounding.
        Assert.InRange(w.ResumedAt["game"] - resumed, 29, 32);
    }

    [Fact]
    public void A_finished_wait_goes_back_to_its_own_stack_and_is_the_next_one_handed_out()
    {
        using var host = FrameworkHost.Start();
        host.RunFrame();
        // Routines that earlier tests stopped mid-wait never gave their waits back, so the stacks may
        // hold fewer than they started with: one wait of each clock finished here leaves one idle.
        Assert.False(BetterWaitForSeconds.Wait(0f).KeepWaiting);
        Assert.False(BetterWaitForSeconds.WaitRealtime(0f).KeepWaiting);
        var idleGame = BetterWaitForSeconds.IdleGameTimeWaits;
        var idleReal = BetterWaitForSeconds.IdleRealtimeWaits;

        var w = NewWaiter();
        IWait? first = null;
        w.WaitOn("a", () => first = BetterWaitForSeconds.Wait(0.1f));
        Assert.Equal(idleGame - 1, BetterWaitForSeconds.IdleGameTimeWaits);
        Assert.Equal(idleReal, BetterWaitForSeconds.IdleRealtimeWaits);
        host.RunSeconds(0.2f);

        Assert.True(w.ResumedAt.ContainsKey("a"));
        Assert.Equal(idleGame, BetterWaitForSeconds.IdleGameTimeWaits);
        Assert.Same(first, BetterWaitForSeconds.Wait(1f));
        // A real-time wait comes from the other stack.
        Assert.NotSame(first, BetterWaitForSeconds.WaitRealtime(0f));
        // Nothing has polled the real-time wait just taken, so it is still out.
        Assert.Equal(idleReal - 1, BetterWaitForSeconds.IdleRealtimeWaits);
    }

    [Fact]
    public void Asked_again_after_it_finished_a_wait_answers_no_and_is_not_pooled_twice()
    {
        using var host = FrameworkHost.Start();
        host.RunFrame();
        var idle = BetterWaitForSeconds.IdleGameTimeWaits;
        var wait = BetterWaitForSeconds.Wait(0f);

        // The first read ends the zero-length wait and puts it back on its stack; the second must
        // not push it again.
        Assert.False(wait.KeepWaiting);
        Assert.False(wait.KeepWaiting);

        Assert.Equal(idle, BetterWaitForSeconds.IdleGameTimeWaits);
        // Had the wait been pushed twice, these two requests would get one object and share its
        // timer.
        var a = BetterWaitForSeconds.Wait(5f);
        var b = BetterWaitForSeconds.Wait(5f);
        Assert.NotSame(a, b);
        Assert.True(a.KeepWaiting);
    }

    [Fact]
    public void Routines_stopped_mid_wait_keep_their_waits_and_new_ones_are_made_as_needed()
    {
        using var host = FrameworkHost.Start();
        host.RunFrame();
        var idle = BetterWaitForSeconds.IdleGameTimeWaits;
        var waiters = new List<Waiter>();
        // The first requests empty the stack and the last three find nothing there, so new waits
        // are made.
        for (var i = 0; i < idle + 3; i++)
        {
            var w = NewWaiter();
            w.WaitOn("long", () => BetterWaitForSeconds.Wait(10f));
            waiters.Add(w);
        }
        Assert.Equal(0, BetterWaitForSeconds.IdleGameTimeWaits);

        waiters[0].SceneObject.SetActive(false);
        host.RunSeconds(11f);

        // The deactivated waiter's routine no longer polls its wait, so that one is not returned:
        // with 4 idle, 7 are taken and 6 come back.
        Assert.Equal(idle + 2, BetterWaitForSeconds.IdleGameTimeWaits);
        Assert.All(waiters.Skip(1), w => Assert.True(w.ResumedAt.ContainsKey("long")));
    }
}
