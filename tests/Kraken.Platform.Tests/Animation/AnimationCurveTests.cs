/*
 * Pins down how a keyframe curve is evaluated: Hermite segments between keys, stepped segments
 * that hold, wrap modes outside the key range, and the ordering of keys as they are added or
 * moved. Each test builds its own small curve and compares it with values worked out by hand, so
 * no state passes between tests.
 */
using Kraken.Platform.Animation;

namespace Kraken.Platform.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void KeysAreHitExactlyAndSegmentsFollowTheHermiteBasis()
    {
        // Tangents 2 and -2 make a hump: h10(0.5) * 2 + h11(0.5) * -2 = 0.25 + 0.25.
        var hump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, -2f, 0f), new Keyframe(3f, 4f));
        Assert.Equal(0f, hump.Evaluate(0f));
        Assert.Equal(0f, hump.Evaluate(1f));
        Assert.Equal(4f, hump.Evaluate(3f));
        Assert.Equal(0.5f, hump.Evaluate(0.5f), 5);

        // Flat tangents: the smooth step 3s^2 - 2s^3, over a segment of length 2 (times 1..3, values 0..4).
        Assert.Equal(4f * (3f * 0.0625f - 2f * 0.015625f), hump.Evaluate(1.5f), 5);
        // Time 2 is halfway, s = 0.5, giving 3 * 0.25 - 2 * 0.125 = 0.5 of the rise to 4.
        Assert.Equal(2f, hump.Evaluate(2f), 5);
    }

    /// <summary>
    /// The slope is 3, so time 0.3 gives 2 + 0.9 = 2.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.3f, 2.9f)]
    [InlineData(0.75f, 4.25f)]
    [InlineData(1f, 5f)]
    public void LinearIsAStraightLine(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 2f, 1f, 5f).Evaluate(t), 5);

    [Fact]
    public void EaseInOutIsFlatAtBothEndsAndConstantHolds()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(1f), 5);
        // At s = 0.05 the smooth step gives 0.00725, well under the line's 0.05; time 1.9 mirrors
        // it with 0.99275 against 0.95.
        Assert.True(ease.Evaluate(0.1f) < 0.1f / 2f, "starts slower than linear");
        Assert.True(ease.Evaluate(1.9f) > 1.9f / 2f, "ends slower than linear");
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.42f));
        // A curve without keys evaluates to 0 and doesn't throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.5f, 1f)]
    [InlineData(CurveWrapMode.Clamp, -0.5f, 0f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    public void WrapModesReadOutsideTheKeyRange(CurveWrapMode mode, float t, float expected)
    {
        // Value equals time on this curve, so each expected number is the wrapped time itself:
        // Loop takes -0.25 to 0.75, while PingPong reflects 1.25 to 0.75.
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void StepKeysHoldUntilTheNextKey()
    {
        var c = AnimationCurve.Steps((0f, 1f), (0.5f, 0f), (1f, 1f));
        Assert.Equal(1f, c.Evaluate(0.49f));
        // A key's own time already takes the new value; the old one holds only up to it.
        Assert.Equal(0f, c.Evaluate(0.5f));
        Assert.Equal(0f, c.Evaluate(0.99f));
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void KeysStayInTimeOrder()
    {
        var c = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 10f));
        // A key at an occupied time is refused with -1, and the list below still has three
        // entries.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.time));
        // Moving key 0 past the others re-sorts the list, so indices held from before the call may
        // point at different keys.
        c.MoveKey(0, new Keyframe(3f, 30f));
        Assert.Equal([1f, 2f, 3f], c.Keys.Select(k => k.time));
        // Time 5 lies beyond the last key, so the moved key's value of 30 is held.
        Assert.Equal(30f, c.Evaluate(5f));
    }
}
