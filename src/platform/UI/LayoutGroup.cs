using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kraken.Platform.UI;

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
