using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// A bar image: the sprite nine-sliced over the whole rectangle and cut by <see cref="Image.FillAmount"/>
/// (clamped to 0..1) from the fill origin, so the bar keeps its rounded start however far it is filled.
/// It fills horizontally unless <see cref="Image.FillMethod"/> is vertical; the image type is not used.
/// </summary>
public sealed class SlicedFilledImage : Image
{
    public SlicedFilledImage()
    {
        Type = ImageType.SlicedFilled;
        FillMethod = FillMethod.Horizontal;
    }

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var rect = mesh.Rect;
        var fill = FillAmount;
        if (rect.Width <= 0f || rect.Height <= 0f || fill <= 0f)
            return;
        mesh.SetSprite(Sprite);
        GetSpriteUv(Sprite, out var uvMin, out var uvMax);
        AddSliced(mesh, rect, FilledPart(rect, fill), uvMin, uvMax, DrawColor);
    }

    private RectF FilledPart(RectF rect, float fill)
    {
        if (FillMethod == FillMethod.Vertical)
        {
            var h = rect.Height * fill;
            return FillOrigin == (int)OriginVertical.Top
                ? new RectF(rect.X, rect.YMax - h, rect.Width, h)
                : new RectF(rect.X, rect.Y, rect.Width, h);
        }
        // A radial sweep has no meaning for a bar: anything but vertical fills across.
        var w = rect.Width * fill;
        return FillOrigin == (int)OriginHorizontal.Right
            ? new RectF(rect.XMax - w, rect.Y, w, rect.Height)
            : new RectF(rect.X, rect.Y, w, rect.Height);
    }
}
