/*
 * Checks how a tween sequence lays its parts out in time and plays them forward, back and in
 * loops. A test builds the sequence first, then steps the engine by hand through the fixture and
 * compares values or logged callbacks with hand-worked times. Building must be finished before the
 * first frame, and the last test pins down what is refused after that.
 */
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

public sealed class SequenceTests : TweenFixture
{
    /// <summary>
    /// Frames are 0.5 s long, so entry i is the height at (i + 1) * 0.5 s. At 3.5 s Yoyo is still
    /// in the hold, played backwards (2), while Restart is halfway up its second rise (1). That 1
    /// also shows the relative rise starting again from 0, not from 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, new[] { 0f, 0f, 1f, 2f, 2f, 2f, 2f, 2f, 1f, 0f })]
    [InlineData(LoopType.Restart, new[] { 0f, 0f, 1f, 2f, 2f, 2f, 1f, 2f, 2f, 2f })]
    public void StartDelayIsAppliedOnceAcrossLoops(LoopType loopType, float[] expected)
    {
        // Wait 1 s, rise by 2 over 1 s, hold 1 s; two loops: done at 1 + 2 + 2 = 5 s.
        var node = NewNode();
        var done = 0;
        Sequence.Create()
            .SetDelay(1f)
            .Append(node.TweenLocalPositionY(2f, 1f).SetRelative().SetEase(Ease.Linear))
            .AppendInterval(1f)
            .SetLoops(2, loopType)
            .OnComplete(() => done++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            // Checked before the step, so a completion on any frame but the last one fails here.
            Assert.Equal(0, done);
            Frame(0.5f);
            seen.Add(node.LocalPosition.Y);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(1, done);
        Assert.Equal(0, Runner.ActiveCount);
    }

    [Fact]
    public void IntervalsCallbacksJoinAndInsertLandOnTheirTimes()
    {
        var calls = new List<string>();
        void Mark(string what) => calls.Add($"{what}@{Engine.Time.FrameCount}");
        var x = new Probe();
        var y = new Probe();
        var z = new Probe();
        // With 0.25 s frames, A is due at 0 s, z runs from 0.25 to 0.5, B is due at 0.5, x and y
        // run from 0.5 to 1, and C is due at 1 s. Insert takes an absolute time and, ending at 0.5
        // s, leaves the length at 1 s.
        var s = Sequence.Create()
            .AppendCallback(() => Mark("A"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("B"))
            .Append(x.To(1f, 0.5f).SetEase(Ease.Linear))
            .Join(y.To(1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, z.To(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => Mark("C"))
            .OnComplete(() => Mark("done"));
        Assert.Equal(1f, s.Duration);
        Frame();
        Assert.Equal(new[] { "A@1" }, calls);
        Assert.Equal(0f, z.Value);
        Frame();
        Assert.Equal(1f, z.Value);
        Assert.Equal(1, z.Completed);
        Assert.Equal(0f, x.Value);
        Frame();
        Assert.Equal(0.5f, x.Value);
        Assert.Equal(0.5f, y.Value);
        Frame();
        // Callbacks due at the same moment keep a fixed order: C, a part of the sequence, is
        // logged before the completion in frame 4.
        Assert.Equal(new[] { "A@1", "B@2", "C@4", "done@4" }, calls);
        Assert.Equal((1f, 1f), (x.Value, y.Value));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void TweensOfOneValueChainForwardAndPlayBackInOrder()
    {
        var p = new Probe();
        Sequence.Create()
            .Append(p.To(1f, 1f).SetEase(Ease.Linear))
            .Append(p.To(3f, 1f).SetEase(Ease.Linear)) // starts from 1, read when it is reached
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Frame(0.5f);
            seen.Add(p.Value);
        }
        // The way back must undo the second tween before the first: 3 falls to 1 during the third
        // second, then 1 falls to 0 during the fourth.
        Assert.Equal(new[] { 0.5f, 1f, 2f, 3f, 2f, 1f, 0.5f, 0f }, seen);
    }

    [Fact]
    public void SequenceIsBuiltBeforeItPlays()
    {
        var p = new Probe();
        var started = p.To(1f, 1f);
        var s = Sequence.Create().Append(p.To(2f, 1f));
        // One frame makes both the lone tween and the sequence start, which the first two refusals
        // depend on.
        Frame();
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(started));
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(Sequence.Create()));
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(p.To(1f, 1f).SetLoops(-1)));
        var child = p.To(1f, 1f);
        Sequence.Create().Append(child);
        Assert.True(child.IsInSequence);
        Assert.Throws<InvalidOperationException>(() => child.Pause());
    }
}
