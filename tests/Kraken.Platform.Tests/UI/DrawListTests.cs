/*
 * Checks the draw list that the UI builds from its canvases: the order of the commands, mask
 * clipping, culling, and that rebuilding it costs no memory. Both tests build a small tree through
 * the fixture and read the list directly, without drawing anything. A later build replaces what a
 * test expects of the earlier one, so counts are read right after building.
 */
using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void CommandsComeInSortOrderThenHierarchyOrderWithMaskClips()
    {
        using var f = new UiFixture();
        // Made before the other elements, so its image can come last only through its higher sort
        // order.
        var top = Ui.CreateCanvas("Top", new Vector2(1000, 2000), 0f, sortOrder: 3);
        var overlay = Ui.CreateImage(top, "Overlay", Color.White);
        var parent = f.At(f.Root, "Parent", 0, 0, 500, 500);
        var parentImage = parent.AddImage(Color.Red);
        parent.SceneObject.AddComponent<RectMask>();
        var child = f.At(parent, "Child", 400, 400, 300, 300).AddImage(Color.Blue);
        var sibling = f.At(f.Root, "Sibling", 0, 0, 10, 10).AddImage(Color.Green);
        var hidden = f.At(f.Root, "Hidden", 0, 0, 10, 10).AddImage(Color.Green);
        // A fully clear graphic produces no command, which is why it is missing from the expected
        // order.
        hidden.Color = Color.Clear;

        var list = f.Ui.BuildDrawList();
        var order = new List<Graphic>();
        foreach (var c in list.Commands)
            order.Add(c.Source);
        Assert.Equal([parentImage, child, sibling, overlay], order);

        var childCmd = list.Commands[1];
        // The child spans 400 to 700 and sticks out of the 500 wide mask, so it is kept but
        // clipped. The masked element's own image carries no clip.
        Assert.True(childCmd.HasScissor);
        Assert.Equal(new RectF(0, 0, 500, 500), childCmd.Scissor);
        Assert.False(list.Commands[0].HasScissor);
        Assert.Equal(3, list.Commands[3].SortOrder);
        Assert.Equal(new Vector2(400, 400), childCmd.Element.TopLeft);
        Assert.Equal(Color.Blue, list.GetVertices(childCmd)[0].Color);

        // A child wholly outside its mask is culled.
        child.RectNode.AnchoredPosition = new Vector2(600, -600);
        Assert.Equal(3, f.Ui.BuildDrawList().CommandCount);
    }

    [Fact]
    public void SteadyStateBuildAllocatesNothing()
    {
        using var f = new UiFixture();
        for (var i = 0; i < 20; i++)
        {
            var r = f.At(f.Root, "Cell" + i, i * 40, 100, 30, 30);
            r.AddImage(Color.White);
            Ui.CreateText(r, "T", "<b>" + i + "</b> <sprite=0>", 12);
        }
        // Warm-up: the first build and two frames may allocate, so they run before the counter is
        // read.
        f.Ui.BuildDrawList();
        f.Host.RunFrames(2);

        // This counts the current thread's allocations, so work moved to another thread would not
        // be noticed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            f.Ui.BuildDrawList();
            f.Ui.UpdateLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
