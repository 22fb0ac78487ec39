/*
 * Shares one layout algorithm between columns and rows: IsVertical decides which axis is the main
 * one, along which children follow each other, and which is the cross one. Arrange measures the
 * children, spreads spare room if asked, then places them one after another. Preferred answers
 * both preferred sizes from the children's own preferred sizes, and the same sizes go into the
 * layout signature.
 */
namespace Kraken.Platform.UI;

/// <summary>Stacks children in a column (vertical) or a row (horizontal).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Filled by Preferred and kept between calls so that reading a preferred size needs no new
    /// list; it is separate from the list Arrange is given.
    /// </summary>
    private readonly List<RectNode> _measure = new();
    private float _spacing;
    private bool _controlWidth;
    private bool _controlHeight;
    private bool _expandWidth;
    private bool _expandHeight;

    protected abstract bool IsVertical { get; }

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetField(ref _spacing, value);
    }

    /// <summary>The group sets the children's widths (to their preferred width, or all the room with <see cref="ChildForceExpandWidth"/>).</summary>
    public bool ChildControlWidth
    {
        get => _controlWidth;
        set => SetField(ref _controlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _controlHeight;
        set => SetField(ref _controlHeight, value);
    }

    /// <summary>With <see cref="ChildControlWidth"/>: children share all the width there is.</summary>
    public bool ChildForceExpandWidth
    {
        get => _expandWidth;
        set => SetField(ref _expandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _expandHeight;
        set => SetField(ref _expandHeight, value);
    }

    public override float PreferredWidth => Preferred(RectAxis.Horizontal);

    public override float PreferredHeight => Preferred(RectAxis.Vertical);

    /// <summary>
    /// Mixes both preferred sizes into the hash, so a child that comes to prefer another size, such
    /// as an Image given a different sprite, alters the signature.
    /// </summary>
    protected override void AddChildSignature(ref HashCode h, RectNode child)
    {
        h.Add(PreferredSize(child, RectAxis.Horizontal));
        h.Add(PreferredSize(child, RectAxis.Vertical));
    }

    protected override void Arrange(List<RectNode> children)
    {
        var n = children.Count;
        if (n == 0)
            return;
        var rect = RectNode.Rect;
        var pad = Padding;
        var vertical = IsVertical;
        var mainAxis = vertical ? RectAxis.Vertical : RectAxis.Horizontal;
        var crossAxis = vertical ? RectAxis.Horizontal : RectAxis.Vertical;
        var mainRoom = vertical ? rect.Height - pad.Vertical : rect.Width - pad.Horizontal;
        var crossRoom = vertical ? rect.Width - pad.Horizontal : rect.Height - pad.Vertical;
        // The width and height flags are turned into main and cross flags here, so the code below
        // is written once for both directions.
        var controlMain = vertical ? _controlHeight : _controlWidth;
        var controlCross = vertical ? _controlWidth : _controlHeight;
        var expandMain = vertical ? _expandHeight : _expandWidth;
        var expandCross = vertical ? _expandWidth : _expandHeight;

        var total = 0f;
        for (var i = 0; i < n; i++)
            total += MainSize(children[i], mainAxis, controlMain);
        total += _spacing * (n - 1);
        // Expansion needs control of the main axis and only shares out spare room; children that
        // do not fit are not shrunk. In a column 300 high with spacing 10 and two children of 50,
        // total is 110, each gets 95 more, and they land at 0 and 155, each 145 high.
        var extraEach = controlMain && expandMain && total < mainRoom ? (mainRoom - total) / n : 0f;
        // With the spare room handed out nothing is left to align, so the start offset below
        // becomes just the padding.
        if (extraEach > 0f)
            total = mainRoom;
        var alongAlign = vertical ? ChildAlignment.FromTop() : ChildAlignment.Horizontal();
        var crossAlign = vertical ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        var pos = (vertical ? pad.Top : pad.Left) + (mainRoom - total) * alongAlign;
        for (var i = 0; i < n; i++)
        {
            var c = children[i];
            var main = MainSize(c, mainAxis, controlMain) + extraEach;
            float cross;
            // Force expand on the cross axis counts only when the group controls that size;
            // otherwise the child keeps its current size and is merely aligned.
            if (controlCross)
                cross = expandCross ? crossRoom : PreferredSize(c, crossAxis);
            else
                cross = vertical ? c.Rect.Width : c.Rect.Height;
            var crossPos = (vertical ? pad.Left : pad.Top) + (crossRoom - cross) * crossAlign;
            if (vertical)
                PlaceChild(c, crossPos, pos, cross, main);
            else
                PlaceChild(c, pos, crossPos, main, cross);
            pos += main + _spacing;
        }
    }

    /// <summary>
    /// Without control the child's current rectangle is the measure, so its size is kept and only
    /// its position follows the group.
    /// </summary>
    private static float MainSize(RectNode c, RectAxis axis, bool control) =>
        control ? PreferredSize(c, axis) : axis == RectAxis.Vertical ? c.Rect.Height : c.Rect.Width;

    /// <summary>
    /// Along the stacking axis sizes and gaps add up; across it the largest child decides. Children
    /// of 20, 30 and 50 with spacing 5 and no padding give 110 along, or 50 if those are their
    /// cross sizes. With no children only the padding remains.
    /// </summary>
    private float Preferred(RectAxis axis)
    {
        CollectChildren(_measure);
        var vertical = IsVertical;
        var along = (axis == RectAxis.Vertical) == vertical;
        var sum = 0f;
        var max = 0f;
        for (var i = 0; i < _measure.Count; i++)
        {
            var s = PreferredSize(_measure[i], axis);
            sum += s;
            max = MathF.Max(max, s);
        }
        var pad = axis == RectAxis.Vertical ? Padding.Vertical : Padding.Horizontal;
        return along ? pad + sum + _spacing * Math.Max(0, _measure.Count - 1) : pad + max;
    }
}
