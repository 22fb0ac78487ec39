/*
 * Checks position shakes: their bounds, their length in frames, their exact return to the start,
 * and their dependence on seed, snapping and delay. The tests step the engine until the tween is
 * no longer active and collect the node's local position after each frame. Offsets are random, so
 * the checks use limits and comparisons between runs rather than fixed paths.
 */
using System.Numerics;
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

public sealed class ShakeTests : TweenFixture
{
    private static readonly Vector3 Start = new(3f, -4f, 5f);

    [Theory]
    [InlineData(1f, 1f, 1f, 0.35f, 90f, true)]
    [InlineData(5f, 5f, 5f, 0.5f, 90f, true)]
    [InlineData(5f, 5f, 0f, 0.5f, 90f, false)]
    [InlineData(2f, 0.5f, 1f, 1f, 180f, true)]
    [InlineData(0f, 3f, 0f, 0.5f, 0f, false)]
    public void ShakeStaysWithinStrengthAndEndsExactlyAtTheStart(float sx, float sy, float sz, float duration,
        float randomness, bool fadeOut)
    {
        // The parent is moved and turned by 90 degrees so that a shake worked out in world space
        // would show up on the wrong axes or away from Start.
        var parent = NewNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var node = new SceneObject(Engine, "head", parent).Node;
        node.LocalPosition = Start;
        var strength = new Vector3(sx, sy, sz);
        var t = node.ShakePosition(duration, strength, vibrato: 10, randomness, snapping: false, fadeOut);

        var offsets = new List<Vector3>();
        var frames = 0;
        while (t.IsActive)
        {
            Frame(1f / 60f);
            frames++;
            offsets.Add(node.LocalPosition - Start);
            // Stops the loop if the tween never ends.
            Assert.True(frames < 1000);
        }
        // For 0.35 s this is ceil(21 - 0.001) = 21 frames. The small subtraction keeps a float
        // product just above 21 from being rounded up to 22.
        Assert.Equal((int)MathF.Ceiling(duration * 60f - 1e-3f), frames);
        Assert.Equal(Start, node.LocalPosition);
        foreach (var o in offsets)
        {
            Assert.InRange(MathF.Abs(o.X), 0f, sx + 1e-4f);
            Assert.InRange(MathF.Abs(o.Y), 0f, sy + 1e-4f);
            Assert.InRange(MathF.Abs(o.Z), 0f, sz + 1e-4f);
        }
        // It really shakes, and fading makes the last third calmer than the first.
        var third = offsets.Count / 3;
        // With 21 offsets a third is 7, so early covers the first 7 frames and late the last 7,
        // including the final return to zero.
        var early = offsets.Take(third).Max(o => o.Length());
        var late = offsets.Skip(2 * third).Max(o => o.Length());
        Assert.True(early > 0.3f * strength.Length(), $"largest early offset {early}");
        if (fadeOut)
            Assert.True(late < early, $"late {late} vs early {early}");
    }

    [Fact]
    public void ShakeDependsOnlyOnTheRunnerSeed()
    {
        List<Vector3> Run(int seed)
        {
            var node = NewNode();
            // Set before the shake is made, so a second run on the same runner repeats the path
            // even though another shake has already used it.
            Runner.Seed = seed;
            var t = node.ShakePosition(0.5f, 2f);
            var path = new List<Vector3>();
            while (t.IsActive)
            {
                Frame(1f / 60f);
                path.Add(node.LocalPosition);
            }
            return path;
        }

        var a = Run(7);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void SnappingKeepsEveryPositionWhole()
    {
        var node = NewNode();
        node.LocalPosition = Start;
        var t = node.ShakePosition(0.5f, 5f, snapping: true);
        // Without this flag a node that never moved would pass, as Start is whole already.
        var moved = false;
        while (t.IsActive)
        {
            Frame(1f / 60f);
            var p = node.LocalPosition;
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
            moved |= p != Start;
        }
        Assert.True(moved);
        Assert.Equal(Start, node.LocalPosition);
    }

    [Fact]
    public void ShakeStartsFromWhereTheNodeIsAfterItsDelay()
    {
        var node = NewNode();
        var t = node.ShakePosition(0.25f, 1f).SetDelay(0.5f);
        node.LocalPosition = Start;
        Frame();
        // Moved at 0.25 s, inside the 0.5 s delay. Ending at One shows that the start is read when
        // the delay is over, not when the tween is made.
        node.LocalPosition = Vector3.One;
        while (t.IsActive)
            Frame(1f / 60f);
        Assert.Equal(Vector3.One, node.LocalPosition);
    }
}
