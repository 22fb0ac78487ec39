using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class RectLayoutTests
{
    public static TheoryData<string, float, float, float, int, int, float[], RectF> Layouts => new()
    {
        // name, refW, refH, match, screenW, screenH, {anchorMin, anchorMax, pivot, pos, size}, expected screen rect (top-left origin)
        { "top-left at reference", 1080, 1920, 0f, 1080, 1920, [0, 1, 0, 1, 0, 1, 20, -30, 200, 100], new RectF(20, 30, 200, 100) },
        { "top-left at half resolution", 1080, 1920, 0f, 540, 960, [0, 1, 0, 1, 0, 1, 20, -30, 200, 100], new RectF(10, 15, 100, 50) },
        { "bottom-right corner", 1080, 1920, 0f, 1080, 1920, [1, 0, 1, 0, 1, 0, -10, 10, 50, 50], new RectF(1020, 1860, 50, 50) },
        { "horizontal stretch matching height", 1080, 1920, 1f, 1080, 1080, [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 0, -100, 200], new RectF(28.125f, 483.75f, 1023.75f, 112.5f) },
        { "centre, log blend of a 2x wide screen", 1080, 1920, 0.5f, 2160, 1920, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], new RectF(1009.289f, 889.289f, 141.421f, 141.421f) },
        { "second reference, pivot centre, moved up", 720, 1280, 0f, 1440, 2560, [0.5f, 0, 0.5f, 0, 0.5f, 0.5f, 0, 100, 300, 80], new RectF(420, 2280, 600, 160) },
        { "full stretch with insets", 720, 1280, 0f, 720, 1280, [0, 0, 1, 1, 0.5f, 0.5f, 5, 10, -30, -40], new RectF(20, 10, 690, 1240) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsAndPivotPlaceTheRectOnScreenAfterAResize(string name, float refW, float refH, float match, int screenW, int screenH, float[] v, RectF expected)
    {
        using var f = new UiFixture(400, 300);
        f.Canvas.ReferenceResolution = new Vector2(refW, refH);
        f.Canvas.MatchWidthOrHeight = match;
        var r = Ui.Create(f.Root, name, new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]), new Vector2(v[6], v[7]), new Vector2(v[8], v[9]));
        _ = r.GetScreenRect(); // laid out at the first screen size, so the resize below must invalidate it

        f.Ui.SetScreenSize(screenW, screenH);
        var got = r.GetScreenRect();

        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Y, got.Y, 2);
        Assert.Equal(expected.Width, got.Width, 2);
        Assert.Equal(expected.Height, got.Height, 2);
    }

    [Fact]
    public void NestedStretchFollowsItsParentWhenTheWindowResizes()
    {
        using var f = new UiFixture(1000, 2000);
        var panel = Ui.Create(f.Root, "Panel").StretchFull(100, 100, 100, 100);
        var bar = Ui.Create(panel, "Bar", Anchors.TopLeft, Anchors.TopRight, Anchors.Top, new Vector2(0, -10), new Vector2(-20, 50));
        Assert.Equal(new RectF(110, 110, 780, 50), bar.GetScreenRect());
        var version = panel.LayoutVersion;

        // Constant pixel size: a wider window gives the canvas more units.
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Ui.SetScreenSize(1200, 2000);

        Assert.Equal(new RectF(110, 110, 980, 50), bar.GetScreenRect());
        Assert.NotEqual(version, panel.LayoutVersion);
        // The node's own local position is kept in step (what tweens and world positions read).
        Assert.Equal(bar.LocalPosition, new Vector2(bar.Node.LocalPosition.X, bar.Node.LocalPosition.Y));
    }

    [Fact]
    public void CornersAndContainsFollowRotationAndScale()
    {
        using var f = new UiFixture(1000, 1000);
        var r = Ui.Create(f.Root, "Box", Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        var c = new Vector2(500, 500);

        Span<Vector2> corners = stackalloc Vector2[4];
        r.GetWorldCorners(corners);
        Assert.Equal(new Vector2(450, 550), corners[0]); // own bottom-left is lower on screen
        Assert.Equal(new Vector2(450, 450), corners[1]);
        Assert.Equal(new Vector2(550, 450), corners[2]);
        Assert.Equal(new Vector2(550, 550), corners[3]);
        Assert.True(r.Contains(c + new Vector2(45, 45)));
        Assert.False(r.Contains(c + new Vector2(60, 0)));

        r.Rotation = 45f;
        Assert.False(r.Contains(c + new Vector2(45, 45))); // past the rotated edge, along the old diagonal
        Assert.True(r.Contains(c + new Vector2(60, 0)));  // inside the rotated corner
        r.GetWorldCorners(corners);
        Assert.Equal(500f, corners[0].X, 3); // counter-clockwise: the bottom-left corner swings to the bottom
        Assert.Equal(500f + 70.711f, corners[0].Y, 2);

        r.Rotation = 0f;
        r.Scale = new Vector2(2, 2);
        Assert.True(r.Contains(c + new Vector2(90, -90)));
        Assert.False(r.Contains(c + new Vector2(110, 0)));
    }

    [Fact]
    public void MovingTheNodeDirectlyMovesTheAnchoredPosition()
    {
        using var f = new UiFixture(1000, 1000);
        var r = Ui.Create(f.Root, "Box", Anchors.TopLeft, new Vector2(10, -10), new Vector2(100, 100));
        Assert.Equal(new RectF(10, 10, 100, 100), r.GetScreenRect());

        // A tween or shake writes the node; layout must treat it as a move, not undo it.
        r.Node.LocalPosition += new Vector3(30, -20, 0);

        Assert.Equal(new Vector2(40, -30), r.AnchoredPosition);
        Assert.Equal(new RectF(40, 30, 100, 100), r.GetScreenRect());
        // UI world space is pixels from the bottom-left; the pivot is the top-left corner here.
        Assert.Equal(new Vector3(40, 1000 - 30, 0), r.Node.Position);
    }

    [Fact]
    public void OffsetsAndEdgeInsetsMatchTheirDefinitions()
    {
        using var f = new UiFixture(1000, 1000);
        var r = Ui.Create(f.Root, "Box");
        r.StretchFull(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        Assert.Equal(new RectF(10, 40, 960, 940), r.GetScreenRect());

        r.SetInsetAndSizeFromParentEdge(RectEdge.Right, 5, 100);
        r.SetInsetAndSizeFromParentEdge(RectEdge.Top, 15, 50);
        Assert.Equal(new RectF(895, 15, 100, 50), r.GetScreenRect());

        r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300f, r.Width, 3);
    }
}
