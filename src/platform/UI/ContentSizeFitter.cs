/*
 * Registers with the UiSystem while enabled; each Apply picks a size source on the same object and
 * writes its preferred size to the rect node on the axes set to PreferredSize. The result tells
 * the caller whether either axis moved.
 */
namespace Kraken.Platform.UI;

/// <summary>Sizes its object's rectangle to the preferred size of its layout group (or of its text or image), in the layout pass.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now; true when the size changed.</summary>
    public bool Apply()
    {
        if (!IsRunning || !SceneObject.ActiveInHierarchy)
            return false;
        var source = Source();
        if (source == null)
            return false;
        var rect = GetComponent<RectNode>();
        if (rect == null)
            return false;
        var changed = false;
        if (HorizontalFit == FitMode.PreferredSize)
            changed |= Fit(rect, RectAxis.Horizontal, source.PreferredWidth);
        // The height is read after the width was written, so a source whose height depends on its
        // width, such as a flexible grid, answers for the new width.
        if (VerticalFit == FitMode.PreferredSize)
            changed |= Fit(rect, RectAxis.Vertical, source.PreferredHeight);
        return changed;
    }

    private static bool Fit(RectNode rect, RectAxis axis, float size)
    {
        // A negative size means the source has no preference, as with an Image without a sprite.
        if (size < 0f)
            return false;
        var current = axis == RectAxis.Vertical ? rect.Rect.Height : rect.Rect.Width;
        // Differences under 0.001 count as equal, so rounding alone does not report a change.
        if (MathF.Abs(current - size) < 0.001f)
            return false;
        rect.SetSizeWithCurrentAnchors(axis, size);
        return true;
    }

    /// <summary>
    /// A running layout group wins wherever it stands in the component list; otherwise the first
    /// running layout element is used.
    /// </summary>
    private ILayoutElement? Source()
    {
        var comps = SceneObject.Components;
        ILayoutElement? other = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup g && g.IsRunning)
                return g;
            if (other == null && comps[i] is ILayoutElement e and Behaviour { IsRunning: true })
                other = e;
        }
        return other;
    }

    protected internal override void OnEnable() => Engine.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable() => Engine.GetSystem<UiSystem>().Unregister(this);
}
