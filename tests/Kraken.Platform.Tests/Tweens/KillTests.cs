/*
 * Checks the ways a tween can end early: through its handle, by target, by id, all at once, when
 * its target is destroyed, or when a callback throws. Probe holds an animated value and counts
 * callbacks, while the fixture supplies the Runner, the log and frames of 0.25 s by default. Each
 * test starts tweens, advances some frames, ends some and then usually runs on, to show that ended
 * tweens stay ended and others carry on.
 */
using System.Numerics;
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

public sealed class KillTests : TweenFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillLeavesTheValueOrCompletesIt(bool complete)
    {
        var p = new Probe();
        var t = p.To(10f, 1f).SetEase(Ease.Linear);
        // Half a second of a linear one-second tween leaves the value at 5. The four frames after
        // the kill would finish it if it were still running.
        Frames(2);
        t.Kill(complete);
        Assert.False(t.IsActive);
        Assert.Equal(complete ? 10f : 5f, p.Value);
        Assert.Equal(complete ? 1 : 0, p.Completed);
        Assert.Equal(1, p.Killed);
        Frames(4);
        Assert.Equal(complete ? 10f : 5f, p.Value);
        Assert.Equal(1, p.Killed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTargetEndsItsTweensAndSequencesOnly(bool complete)
    {
        var a = NewNode("a");
        var b = NewNode("b");
        var pa = new Probe();
        var pb = new Probe();
        a.TweenPosition(new Vector3(1, 2, 3), 1f);
        pa.To(1f, 1f, target: a.SceneObject);
        // The sequence has no target of its own here; it is matched through the scale tween inside
        // it.
        var seq = Sequence.Create().AppendInterval(0.5f).Append(a.TweenScale(2f, 1f));
        var other = pb.To(1f, 1f, target: b);
        Frame();

        Assert.True(Runner.IsTweening(a));
        // Counts the position tween on the node, the probe tween on its scene object and the
        // sequence as one, so 3.
        Assert.Equal(3, Runner.Kill(a.SceneObject, complete));
        Assert.False(Runner.IsTweening(a));
        Assert.False(seq.IsActive);
        Assert.True(other.IsActive);
        Assert.Equal(1, Runner.ActiveCount);
        Assert.Equal(complete ? 1 : 0, pa.Completed);
        // A quarter of the way on the default ease (0.4375), or at the end.
        var expected = complete ? new Vector3(1, 2, 3) : new Vector3(1, 2, 3) * 0.4375f;
        Assert.True(Vector3.Distance(expected, a.Position) < 1e-5f, $"{a.Position}");
        // After 0.25 s the sequence is still in its 0.5 s interval, so the scale is untouched, yet
        // completing must still apply the tween that had not begun.
        Assert.Equal(complete ? new Vector3(2f) : Vector3.One, a.LocalScale);
        Frames(4);
        Assert.True(Vector3.Distance(expected, a.Position) < 1e-5f, $"{a.Position}");
    }

    [Fact]
    public void KillAllEndsEverything_AndKillByIdPicksById()
    {
        var p = new Probe();
        p.To(1f, 1f).SetId("ui");
        p.To(1f, 1f).SetId("ui");
        p.To(1f, 1f);
        Sequence.Create().AppendInterval(1f);
        Assert.Equal(2, Runner.KillById("ui"));
        // What is left is the tween without an id and the sequence, which counts even though it
        // holds just an interval.
        Assert.Equal(2, Runner.ActiveCount);
        Assert.Equal(2, Runner.KillAll());
        Assert.Equal(0, Runner.ActiveCount);
        Frame();
        Assert.Equal(0f, p.Value);
    }

    [Fact]
    public void StaleHandleCannotControlTheRecycledTween()
    {
        var p = new Probe();
        var old = p.To(1f, 1f);
        old.Kill();
        Frame(); // ended tweens return to the pool here
        Assert.Equal(1, Runner.PooledCount);
        var q = new Probe();
        var fresh = q.To(1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, Runner.PooledCount); // the same instance, reused
        // If these calls reached the reused instance, it would end, pause or need five loops, and
        // q could not finish exactly once in the four frames below.
        old.Kill();
        old.Pause();
        old.SetLoops(5).OnComplete(() => p.Completed += 100);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Frames(4);
        Assert.Equal(1f, q.Value);
        Assert.Equal(1, q.Completed);
        Assert.Equal(0, p.Completed);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweensSilently()
    {
        var node = NewNode();
        // A child goes with its parent, so the sequence that moves it must end as well.
        var child = new SceneObject(Engine, "child", node).Node;
        var p = new Probe();
        var completed = 0;
        var t = node.TweenPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        var generic = p.To(1f, 1f, target: node.SceneObject);
        var seq = Sequence.Create().Append(child.TweenLocalPositionY(3f, 1f));
        var survivor = new Probe();
        // Has no target, and shows that the runner keeps working after the others are dropped.
        survivor.To(1f, 1f);
        Frame();
        Component.Destroy(node.SceneObject);
        Frame(); // destroyed at the end of this frame
        Frames(4);
        Assert.False(t.IsActive);
        Assert.False(generic.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(0, p.Completed);
        Assert.Equal(1, survivor.Completed);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

public sealed class TweenErrorTests : TweenFixture
{
    /// <summary>
    /// Rethrowing is turned off so that the exception ends up in the log, where the test looks for
    /// it, rather than failing the frame.
    /// </summary>
    public TweenErrorTests()
        : base(rethrow: false)
    {
    }

    [Fact]
    public void ThrowingCallbackStopsOnlyThatTweenAndIsLogged()
    {
        var bad = new Probe();
        var good = new Probe();
        bad.To(1f, 1f, target: "hud").OnUpdate(() => throw new InvalidOperationException("boom"));
        good.To(1f, 1f);
        Frames(4);
        Assert.Equal(1, good.Completed);
        Assert.Equal(0, bad.Completed);
        // Exactly one entry over four frames: the tween is stopped at its first throw and does not
        // fail again on the next frame.
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("a tween of hud threw", error.Message);
        Assert.Contains("boom", error.Message);
        Assert.Equal(0, Runner.ActiveCount);
    }
}
