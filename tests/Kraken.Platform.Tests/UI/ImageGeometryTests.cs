/*
 * Checks the triangles that filled and sliced images put in the draw list. MakeImage places one
 * image at a known screen rect, Triangles rebuilds the draw list and picks out that image's mesh,
 * and the tests compare areas, edges and texture coordinates with values worked out by hand. Since
 * Triangles returns a snapshot, it has to be called again after each change to the image.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>Screen-space triangles of one graphic from the draw list.</summary>
    private static List<(UiVertex a, UiVertex b, UiVertex c)> Triangles(UiSystem ui, Graphic g)
    {
        var list = ui.BuildDrawList();
        var tris = new List<(UiVertex, UiVertex, UiVertex)>();
        foreach (var cmd in list.Commands)
        {
            // The list holds the commands of the whole UI, so other graphics and non-mesh commands
            // are skipped.
            if (cmd.Source != g || cmd.Kind != UiDrawKind.Mesh)
                continue;
            var idx = list.GetIndices(cmd);
            var v = list.Vertices;
            // Indices come in threes and point into the list's shared vertex array, not into a
            // slice for this command.
            for (var i = 0; i < idx.Length; i += 3)
                tris.Add((v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]));
        }
        return tris;
    }

    /// <summary>
    /// Signed area: half the cross product of two edges. With y growing downwards, clockwise on
    /// screen is positive: (0,0), (10,0), (10,10) gives (10 * 10 - 0 * 10) / 2 = 50, and swapping
    /// two corners gives -50.
    /// </summary>
    private static float Area((UiVertex a, UiVertex b, UiVertex c) t)
    {
        var ab = t.b.Position - t.a.Position;
        var ac = t.c.Position - t.a.Position;
        return (ab.X * ac.Y - ab.Y * ac.X) * 0.5f;
    }

    private static Image MakeImage(UiFixture f, ImageType type, FillMethod method, float fill)
    {
        // 200 x 100 at (100, 100) on screen.
        var img = f.At(f.Root, "Img", 100, 100, 200, 100).AddImage(Color.White);
        img.Type = type;
        img.FillMethod = method;
        img.FillAmount = fill;
        return img;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Radial360CoversItsShareOfTheArea(float fill)
    {
        using var f = new UiFixture();
        var img = MakeImage(f, ImageType.Filled, FillMethod.Radial360, fill);
        // FillOrigin is a plain int that takes values of different enums, here Origin360 and in
        // the horizontal test OriginHorizontal, hence the cast.
        img.FillOrigin = (int)Origin360.Bottom;
        img.FillClockwise = true;

        var tris = Triangles(f.Ui, img);
        var area = 0f;
        var centroid = Vector2.Zero;
        foreach (var t in tris)
        {
            var a = Area(t);
            Assert.True(a > 0f, "every triangle is wound the same way (clockwise on screen)");
            area += a;
            // Sums triangle centroids weighted by area. Dividing by the total area below gives the
            // centroid of the whole shape; that is done only for non-zero fills, so it never
            // divides by zero.
            centroid += a * (t.a.Position + t.b.Position + t.c.Position) / 3f;
        }
        // A fill of 0.25 must cover 5000 of the 20000 square pixels. At 0 the loop may have no
        // triangles to visit and the area stays 0.
        Assert.Equal(fill * 200 * 100, area, 1);
        if (fill == 0.25f)
        {
            // Clockwise on screen from the bottom sweeps to the left: the lower-left quarter.
            centroid /= area;
            Assert.True(centroid.X < 200 && centroid.Y > 150, $"centroid {centroid}");
        }
        if (fill == 0.5f)
        {
            centroid /= area;
            // Half a turn from the bottom covers the left half, so the centroid lies left of the
            // centre (200, 150) and level with it.
            Assert.True(centroid.X < 200 && MathF.Abs(centroid.Y - 150) < 0.01f, $"centroid {centroid}");
        }
    }

    [Theory]
    [InlineData(0f, OriginHorizontal.Left, 0f, 0f)]
    [InlineData(0.25f, OriginHorizontal.Left, 100f, 150f)]
    [InlineData(0.5f, OriginHorizontal.Left, 100f, 200f)]
    [InlineData(1f, OriginHorizontal.Left, 100f, 300f)]
    [InlineData(0.25f, OriginHorizontal.Right, 250f, 300f)]
    public void HorizontalFillCutsTheQuadAndItsTextureCoordinates(float fill, OriginHorizontal origin, float x0, float x1)
    {
        using var f = new UiFixture();
        var tex = new Texture2D(100, 100);
        var img = MakeImage(f, ImageType.Filled, FillMethod.Horizontal, fill);
        img.FillOrigin = (int)origin;
        img.Sprite = new Sprite("S", tex, 0, 0, 100, 100);

        var tris = Triangles(f.Ui, img);
        if (fill == 0f)
        {
            Assert.Empty(tris);
            return;
        }
        Assert.Equal(2, tris.Count);
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        var minU = float.MaxValue;
        var maxU = float.MinValue;
        foreach (var t in tris)
        {
            foreach (var v in new[] { t.a, t.b, t.c })
            {
                minX = MathF.Min(minX, v.Position.X);
                maxX = MathF.Max(maxX, v.Position.X);
                minU = MathF.Min(minU, v.Uv.X);
                maxU = MathF.Max(maxU, v.Uv.X);
                Assert.InRange(v.Position.Y, 100f, 200f);
            }
        }
        Assert.Equal(x0, minX, 3);
        Assert.Equal(x1, maxX, 3);
        // The quad spans x 100 to 300 and the sprite fills its texture, so u is (x - 100) / 200. A
        // quarter from the right gives x 250 to 300 and u 0.75 to 1: the picture is cut, not
        // squeezed.
        Assert.Equal((x0 - 100) / 200, minU, 4);
        Assert.Equal((x1 - 100) / 200, maxU, 4);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndASlicedFillCutsThem()
    {
        using var f = new UiFixture();
        var tex = new Texture2D(40, 40);
        // 10-pixel border all round, at 100 pixels per unit: 10 units.
        var sprite = new Sprite("Bar", tex, 0, 0, 40, 40, new Vector4(10, 10, 10, 10));
        var img = MakeImage(f, ImageType.Sliced, FillMethod.Horizontal, 1f);
        img.Sprite = sprite;

        var tris = Triangles(f.Ui, img);
        Assert.Equal(18, tris.Count); // nine quads
        // The set drops equal values, leaving just the column edges: the outer sides at 100 and
        // 300, and the borders 10 in from each.
        var xs = new SortedSet<float>();
        foreach (var t in tris)
        {
            xs.Add(t.a.Position.X);
            xs.Add(t.b.Position.X);
            xs.Add(t.c.Position.X);
        }
        Assert.Equal([100f, 110f, 290f, 300f], xs);

        img.Type = ImageType.SlicedFilled;
        // The cut is measured over the full width, borders included: 100 + 0.5 * 200 = 200.
        img.FillAmount = 0.5f;
        tris = Triangles(f.Ui, img);
        var maxX = 0f;
        var total = 0f;
        foreach (var t in tris)
        {
            maxX = MathF.Max(maxX, MathF.Max(t.a.Position.X, MathF.Max(t.b.Position.X, t.c.Position.X)));
            total += Area(t);
        }
        Assert.Equal(200f, maxX, 3);
        Assert.Equal(100 * 100, total, 1);
        // Two columns of three rows remain, at two triangles a quad: 2 * 3 * 2 = 12.
        Assert.Equal(12, tris.Count); // left column, middle column cut at the fill

        img.FillAmount = 2f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Empty(Triangles(f.Ui, img));
    }
}
