using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>
/// Terse builders for UI trees in code. Every element is a scene object with a <see cref="RectNode"/>
/// under its parent; the returned components give access to the rest.
/// </summary>
public static class Ui
{
    /// <summary>A root canvas scaled from <paramref name="referenceResolution"/> (match 0 = width, 1 = height).</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortOrder = 0, Node? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        var obj = new SceneObject(engine, name, parent);
        obj.AddComponent<RectNode>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = referenceResolution;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A nested canvas that draws and takes pointers at its own sort order.</summary>
    public static Canvas CreateNestedCanvas(Component parent, string name, int sortOrder)
    {
        var rect = Create(parent, name).StretchFull();
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element centred in its parent, 100 x 100.</summary>
    public static RectNode Create(Component parent, string name)
    {
        var obj = new SceneObject(parent.Engine, name, parent.Node);
        return obj.AddComponent<RectNode>();
    }

    public static RectNode Create(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = Create(parent, name);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An element anchored and pivoted at one point of its parent (e.g. <see cref="Anchors.TopLeft"/>).</summary>
    public static RectNode Create(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Create(parent, name, anchor, anchor, anchor, position, size);

    public static Image AddImage(this RectNode rect, Color color, Sprite? sprite = null)
    {
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        if (sprite != null && sprite.Border != Vector4.Zero)
            img.Type = ImageType.Sliced;
        return img;
    }

    public static UiText AddText(this RectNode rect, string text, float fontSize, Color? color = null, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var t = rect.SceneObject.AddComponent<UiText>();
        t.SetText(text);
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A full-size image element.</summary>
    public static Image CreateImage(Component parent, string name, Color color, Sprite? sprite = null) =>
        Create(parent, name).StretchFull().AddImage(color, sprite);

    /// <summary>A full-size text element.</summary>
    public static UiText CreateText(Component parent, string name, string text, float fontSize, Color? color = null, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var t = Create(parent, name).StretchFull().AddText(text, fontSize, color, alignment);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button: an image background, a centred label child ("Label") and an optional click listener.</summary>
    public static Button CreateButton(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, Sprite? sprite = null)
    {
        var rect = Create(parent, name, anchor, position, size);
        var image = rect.AddImage(Color.White, sprite);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0)
            CreateText(rect, "Label", label, size.Y * 0.5f, Color.Black);
        if (onClick != null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A left-to-right slider: background, "Fill Area/Fill" stretched to the value and "Handle Slide
    /// Area/Handle" at the value.
    /// </summary>
    public static Slider CreateSlider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float handleWidth = 20f)
    {
        var rect = Create(parent, name, anchor, position, size);
        rect.AddImage(Color.Gray);
        var fillArea = Create(rect, "Fill Area").StretchFull();
        var fill = Create(fillArea, "Fill");
        fill.AddImage(Color.Green).RaycastTarget = false;
        fill.SizeDelta = Vector2.Zero;
        var slideArea = Create(rect, "Handle Slide Area").StretchFull(handleWidth * 0.5f, 0f, handleWidth * 0.5f, 0f);
        var handle = Create(slideArea, "Handle");
        handle.SizeDelta = new Vector2(handleWidth, 0f);
        var handleImage = handle.AddImage(Color.White);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// A vertical scroll view filling its parent: a clipped "Viewport" and a "Content" anchored to the
    /// viewport's top, full width, pivot at the top (its height is the caller's, or a fitter's).
    /// </summary>
    public static ScrollRect CreateScrollView(Component parent, string name, out RectNode content)
    {
        var rect = Create(parent, name).StretchFull();
        var scroll = rect.SceneObject.AddComponent<ScrollRect>();
        var viewport = Create(rect, "Viewport").StretchFull();
        viewport.SceneObject.AddComponent<ViewportHitArea>();
        viewport.SceneObject.AddComponent<RectMask>();
        content = Create(viewport, "Content", Anchors.TopLeft, Anchors.TopRight, Anchors.Top, Vector2.Zero, Vector2.Zero);
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return scroll;
    }
}
