using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle by anchors, pivot, anchored position
/// and size delta.
/// <para>
/// Spaces. Layout values use the usual y-up convention: anchors and pivot go from (0,0) at the parent's
/// bottom-left to (1,1) at its top-right, and a positive anchored y moves up. <see cref="Rect"/> is in the
/// node's own space, relative to its pivot. The node's world space (what <see cref="Node.Position"/>
/// reports for UI objects) is screen pixels with the origin at the bottom-left, +y up. Screen space —
/// what pointer input, hit tests, <see cref="GetWorldCorners"/> and the draw list use — is pixels with
/// the origin at the TOP-left, +y down.
/// </para>
/// <para>
/// The node owns its <see cref="Node.LocalPosition"/> (x, y): layout writes it (pivot relative to the
/// parent's pivot), and a direct write to it (a tween, a shake) is read back as a change of the anchored
/// position, so both views stay in step. Rotation (about Z) and scale are the node's own local values.
/// Layout is resolved lazily: reading a value re-resolves this node only when it or a parent changed.
/// </para>
/// </summary>
public sealed class RectNode : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    private bool _dirty = true;
    private RectNode? _parentSeen;
    private int _parentVersionSeen = -1;
    private int _version;
    private RectF _rect;
    private Vector2 _anchorReference;
    private Vector2 _writtenLocal;
    private bool _hasWritten;
    private float _rootScale;
    private int _rootScreenW;
    private int _rootScreenH;
    private UiSystem? _ui;
    private RectNode? _parentCache;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Pivot position relative to the anchor reference point, in parent units, +y up.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromNode();
            return _anchoredPosition;
        }
        set
        {
            SyncFromNode();
            Set(ref _anchoredPosition, value);
        }
    }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>Local rotation about Z in degrees (counter-clockwise on screen).</summary>
    public float Rotation
    {
        get => MathUtil.ToEuler(Node.LocalRotation).Z;
        set => Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Local scale in x and y.</summary>
    public Vector2 Scale
    {
        get
        {
            var s = Node.LocalScale;
            return new Vector2(s.X, s.Y);
        }
        set => Node.LocalScale = new Vector3(value.X, value.Y, Node.LocalScale.Z);
    }

    /// <summary>The rectangle in the node's own space, relative to its pivot (+y up).</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The pivot's position in the parent's space (the node's local x and y).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            EnsureLayout();
            return _anchorReference + _anchoredPosition;
        }
        set
        {
            EnsureLayout();
            AnchoredPosition = value - _anchorReference;
        }
    }

    /// <summary>Counts changes of <see cref="Rect"/>; children re-resolve when their parent's count moves.</summary>
    public int LayoutVersion
    {
        get
        {
            EnsureLayout();
            return _version;
        }
    }

    /// <summary>The rect node of the parent object, if it has one.</summary>
    public RectNode? Parent
    {
        get
        {
            var p = Node.Parent;
            if (p == null)
                return null;
            // Cached: layout asks for the parent at every level of every query.
            if (_parentCache != null && ReferenceEquals(_parentCache.Node, p) && _parentCache.Stage != LifecycleStage.Destroyed)
                return _parentCache;
            return _parentCache = p.SceneObject.GetComponent<RectNode>();
        }
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The outermost canvas above this object (the one that maps to the screen).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var n = Node; n != null; n = n.Parent)
            {
                var c = n.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    found = c;
            }
            return found;
        }
    }

    internal UiSystem Ui => _ui ??= Engine.GetSystem<UiSystem>();

    // ---- building helpers (chainable) ----

    public RectNode SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    public RectNode SetPivot(Vector2 pivot)
    {
        Pivot = pivot;
        return this;
    }

    public RectNode SetPosition(Vector2 anchoredPosition)
    {
        AnchoredPosition = anchoredPosition;
        return this;
    }

    public RectNode SetSize(Vector2 sizeDelta)
    {
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public RectNode StretchFull() => StretchFull(0f, 0f, 0f, 0f);

    /// <summary>Fills the parent less the given insets (parent units).</summary>
    public RectNode StretchFull(float left, float bottom, float right, float top)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * _pivot.X, bottom - (bottom + top) * _pivot.Y);
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var sd = _sizeDelta;
        var span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0)
            sd.X = size - span;
        else
            sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors this node to one edge of its parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var vertical = edge is RectEdge.Top or RectEdge.Bottom;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var amin = _anchorMin;
        var amax = _anchorMax;
        var sd = _sizeDelta;
        var pos = AnchoredPosition;
        if (vertical)
        {
            amin.Y = anchor;
            amax.Y = anchor;
            sd.Y = size;
            pos.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        else
        {
            amin.X = anchor;
            amax.X = anchor;
            sd.X = size;
            pos.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        AnchorMin = amin;
        AnchorMax = amax;
        SizeDelta = sd;
        AnchoredPosition = pos;
    }

    // ---- screen queries ----

    /// <summary>
    /// Writes the four corners in screen pixels (top-left origin): the rectangle's own bottom-left,
    /// top-left, top-right and bottom-right, after rotation and scale.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("needs room for four corners", nameof(corners));
        EnsureLayout();
        GetWorldCornersResolved(corners);
    }

    /// <summary>The screen-space bounding box of the rectangle (top-left origin).</summary>
    public RectF GetScreenRect()
    {
        EnsureLayout();
        return GetScreenRectResolved();
    }

    /// <summary>Whether a screen point (pixels, top-left origin) lies inside the rectangle, rotation and scale included.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        EnsureLayout();
        return ContainsResolved(screenPoint);
    }

    /// <summary><see cref="Contains"/> for a node the caller has just resolved.</summary>
    internal bool ContainsResolved(Vector2 screenPoint) =>
        ScreenMatrix().TryInvert(screenPoint, out var local) && _rect.Contains(local);

    /// <summary>The rectangle as last resolved (callers resolve first).</summary>
    internal RectF ResolvedRect => _rect;

    internal void GetWorldCornersResolved(Span<Vector2> corners)
    {
        var r = _rect;
        var m = ScreenMatrix();
        corners[0] = m.Apply(new Vector2(r.XMin, r.YMin));
        corners[1] = m.Apply(new Vector2(r.XMin, r.YMax));
        corners[2] = m.Apply(new Vector2(r.XMax, r.YMax));
        corners[3] = m.Apply(new Vector2(r.XMax, r.YMin));
    }

    internal RectF GetScreenRectResolved()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCornersResolved(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>Screen point (top-left origin) to this node's own space; false when the node is scaled to nothing.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        EnsureLayout();
        return ScreenMatrix().TryInvert(screenPoint, out local);
    }

    /// <summary>A point of this node's own space in screen pixels (top-left origin).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return ScreenMatrix().Apply(local);
    }

    /// <summary>The pivot in screen pixels (top-left origin).</summary>
    public Vector2 ScreenPosition => LocalToScreen(Vector2.Zero);

    internal ScreenTransform ScreenMatrix() => ScreenTransform.From(Node.LocalToWorldMatrix, Ui.ScreenHeight);

    // ---- layout ----

    /// <summary>Brings this node and its parents up to date (cheap when nothing changed).</summary>
    public void EnsureLayout()
    {
        var parent = Parent;
        parent?.EnsureLayout();
        Resolve(parent);
    }

    /// <summary>Marks the layout of this node to be recomputed at the next read.</summary>
    public void SetLayoutDirty() => _dirty = true;

    /// <summary>Resolves this node against an already resolved parent (or none).</summary>
    internal void Resolve(RectNode? parent)
    {
        if (parent == null && SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            ResolveRootCanvas(canvas);
            return;
        }
        SyncFromNode();
        var parentVersion = parent?._version ?? 0;
        if (!_dirty && ReferenceEquals(parent, _parentSeen) && parentVersion == _parentVersionSeen)
            return;
        var parentRect = parent?._rect ?? default;
        var pmin = parentRect.Min;
        var psize = parentRect.Size;
        var aMin = pmin + _anchorMin * psize;
        var aMax = pmin + _anchorMax * psize;
        var size = aMax - aMin + _sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * _pivot;
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            _version++;
        }
        _anchorReference = anchorRef;
        WriteLocal(anchorRef + _anchoredPosition);
        _parentSeen = parent;
        _parentVersionSeen = parentVersion;
        _dirty = false;
    }

    private void ResolveRootCanvas(Canvas canvas)
    {
        var ui = Ui;
        var w = ui.ScreenWidth;
        var h = ui.ScreenHeight;
        var s = canvas.ComputeScaleFactor(w, h);
        if (!_dirty && s == _rootScale && w == _rootScreenW && h == _rootScreenH && _parentSeen == null && _parentVersionSeen == 0)
            return;
        var size = new Vector2(w / s, h / s);
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            _version++;
        }
        _rootScale = s;
        _rootScreenW = w;
        _rootScreenH = h;
        _anchorReference = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        // Canvas space maps onto the screen: the pivot sits at its share of the screen, bottom-left origin.
        var pos = new Vector3(_pivot.X * w, _pivot.Y * h, 0f);
        var scale = new Vector3(s, s, 1f);
        var node = Node;
        if (node.Parent == null)
        {
            if (node.LocalPosition != pos)
                node.LocalPosition = pos;
            if (node.LocalRotation != Quaternion.Identity)
                node.LocalRotation = Quaternion.Identity;
            if (node.LocalScale != scale)
                node.LocalScale = scale;
        }
        else
        {
            node.Position = pos;
            node.Rotation = Quaternion.Identity;
            var ps = node.Parent.LossyScale;
            node.LocalScale = new Vector3(s / (ps.X == 0 ? 1 : ps.X), s / (ps.Y == 0 ? 1 : ps.Y), 1f);
        }
        var lp = node.LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _hasWritten = true;
        _parentSeen = null;
        _parentVersionSeen = 0;
        _dirty = false;
    }

    private void WriteLocal(Vector2 lp)
    {
        var cur = Node.LocalPosition;
        if (cur.X != lp.X || cur.Y != lp.Y)
            Node.LocalPosition = new Vector3(lp.X, lp.Y, cur.Z);
        _writtenLocal = lp;
        _hasWritten = true;
    }

    /// <summary>Reads back a move made directly on the node since layout last wrote it.</summary>
    private void SyncFromNode()
    {
        if (!_hasWritten)
            return;
        var local = Node.LocalPosition;
        if (local.X == _writtenLocal.X && local.Y == _writtenLocal.Y)
            return;
        _anchoredPosition += new Vector2(local.X - _writtenLocal.X, local.Y - _writtenLocal.Y);
        _writtenLocal = new Vector2(local.X, local.Y);
        _dirty = true;
    }

    private Vector2 ParentSize()
    {
        var parent = Parent;
        if (parent != null)
            return parent.Rect.Size;
        return SceneObject.GetComponent<Canvas>() != null ? Rect.Size : Vector2.Zero;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        _dirty = true;
    }

    public override string ToString() => $"RectNode({Name})";
}
