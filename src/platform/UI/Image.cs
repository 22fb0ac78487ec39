using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>A sprite (or a plain colour without one) drawn simple, nine-sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;
    private float _ppuMultiplier = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Simple and filled images keep the sprite's aspect, shrunk into the rectangle toward the pivot.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (on screen) when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Share of the image shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Sliced images draw their middle when set.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit scale for slice borders (2 halves the borders).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _ppuMultiplier;
        set => _ppuMultiplier = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "multiplier must be positive");
    }

    public float PreferredWidth => Sprite == null ? -1f : Sprite.Width * 100f / Sprite.PixelsPerUnit;

    public float PreferredHeight => Sprite == null ? -1f : Sprite.Height * 100f / Sprite.PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's size (100 sprite pixels per unit at a sprite's 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null)
            return;
        var r = RectNode;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var rect = mesh.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        mesh.SetSprite(Sprite);
        GetSpriteUv(Sprite, out var uvMin, out var uvMax);
        var color = DrawColor;
        switch (Type)
        {
            case ImageType.Simple:
            {
                var r = PreserveAspect ? AspectRect(rect) : rect;
                mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, color);
                break;
            }
            case ImageType.Sliced:
                AddSliced(mesh, rect, rect, uvMin, uvMax, color);
                break;
            case ImageType.SlicedFilled:
                if (_fillAmount > 0f)
                    AddSliced(mesh, rect, FillClip(rect), uvMin, uvMax, color);
                break;
            case ImageType.Filled:
            {
                if (_fillAmount <= 0f)
                    break;
                var r = PreserveAspect ? AspectRect(rect) : rect;
                if (FillMethod == FillMethod.Radial360 && _fillAmount < 1f)
                    AddRadial360(mesh, r, uvMin, uvMax, color);
                else
                    AddClippedQuad(mesh, r.Min, r.Max, uvMin, uvMax, FillClip(r), color);
                break;
            }
        }
    }

    /// <summary>
    /// Texture coordinates of a sprite: <paramref name="uvMin"/> at its bottom-left, <paramref name="uvMax"/>
    /// at its top-right. Sprite rectangles are measured from the texture's top-left, like the texture's rows.
    /// </summary>
    public static void GetSpriteUv(Sprite? sprite, out Vector2 uvMin, out Vector2 uvMax)
    {
        if (sprite?.Texture is not { } tex)
        {
            uvMin = new Vector2(0f, 1f);
            uvMax = new Vector2(1f, 0f);
            return;
        }
        uvMin = new Vector2(sprite.X / tex.Width, (sprite.Y + sprite.Height) / tex.Height);
        uvMax = new Vector2((sprite.X + sprite.Width) / tex.Width, sprite.Y / tex.Height);
    }

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill keeps.</summary>
    protected RectF FillClip(RectF rect)
    {
        var f = _fillAmount;
        if (FillMethod == FillMethod.Vertical)
        {
            var h = rect.Height * f;
            return FillOrigin == (int)OriginVertical.Top
                ? new RectF(rect.X, rect.YMax - h, rect.Width, h)
                : new RectF(rect.X, rect.Y, rect.Width, h);
        }
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            return FillOrigin == (int)OriginHorizontal.Right
                ? new RectF(rect.XMax - w, rect.Y, w, rect.Height)
                : new RectF(rect.X, rect.Y, w, rect.Height);
        }
        return rect;
    }

    /// <summary>Nine-slice geometry of <paramref name="rect"/>, cut to <paramref name="clip"/>.</summary>
    protected void AddSliced(UiMeshBuilder mesh, RectF rect, RectF clip, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var sprite = Sprite;
        var border = sprite?.Border ?? Vector4.Zero;
        if (border == Vector4.Zero)
        {
            AddClippedQuad(mesh, rect.Min, rect.Max, uvMin, uvMax, clip, color);
            return;
        }
        // Borders in canvas units; shrunk together when the rectangle is smaller than both borders.
        var unitsPerPixel = 100f / (sprite!.PixelsPerUnit * _ppuMultiplier);
        var l = border.X * unitsPerPixel;
        var b = border.Y * unitsPerPixel;
        var r = border.Z * unitsPerPixel;
        var t = border.W * unitsPerPixel;
        if (l + r > rect.Width && l + r > 0f)
        {
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (b + t > rect.Height && b + t > 0f)
        {
            var k = rect.Height / (b + t);
            b *= k;
            t *= k;
        }
        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b, rect.YMax - t, rect.YMax];
        var sw = sprite.Width > 0f ? sprite.Width : 1f;
        var sh = sprite.Height > 0f ? sprite.Height : 1f;
        Span<float> us = [uvMin.X, float.Lerp(uvMin.X, uvMax.X, border.X / sw), float.Lerp(uvMin.X, uvMax.X, 1f - border.Z / sw), uvMax.X];
        Span<float> vs = [uvMin.Y, float.Lerp(uvMin.Y, uvMax.Y, border.Y / sh), float.Lerp(uvMin.Y, uvMax.Y, 1f - border.W / sh), uvMax.Y];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter)
                    continue;
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                    continue;
                AddClippedQuad(mesh, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), clip, color);
            }
        }
    }

    /// <summary>A quad cut to <paramref name="clip"/>, texture coordinates interpolated to the cut.</summary>
    protected static void AddClippedQuad(UiMeshBuilder mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, RectF clip, Color color)
    {
        var x0 = MathF.Max(min.X, clip.XMin);
        var x1 = MathF.Min(max.X, clip.XMax);
        var y0 = MathF.Max(min.Y, clip.YMin);
        var y1 = MathF.Min(max.Y, clip.YMax);
        if (x1 <= x0 || y1 <= y0)
            return;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        var u0 = float.Lerp(uvMin.X, uvMax.X, (x0 - min.X) / w);
        var u1 = float.Lerp(uvMin.X, uvMax.X, (x1 - min.X) / w);
        var v0 = float.Lerp(uvMin.Y, uvMax.Y, (y0 - min.Y) / h);
        var v1 = float.Lerp(uvMin.Y, uvMax.Y, (y1 - min.Y) / h);
        mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(u0, v0), new Vector2(u1, v1), color);
    }

    /// <summary>
    /// A radial fill as a triangle fan around the centre. Angles are taken in the rectangle's normalised
    /// square, so a quarter fill always covers a quarter of the area.
    /// </summary>
    private void AddRadial360(UiMeshBuilder mesh, RectF rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var start = (Origin360)FillOrigin switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => -90f,
        };
        // Clockwise on screen is clockwise in the y-up local space too (both views show the same picture).
        var dir = FillClockwise ? -1f : 1f;
        var sweep = _fillAmount * 360f;
        Span<Vector2> pts = stackalloc Vector2[8];
        var n = 0;
        pts[n++] = SquarePoint(start);
        var a = start;
        var remaining = sweep;
        while (n < 7)
        {
            var nextCorner = dir > 0f
                ? 45f + 90f * (MathF.Floor((a - 45f) / 90f) + 1f)
                : 45f + 90f * (MathF.Ceiling((a - 45f) / 90f) - 1f);
            var dist = MathF.Abs(nextCorner - a);
            if (dist >= remaining)
                break;
            pts[n++] = SquarePoint(nextCorner);
            remaining -= dist;
            a = nextCorner;
        }
        pts[n++] = SquarePoint(start + dir * sweep);

        var center = mesh.AddVertex(rect.PointAt(new Vector2(0.5f)), Vector2.Lerp(uvMin, uvMax, 0.5f), color);
        var prev = -1;
        for (var i = 0; i < n; i++)
        {
            var v = mesh.AddVertex(rect.PointAt(pts[i]), Vector2.Lerp(uvMin, uvMax, pts[i]), color);
            // Keep every triangle wound the same way on screen whatever the sweep direction.
            if (prev >= 0)
            {
                if (dir < 0f)
                    mesh.AddTriangle(center, prev, v);
                else
                    mesh.AddTriangle(center, v, prev);
            }
            prev = v;
        }
    }

    /// <summary>Where a ray from the centre of the unit square at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f) + d * t;
        // Snap to the square against rounding so corners and edge midpoints land exactly.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-5f ? 0.5f : v;

    private RectF AspectRect(RectF rect)
    {
        if (Sprite is not { Width: > 0f, Height: > 0f } s)
            return rect;
        var pivot = RectNode.Pivot;
        var spriteAspect = s.Width / s.Height;
        var rectAspect = rect.Width / rect.Height;
        if (rectAspect > spriteAspect)
        {
            var w = rect.Height * spriteAspect;
            return new RectF(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        var h = rect.Width / spriteAspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }
}
