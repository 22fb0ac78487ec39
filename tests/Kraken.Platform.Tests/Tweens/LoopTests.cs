/*
 * Checks how tweens repeat: yoyo and restart loops, endless loops, and frames long enough to cross
 * several loops. Probe records the value and the completions while the fixture advances time, by
 * 0.25 s a frame unless told otherwise. Completion is counted once for the whole tween, not once
 * per loop.
 */
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

public sealed class LoopTests : TweenFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void YoyoAlternatesAndEndsOnTheRightValue(int loops)
    {
        var p = new Probe();
        p.To(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo);
        // Two half-second frames make one loop, so with two loops the values run 5, 10, 5, 0.
        for (var k = 1; k <= loops; k++)
        {
            Frame(0.5f);
            Assert.Equal(5f, p.Value); // halfway either way
            Frame(0.5f);
            Assert.Equal(k % 2 == 1 ? 10f : 0f, p.Value);
        }
        Assert.Equal(1, p.Completed);
        Frames(3);
        Assert.Equal(loops % 2 == 1 ? 10f : 0f, p.Value);
        Assert.Equal(1, p.Completed);
    }

    [Fact]
    public void YoyoPlaysTheEaseBackwardInTime()
    {
        var p = new Probe();
        p.To(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Frames(5); // 0.25 s into the way back
        // On the way back time itself runs backward, so the ease is taken at 0.75. Easing the
        // return as a fresh forward run would give 1 − 0.25² = 0.9375.
        Assert.Equal(0.75f * 0.75f, p.Value, 5);
    }

    [Fact]
    public void RestartLoopsJumpBackToTheStart()
    {
        var p = new Probe();
        p.To(4f, 1f).SetEase(Ease.Linear).SetLoops(3);
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            Frame();
            seen.Add(p.Value);
        }
        // A frame that lands exactly on a loop's end shows the end value 4; the jump back is seen
        // on the next frame as 1.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 1f, 2f, 3f, 4f, 1f, 2f, 3f, 4f }, seen);
        Assert.Equal(1, p.Completed);
        Assert.Equal(0, Runner.ActiveCount);
    }

    [Fact]
    public void LongFrameCrossingSeveralLoopsLandsWhereItShould()
    {
        var p = new Probe();
        var t = p.To(1f, 0.1f).SetEase(Ease.Linear).SetLoops(5, LoopType.Yoyo);
        Frame(0.25f); // 2.5 loops: halfway through the third (forward) loop
        Assert.Equal(0.5f, p.Value, 4);
        Assert.Equal(2, t.CompletedLoops);
        // The total is 0.55 s, past the 0.5 s that five loops take.
        Frame(0.3f); // past the end: the fifth loop is forward, so it ends on the end value
        Assert.Equal(1f, p.Value);
        Assert.Equal(1, p.Completed);
    }

    [Fact]
    public void EndlessLoopKeepsGoing_CompleteEndsItAtTheEndOfTheCurrentLoop()
    {
        var p = new Probe();
        var t = p.To(1f, 0.3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Frames(1000, 0.1f);
        Assert.True(t.IsActive);
        // 100 s over 0.3 s is about 333.3 loops; the range leaves room for rounding in the summed
        // frame times.
        Assert.InRange(t.CompletedLoops, 332, 334);
        Assert.Equal(0, p.Completed);
        Assert.InRange(p.Value, 0f, 1f);
        // Read before Complete. An odd number of finished loops means the current one runs
        // backward and ends on 0.
        var backward = t.CompletedLoops % 2 == 1;
        t.Complete();
        Assert.False(t.IsActive);
        Assert.Equal(1, p.Completed);
        Assert.Equal(backward ? 0f : 1f, p.Value);
    }

    /// <summary>
    /// −1 stands for endless, so the refused counts are 0 and those below −1. The exception comes
    /// from the call itself, before a frame runs.
    /// </summary>
    [Fact]
    public void BadLoopCountsAndDurationsAreRefused()
    {
        var p = new Probe();
        Assert.Throws<ArgumentOutOfRangeException>(() => p.To(1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.To(1f, 1f).SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.To(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.To(1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.To(1f, 1f).SetDelay(-0.5f));
    }
}
