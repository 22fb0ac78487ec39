/*
 * Checks how SlicedFilledImage clamps its fill amount and which part of a nine-slice sprite it
 * draws for a given fill. The drawing tests place a bar of known size with Bar, set its fill, and
 * let Drawn measure the mesh from the engine's draw list. Expected values are therefore screen
 * pixels and triangle counts, two triangles for each visible slice.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Ui;

public class SlicedFilledImageTests
{
    /// <summary>
    /// Infinities go to the nearest limit. NaN needs care because it fails ordinary comparisons and
    /// would slip through a plain clamp; here it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_clamped_to_zero_and_one(float set, float expected)
    {
        using var s = new ElementScene();
        var bar = s.Add<SlicedFilledImage>("Bar");
        bar.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);
    }

    /// <summary>A 200 x 40 bar at screen (100, 100) with a 40 x 40 sprite whose left and right borders are 10 pixels.</summary>
    private static SlicedFilledImage Bar(ElementScene s)
    {
        // The anchored position has y growing upward from the top left corner, so -100 lands at
        // screen y 100, where y grows downward.
        var rect = Kraken.Platform.UI.Ui.Create(s.Canvas, "Bar", Anchors.TopLeft, new Vector2(100, -100), new Vector2(200, 40));
        var bar = rect.SceneObject.AddComponent<SlicedFilledImage>();
        bar.Sprite = new Sprite("Bar", new Texture2D(40, 40), 0, 0, 40, 40, new Vector4(10, 0, 10, 0));
        return bar;
    }

    /// <summary>Screen bounds of everything <paramref name="g"/> put into the draw list, and its triangle count.</summary>
    private static (Vector2 min, Vector2 max, int triangles) Drawn(ElementScene s, Graphic g)
    {
        var list = s.Engine.Ui.BuildDrawList();
        // The bounds start inverted and stay so when nothing is drawn, so for an empty bar just
        // the triangle count means anything.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var triangles = 0;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Source != g || cmd.Kind != UiDrawKind.Mesh)
                continue;
            // Goes through the indices instead of the whole vertex list, which limits the bounds
            // to vertices this graphic uses.
            foreach (var i in list.GetIndices(cmd))
            {
                min = Vector2.Min(min, list.Vertices[i].Position);
                max = Vector2.Max(max, list.Vertices[i].Position);
            }
            triangles += cmd.IndexCount / 3;
        }
        return (min, max, triangles);
    }

    [Fact]
    public void The_bar_draws_its_slices_cut_at_the_fill_from_the_left_whatever_its_image_settings()
    {
        using var s = new ElementScene();
        var bar = Bar(s);
        // Settings of a plain image that must not turn the bar into a simple or radial fill.
        bar.Type = ImageType.Simple;
        bar.FillMethod = FillMethod.Radial360;

        bar.FillAmount = 1f;
        var (min, max, triangles) = Drawn(s, bar);
        Assert.Equal(new Vector2(100, 100), min);
        Assert.Equal(new Vector2(300, 140), max);
        Assert.Equal(6, triangles); // three slices across

        // Half of 200 is 100 pixels: the 10-pixel left border plus 90 of the 180-pixel middle. The
        // right border is not drawn.
        bar.FillAmount = 0.5f;
        (min, max, triangles) = Drawn(s, bar);
        Assert.Equal(new Vector2(100, 100), min);
        Assert.Equal(new Vector2(200, 140), max);
        Assert.Equal(4, triangles); // the rounded start and half the middle

        // 0.02 * 200 = 4 pixels, which ends inside the left border, so a single slice is left and
        // it is cut at x = 104.
        bar.FillAmount = 0.02f;
        (_, max, triangles) = Drawn(s, bar);
        Assert.Equal(104f, max.X, 3);
        Assert.Equal(2, triangles);

        bar.FillAmount = -3f;
        Assert.Equal(0, Drawn(s, bar).triangles);
    }

    [Fact]
    public void The_bar_fills_from_the_chosen_end()
    {
        using var s = new ElementScene();
        var bar = Bar(s);
        // A quarter is 50 of 200 pixels across, and 10 of 40 pixels once the fill is vertical.
        bar.FillAmount = 0.25f;

        bar.FillOrigin = (int)OriginHorizontal.Right;
        var (min, max, _) = Drawn(s, bar);
        Assert.Equal(250f, min.X, 3);
        Assert.Equal(300f, max.X, 3);

        // FillOrigin is a plain int whose meaning depends on the fill method, so it is set again
        // along with the method. Bottom is the larger screen y: 130 to 140.
        bar.FillMethod = FillMethod.Vertical;
        bar.FillOrigin = (int)OriginVertical.Bottom;
        (min, max, _) = Drawn(s, bar);
        Assert.Equal(new Vector2(100, 130), min);
        Assert.Equal(new Vector2(300, 140), max);

        bar.FillOrigin = (int)OriginVertical.Top;
        (min, max, _) = Drawn(s, bar);
        Assert.Equal(new Vector2(100, 100), min);
        Assert.Equal(new Vector2(300, 110), max);
    }
}
