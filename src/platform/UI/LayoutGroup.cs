using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kraken.Platform.UI;

/// <summary>Nine placements in a box, used for text alignment and a layout group's child alignment.</summary>
public enum UiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Insets from a rectangle's edges, in its units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public static RectPadding All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

public static class UiAlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this UiAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 upper, 0.5 middle, 1 lower — measured downward from the top.</summary>
    public static float FromTop(this UiAlignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>Layout settings of one child: leave it out of its parent's layout, or give it a preferred size.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Negative: none (the child's own preferred or current size is used).</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places its active children (those without <see cref="LayoutElement.IgnoreLayout"/>). <see cref="Rebuild"/>
/// places them at once; otherwise the layout pass rebuilds a group whose children, their sizes, its own
/// size or its settings changed, once per change.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectNode> _children = new();
    private RectNode? _rect;
    private RectPadding _padding;
    private UiAlignment _childAlignment = UiAlignment.UpperLeft;
    private int _signature;
    private bool _dirty = true;

    public RectNode RectNode => _rect ??= GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    public RectPadding Padding
    {
        get => _padding;
        set => SetField(ref _padding, value);
    }

    public UiAlignment ChildAlignment
    {
        get => _childAlignment;
        set => SetField(ref _childAlignment, value);
    }

    /// <summary>The children placed by the last rebuild, in order.</summary>
    public IReadOnlyList<RectNode> LayoutChildren => _children;

    public abstract float PreferredWidth { get; }

    public abstract float PreferredHeight { get; }

    /// <summary>Asks for a rebuild at the next layout pass.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Places the children now, so their positions can be read right away.</summary>
    public void Rebuild()
    {
        CollectChildren(_children);
        Arrange(_children);
        for (var i = 0; i < _children.Count; i++)
            _children[i].EnsureLayout();
        _signature = ComputeSignature();
        _dirty = false;
    }

    internal bool RebuildIfChanged()
    {
        if (!IsRunning || !SceneObject.ActiveInHierarchy)
            return false;
        if (!_dirty && ComputeSignature() == _signature)
            return false;
        Rebuild();
        return true;
    }

    /// <summary>Sets the children's anchors, sizes and positions.</summary>
    protected abstract void Arrange(List<RectNode> children);

    /// <summary>Places a child by its top-left corner, measured from the group's top-left (+y down), with a size.</summary>
    protected static void PlaceChild(RectNode child, float left, float top, float width, float height)
    {
        var pivot = child.Pivot;
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(left + width * pivot.X, -(top + height * (1f - pivot.Y)));
    }

    /// <summary>A child's preferred size on one axis: its layout element's, its own element's, or its current size.</summary>
    protected static float PreferredSize(RectNode child, RectAxis axis)
    {
        var vertical = axis == RectAxis.Vertical;
        if (child.GetComponent<LayoutElement>() is { } le)
        {
            var v = vertical ? le.PreferredHeight : le.PreferredWidth;
            if (v >= 0f)
                return v;
        }
        var comps = child.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement e and Behaviour { IsRunning: true })
            {
                var v = vertical ? e.PreferredHeight : e.PreferredWidth;
                if (v >= 0f)
                    return v;
            }
        }
        return vertical ? child.Rect.Height : child.Rect.Width;
    }

    protected void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
    }

    protected void CollectChildren(List<RectNode> into)
    {
        into.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || !o.IsAlive)
                continue;
            var r = o.GetComponent<RectNode>();
            if (r == null || o.GetComponent<LayoutElement>() is { IgnoreLayout: true })
                continue;
            into.Add(r);
        }
    }

    /// <summary>Which children take part and what they ask for, plus the group's own size: a change means rebuild.</summary>
    private int ComputeSignature()
    {
        var h = new HashCode();
        h.Add(RectNode.Rect.Size);
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || !o.IsAlive)
                continue;
            var r = o.GetComponent<RectNode>();
            if (r == null || o.GetComponent<LayoutElement>() is { IgnoreLayout: true })
                continue;
            h.Add(RuntimeHelpers.GetHashCode(r));
            AddChildSignature(ref h, r);
        }
        return h.ToHashCode();
    }

    /// <summary>What of a child's own state the arrangement depends on (its size, for stacking groups).</summary>
    protected virtual void AddChildSignature(ref HashCode h, RectNode child)
    {
    }

    protected internal override void OnEnable()
    {
        _dirty = true;
        Engine.GetSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDisable() => Engine.GetSystem<UiSystem>().Unregister(this);
}

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Fill rows first.</summary>
    Horizontal,

    /// <summary>Fill columns first.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetField(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetField(ref _spacing, value);
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => SetField(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => SetField(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetField(ref _constraint, value);
    }

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetField(ref _constraintCount, Math.Max(1, value));
    }

    public override float PreferredWidth
    {
        get
        {
            CountCells(ActiveChildCount(), out var cols, out _);
            return Padding.Horizontal + cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            CountCells(ActiveChildCount(), out _, out var rows);
            return Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        }
    }

    protected override void Arrange(List<RectNode> children)
    {
        var n = children.Count;
        if (n == 0)
            return;
        CountCells(n, out var cols, out var rows);
        var rect = RectNode.Rect;
        var pad = Padding;
        // Block actually filled, for the child alignment.
        int usedX, usedY;
        if (_startAxis == GridAxis.Horizontal)
        {
            usedX = Math.Clamp(cols, 1, n);
            usedY = Math.Clamp(rows, 1, (n + usedX - 1) / usedX);
        }
        else
        {
            usedY = Math.Clamp(rows, 1, n);
            usedX = Math.Clamp(cols, 1, (n + usedY - 1) / usedY);
        }
        var blockW = usedX * _cellSize.X + (usedX - 1) * _spacing.X;
        var blockH = usedY * _cellSize.Y + (usedY - 1) * _spacing.Y;
        var left0 = pad.Left + (rect.Width - pad.Horizontal - blockW) * ChildAlignment.Horizontal();
        var top0 = pad.Top + (rect.Height - pad.Vertical - blockH) * ChildAlignment.FromTop();
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                x = i % usedX;
                y = i / usedX;
            }
            else
            {
                y = i % usedY;
                x = i / usedY;
            }
            if (_startCorner is GridCorner.UpperRight or GridCorner.LowerRight)
                x = usedX - 1 - x;
            if (_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight)
                y = usedY - 1 - y;
            PlaceChild(children[i], left0 + x * (_cellSize.X + _spacing.X), top0 + y * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }

    private void CountCells(int n, out int cols, out int rows)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                rows = n == 0 ? 0 : (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = n == 0 ? 0 : (n + rows - 1) / rows;
                break;
            default:
            {
                var width = RectNode.Rect.Width - Padding.Horizontal;
                var step = _cellSize.X + _spacing.X;
                cols = step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / step));
                rows = n == 0 ? 0 : (n + cols - 1) / cols;
                break;
            }
        }
    }

    private int ActiveChildCount()
    {
        var count = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.ActiveSelf && o.IsAlive && o.GetComponent<RectNode>() != null && o.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                count++;
        }
        return count;
    }
}

