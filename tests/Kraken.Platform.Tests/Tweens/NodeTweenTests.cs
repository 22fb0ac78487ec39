/*
 * Checks the tweens that move, scale and turn nodes, and the general ones that work through a
 * getter and a setter. Each test starts its tweens and advances the fixture's 0.25 s frames, often
 * stopping halfway, where the path taken shows and not just its end.
 */
using System.Numerics;
using Kraken.Platform.Tweens;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Tweens;

public sealed class NodeTweenTests : TweenFixture
{
    [Fact]
    public void WorldAndLocalPositionsUnderAMovedScaledParent()
    {
        var parent = NewNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2f);
        var a = new SceneObject(Engine, "a", parent).Node;
        var b = new SceneObject(Engine, "b", parent).Node;
        a.TweenPosition(new Vector3(12, 4, 0), 1f);
        b.TweenLocalPosition(new Vector3(12, 4, 0), 1f);
        Frames(4);
        Approx.Near(new Vector3(12, 4, 0), a.Position, 1e-4f);
        // World (12,4,0) under a parent at x = 10 with scale 2 is local ((12 − 10) / 2, 4 / 2, 0)
        // = (1,2,0). The same numbers given as a local target are reached unchanged by b.
        Approx.Near(new Vector3(1, 2, 0), a.LocalPosition, 1e-4f);
        Assert.Equal(new Vector3(12, 4, 0), b.LocalPosition);
    }

    [Fact]
    public void OneAxisTweensCombine_RelativeMovesAddToTheStart()
    {
        var n = NewNode();
        n.LocalPosition = new Vector3(1, 1, 1);
        // The three tweens run at once on one position, so each must write its own axis and leave
        // the others alone. The relative z move ends at 1 − 2 = −1.
        n.TweenPositionX(5f, 1f);
        n.TweenPositionY(7f, 0.5f);
        n.TweenLocalPositionZ(-2f, 1f).SetRelative();
        Frames(4);
        Assert.Equal(new Vector3(5, 7, -1), n.LocalPosition);
        n.TweenLocalMoveBy(new Vector3(0, 2, 0), 0.5f);
        n.TweenScale(2f, 0.5f);
        Frames(2);
        Assert.Equal(new Vector3(5, 9, -1), n.LocalPosition);
        Assert.Equal(new Vector3(2f), n.LocalScale);
    }

    [Fact]
    public void RotationsTakeTheShortestArcOrTurnAngleByAngle()
    {
        var shortest = NewNode();
        var angles = NewNode();
        var target = MathUtil.FromEuler(0, 90, 0);
        shortest.TweenRotation(new Vector3(0, -270, 0), 1f).SetEase(Ease.Linear); // same as +90
        // A full turn ends where it began, so a shortest arc would not move at all; going angle by
        // angle passes through 180 halfway.
        angles.TweenLocalRotation(new Vector3(0, 360, 0), 1f, RotationPath.Angles).SetEase(Ease.Linear);
        Frames(2);
        Approx.Near(new Vector3(0, 45, 0), shortest.EulerAngles, 1e-4f);
        Approx.Near(new Vector3(0, 180, 0), angles.LocalEulerAngles, 1e-4f);
        Frames(2);
        // q and −q are the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(target, shortest.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, angles.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void FromSetsTheStartAtOnce()
    {
        var n = NewNode();
        n.LocalPosition = new Vector3(0, 3, 0);
        var p = new Probe { Value = 2f };
        n.TweenLocalPositionX(5f, 1f).From(-5f).SetEase(Ease.Linear);
        // From without a value swaps the ends: the tween starts at 8 and runs to the current 2,
        // passing 5 halfway.
        p.To(8f, 1f).From().SetEase(Ease.Linear);
        // Checked before a frame has run, so From must write the start value itself, and on the x
        // axis alone.
        Assert.Equal(new Vector3(-5, 3, 0), n.LocalPosition);
        Assert.Equal(8f, p.Value);
        Frames(2);
        Assert.Equal(0f, n.LocalPosition.X);
        Assert.Equal(5f, p.Value);
        Frames(2);
        Assert.Equal(5f, n.LocalPosition.X);
        Assert.Equal(2f, p.Value);
    }

    [Fact]
    public void ColourAndVectorTweensThroughGetterAndSetter()
    {
        var colour = Color.White;
        var v = Vector3.Zero;
        // A plain object serves as the target, which lets both tweens be ended together by owner.
        var owner = new object();
        Tween.To(owner, () => colour, c => colour = c, Color.Red.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        Tween.To(owner, () => v, x => v = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), colour);
        Assert.Equal(new Vector3(1, 2, 3), v);
        // Completing from halfway writes the end values through the setters straight away, with no
        // further frame.
        Assert.Equal(2, Runner.Kill(owner, complete: true));
        Assert.Equal(new Color(1, 0, 0, 0), colour);
        Assert.Equal(new Vector3(2, 4, 6), v);
    }
}
