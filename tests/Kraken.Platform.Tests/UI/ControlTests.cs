/*
 * Checks sliders, button tints, layout groups and scroll views through what a user would see:
 * screen rectangles, colours and change events. Controls are built under the fixture's root, then
 * driven by setting properties or by pointer input from the host. Layout is brought up to date in
 * three ways here: Rebuild on a group, UpdateLayout on the UI, or running a frame. Anchored y
 * grows upwards and screen y downwards, so an anchored -100 under a top-left anchor is 100 down
 * the screen.
 */
using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The value is limited to the range and, for whole numbers, rounded; the handle centre is then
    /// 110 + 400 * normalized. For 2.6 with whole numbers: 3, then 0.3, then 110 + 120 = 230.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, false, 0f, 110f)]
    [InlineData(5f, 0f, 10f, false, 5f, 310f)]
    [InlineData(10f, 0f, 10f, false, 10f, 510f)]
    [InlineData(12f, 0f, 10f, false, 10f, 510f)]
    [InlineData(-4f, 0f, 10f, false, 0f, 110f)]
    [InlineData(2.6f, 0f, 10f, true, 3f, 230f)]
    [InlineData(0.25f, 0f, 1f, false, 0.25f, 210f)]
    public void ValuePlacesTheHandleAndTheFill(float set, float min, float max, bool whole, float value, float handleCenterX)
    {
        using var f = new UiFixture();
        // 420 wide at x 100; the handle (20 wide) slides over 400 between x 110 and 510.
        var slider = Ui.CreateSlider(f.Root, "Slider", Anchors.TopLeft, new Vector2(100, -100), new Vector2(420, 40));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        slider.Value = set;

        Assert.Equal(value, slider.Value, 4);
        var handle = slider.HandleRect!.GetScreenRect();
        Assert.Equal(handleCenterX, handle.Center.X, 3);
        Assert.Equal(20f, handle.Width, 3);
        var fill = slider.FillRect!.GetScreenRect();
        Assert.Equal(100f, fill.X, 3);
        // The fill is measured over the full 420 width, not the handle's 400 of travel: at 0.3 it
        // is 126 wide.
        Assert.Equal(420f * slider.NormalizedValue, fill.Width, 3);
        // The slider starts at 0, so setting 0, or -4 which is limited to 0, changes nothing and
        // raises no event.
        Assert.Equal(value == 0f ? [] : [value], changes);

        slider.Value = set; // same value: no notification
        // The comparison uses the corrected value: 12 becomes 10 again, so the count stays at 1.
        Assert.Equal(value == 0f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void PressAndDragMoveTheValueOnlyWhileInteractable()
    {
        using var f = new UiFixture();
        var slider = Ui.CreateSlider(f.Root, "Slider", Anchors.TopLeft, new Vector2(100, -100), new Vector2(420, 40));

        // X 310 is the middle of the handle's travel (110 + 200), and y 120 is the middle of the
        // slider's height.
        f.Tap(new Vector2(310, 120));
        Assert.Equal(0.5f, slider.Value, 3);
        f.Host.Drag(new Vector2(310, 120), new Vector2(900, 400), steps: 3); // past the end, off the slider
        Assert.Equal(1f, slider.Value, 3);

        slider.Interactable = false;
        // X 110 would set the value to 0 if the slider still took input.
        f.Tap(new Vector2(110, 120));
        Assert.Equal(1f, slider.Value, 3);
    }

    [Fact]
    public void ButtonTintFadesThroughItsStates()
    {
        using var f = new UiFixture();
        var button = Ui.CreateButton(f.Root, "B", "", Anchors.TopLeft, Vector2.Zero, new Vector2(100, 100));
        var colors = button.Colors;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.FadeDuration = 0.1f;
        // The changed colours are assigned back to the button, and the same variable supplies the
        // expected disabled colour at the end.
        button.Colors = colors;
        var g = button.TargetGraphic!;

        f.Host.PointerDown(new Vector2(50, 50));
        f.Host.RunFrames(10);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0.5f, g.TintColor.r, 3);
        Assert.Equal(Color.White, g.Color); // the author's colour is left alone

        f.Host.PointerUp(new Vector2(50, 50));
        f.Host.RunFrame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState); // the mouse is still over it
        // One frame after the release the tint must be within this range, on its way up from the
        // pressed 0.5. The ten-frame waits around it let a fade finish.
        Assert.InRange(g.TintColor.r, 0.5f, 0.96f);

        button.Interactable = false;
        f.Host.RunFrames(10);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(colors.DisabledColor, g.TintColor);
    }

    [Fact]
    public void GridRebuildPlacesCellsAtOnce()
    {
        using var f = new UiFixture();
        var holder = f.At(f.Root, "Holder", 0, 0, 400, 600);
        var grid = holder.SceneObject.AddComponent<GridLayoutGroup>();
        // A column step is 100 + 10 = 110 and a row step 50 + 5 = 55, starting at the padding (20,
        // 30). The fifth cell, second column of the second row, lands at (130, 85).
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectPadding(20, 0, 30, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = new List<RectNode>();
        for (var i = 0; i < 5; i++)
            cells.Add(Ui.Create(holder, "Cell" + i));
        var highlight = Ui.Create(holder, "Highlight");
        highlight.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        grid.Rebuild();

        var expected = new[] { (20f, 30f), (130f, 30f), (240f, 30f), (20f, 85f), (130f, 85f) };
        for (var i = 0; i < 5; i++)
            Assert.Equal(new RectF(expected[i].Item1, expected[i].Item2, 100, 50), cells[i].GetScreenRect());
        // The ignored child is not given a cell: it keeps its 100 by 100 size in the centre of the
        // 400 by 600 holder, and adds nothing to the preferred sizes below.
        Assert.Equal(new RectF(150, 250, 100, 100), highlight.GetScreenRect());
        Assert.Equal(20 + 3 * 100 + 2 * 10, grid.PreferredWidth);
        Assert.Equal(30 + 2 * 50 + 5, grid.PreferredHeight);

        // The cell's local position is valid right after the rebuild (the highlight follows a selection).
        highlight.Node.LocalPosition = cells[4].Node.LocalPosition;
        Assert.Equal(cells[4].GetScreenRect().Center, highlight.GetScreenRect().Center);

        grid.ChildAlignment = UiAlignment.UpperCenter;
        grid.Rebuild();
        // Padding leaves 380 of the 400 width and a full row takes 320, so half of the spare 60
        // moves the first cell from 20 to 50.
        Assert.Equal(20 + (380 - 320) / 2f, cells[0].GetScreenRect().X, 3);
    }

    [Fact]
    public void GridsRelayOutWhenTheirChildrenChange()
    {
        using var f = new UiFixture();
        var holder = f.At(f.Root, "Holder", 0, 0, 400, 600);
        var grid = holder.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var a = Ui.Create(holder, "A");
        var b = Ui.Create(holder, "B");
        // No Rebuild is called in this test: adding, reordering and hiding children must each be
        // picked up by the next frame.
        f.Host.RunFrame();
        Assert.Equal(new Vector2(100, 0), b.GetScreenRect().Min);

        var c = Ui.Create(holder, "C");
        c.Node.SetAsFirstSibling();
        f.Host.RunFrame();
        // With C in front and two columns, the order C, A, B fills the first row with C and A and
        // sends B to the second.
        Assert.Equal(new Vector2(0, 0), c.GetScreenRect().Min);
        Assert.Equal(new Vector2(100, 0), a.GetScreenRect().Min);
        Assert.Equal(new Vector2(0, 100), b.GetScreenRect().Min);

        c.SceneObject.SetActive(false);
        f.Host.RunFrame();
        // An inactive child gives up its cell, so A moves back to the first one.
        Assert.Equal(new Vector2(0, 0), a.GetScreenRect().Min);
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndAFitterSizesIt()
    {
        using var f = new UiFixture();
        var menu = f.At(f.Root, "Menu", 0, 0, 300, 10);
        var group = menu.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = RectPadding.All(5);
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        menu.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var first = Ui.Create(menu, "First");
        first.SizeDelta = new Vector2(50, 40);
        var second = Ui.Create(menu, "Second");
        second.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        second.SizeDelta = new Vector2(50, 20);
        group.ChildControlHeight = true;

        f.Ui.UpdateLayout();

        // The width is 300 less 5 on both sides. First has no LayoutElement and keeps its own
        // height of 40.
        Assert.Equal(new RectF(5, 5, 290, 40), first.GetScreenRect());
        // The preferred height of 60 wins over the size of 20, and the top is 5 + 40 + 10 = 55.
        Assert.Equal(new RectF(5, 55, 290, 60), second.GetScreenRect());
        // The fitter grows the menu from 10 to the 120 its content needs.
        Assert.Equal(5 + 40 + 10 + 60 + 5, menu.Height, 3);
    }

    [Fact]
    public void ScrollingIsClampedToTheContent()
    {
        using var f = new UiFixture();
        var area = f.At(f.Root, "Area", 0, 0, 400, 400);
        var scroll = Ui.CreateScrollView(area, "Scroll", out var content);
        scroll.MovementType = ScrollMovementType.Clamped;
        content.SizeDelta = new Vector2(0, 1000);
        // Position 1 is the top and 0 the bottom. The content can move 1000 - 400 = 600, so its y
        // is 600 * (1 - position), which makes 300 at 0.5.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        f.Host.Drag(new Vector2(200, 390), new Vector2(200, -2000), steps: 4); // far past the bottom
        f.Host.RunFrames(30);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        // Hitting the limit must also end the motion, or the view would go on coasting against it.
        Assert.Equal(0f, scroll.Velocity.Y);

        // Values set from code are limited too: 2 ends up as 1.
        scroll.VerticalNormalizedPosition = 2f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);

        f.Host.Drag(new Vector2(200, 10), new Vector2(200, 3000), steps: 4); // far past the top
        f.Host.RunFrames(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void AFlickCoastsAndSlowsAndElasticSpringsBack()
    {
        using var f = new UiFixture();
        var area = f.At(f.Root, "Area", 0, 0, 400, 400);
        var scroll = Ui.CreateScrollView(area, "Scroll", out var content);
        content.SizeDelta = new Vector2(0, 5000);
        var moved = 0;
        scroll.onValueChanged.AddListener(_ => moved++);

        // An upward drag of 200 moves the content up and leaves a positive velocity, which carries
        // it on after the release.
        f.Host.Drag(new Vector2(200, 350), new Vector2(200, 150), steps: 4);
        var atRelease = content.AnchoredPosition.Y;
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 0f, $"velocity {speed}");
        f.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Assert.True(scroll.Velocity.Y < speed);
        Assert.True(moved > 0);

        scroll.StopMovement();
        var y = content.AnchoredPosition.Y;
        f.Host.RunFrames(5);
        // Compared exactly, since StopMovement must leave no leftover speed to move the content in
        // the next frames.
        Assert.Equal(y, content.AnchoredPosition.Y);

        // Pulled past the top, an elastic view springs back to it.
        scroll.VerticalNormalizedPosition = 1f;
        f.Host.Drag(new Vector2(200, 50), new Vector2(200, 350), steps: 4);
        // Below zero means pulled past the top. This view keeps its default movement type, unlike
        // the clamped one in the test above.
        Assert.True(content.AnchoredPosition.Y < 0f);
        f.Host.RunSeconds(2f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