/// <summary>Stacks children in a column (vertical) or a row (horizontal).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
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
        var controlMain = vertical ? _controlHeight : _controlWidth;
        var controlCross = vertical ? _controlWidth : _controlHeight;
        var expandMain = vertical ? _expandHeight : _expandWidth;
        var expandCross = vertical ? _expandWidth : _expandHeight;

        var total = 0f;
        for (var i = 0; i < n; i++)
            total += MainSize(children[i], mainAxis, controlMain);
        total += _spacing * (n - 1);
        var extraEach = controlMain && expandMain && total < mainRoom ? (mainRoom - total) / n : 0f;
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

    private static float MainSize(RectNode c, RectAxis axis, bool control) =>
        control ? PreferredSize(c, axis) : axis == RectAxis.Vertical ? c.Rect.Height : c.Rect.Width;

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

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum FitMode
{
    Unconstrained,

    /// <summary>Size to the preferred size of the object's layout group or graphic.</summary>
    PreferredSize,
}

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
        if (VerticalFit == FitMode.PreferredSize)
            changed |= Fit(rect, RectAxis.Vertical, source.PreferredHeight);
        return changed;
    }

    private static bool Fit(RectNode rect, RectAxis axis, float size)
    {
        if (size < 0f)
            return false;
        var current = axis == RectAxis.Vertical ? rect.Rect.Height : rect.Rect.Width;
        if (MathF.Abs(current - size) < 0.001f)
            return false;
        rect.SetSizeWithCurrentAnchors(axis, size);
        return true;
    }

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
