/*
 * Checks which graphic a raycast returns when several overlap at one screen point. The tests build
 * images in a fresh UiFixture, then change one property at a time and raycast again, so later
 * assertions depend on the state left by earlier ones. They cover drawing order within a canvas,
 * sort order between canvases, and clipping by a mask.
 */
using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void TheLastDrawnTargetIsHitFirstAndNonTargetsPassHitsThrough()
    {
        using var f = new UiFixture();
        var back = f.At(f.Root, "Back", 0, 0, 200, 200).AddImage(Color.White);
        var front = f.At(f.Root, "Front", 100, 100, 200, 200).AddImage(Color.White);
        var child = f.At(back.RectNode, "BackChild", 150, 150, 20, 20).AddImage(Color.White);
        // The point lies in all three images: on both axes Back spans 0 to 200, Front 100 to 300
        // and BackChild 150 to 170. Only order and flags can decide the result.
        var p = new Vector2(160, 160);

        Assert.Same(front, f.Ui.Raycast(p)); // a later sibling draws over an earlier sibling's child
        front.RaycastTarget = false;
        Assert.Same(child, f.Ui.Raycast(p));
        child.SceneObject.SetActive(false);
        Assert.Same(back, f.Ui.Raycast(p));
        back.Enabled = false;
        Assert.Null(f.Ui.Raycast(p));

        back.Enabled = true;
        // BackChild's object is still inactive here, so the hit must be Back itself.
        back.RectNode.Node.SetAsLastSibling();
        front.RaycastTarget = true;
        Assert.Same(back, f.Ui.Raycast(p));
    }

    [Fact]
    public void HigherSortOrderCanvasesAreHitFirst()
    {
        using var f = new UiFixture();
        var top = Ui.CreateCanvas("Top", new Vector2(1000, 2000), 0f, sortOrder: 5);
        var lowImage = f.At(f.Root, "Low", 0, 0, 300, 300).AddImage(Color.White);
        var highImage = f.At(top, "High", 0, 0, 300, 300).AddImage(Color.White);
        Assert.Same(highImage, f.Ui.Raycast(new Vector2(10, 10)));

        top.SortOrder = -1;
        f.Ui.UpdateLayout();
        Assert.Same(lowImage, f.Ui.Raycast(new Vector2(10, 10)));

        // A nested canvas overriding its sorting goes above both, though it lives under the low one.
        var nested = Ui.CreateNestedCanvas(lowImage.RectNode, "Popup", 10);
        var popup = Ui.CreateImage(nested, "PopupImage", Color.White);
        f.Ui.UpdateLayout();
        Assert.Same(popup, f.Ui.Raycast(new Vector2(10, 10)));
        Assert.Equal(10, nested.EffectiveSortOrder);
        Assert.Same(f.Canvas, nested.RootCanvas);
        Assert.Same(f.Canvas, popup.RectNode.RootCanvas);

        // Only the nested canvas is switched off. The popup image keeps its own flags, yet must
        // stop taking hits.
        nested.Enabled = false;
        f.Ui.UpdateLayout();
        Assert.Same(lowImage, f.Ui.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void MaskedChildrenTakeNoHitsOutsideTheMask()
    {
        using var f = new UiFixture();
        var view = f.At(f.Root, "View", 0, 0, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        var inside = f.At(view, "Inside", 0, 0, 100, 100).AddImage(Color.White);
        // Spans y 300 to 400, wholly below the mask's bottom edge at 200.
        var outside = f.At(view, "Outside", 0, 300, 100, 100).AddImage(Color.White);

        Assert.Same(inside, f.Ui.Raycast(new Vector2(50, 50)));
        Assert.Null(f.Ui.Raycast(new Vector2(50, 350)));
        view.GetComponent<RectMask>()!.Enabled = false;
        Assert.Same(outside, f.Ui.Raycast(new Vector2(50, 350)));
    }
}
