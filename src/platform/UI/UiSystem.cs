using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// The UI of one engine: the screen size the canvases cover, the canvases themselves, layout passes,
/// hit tests and the draw list the host renders. Created on first use
/// (<c>engine.GetSystem&lt;UiSystem&gt;()</c>); it creates the <see cref="EventSystem"/> with it.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly List<LayoutGroup> _layoutGroups = new();
    private readonly List<ContentSizeFitter> _fitters = new();
    private readonly UiDrawList _drawList = new();
    private readonly UiMeshBuilder _mesh = new();
    private readonly SpriteRegistry _sprites = new();
    private IFontMetrics _fontMetrics = FixedAdvanceFontMetrics.Default;
    private int _canvasSequence;
    private int _spriteVersion;
    private int _layoutFrame = -1;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; private set; } = 720;

    public int ScreenHeight { get; private set; } = 1280;

    /// <summary>Counts screen size changes.</summary>
    public int ScreenVersion { get; private set; }

    /// <summary>Font measurement for labels that do not set their own (the desktop supplies its font's).</summary>
    public IFontMetrics FontMetrics
    {
        get => _fontMetrics;
        set => _fontMetrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sprites for rich-text sprite tags, when <see cref="SpriteLookup"/> is not set.</summary>
    public SpriteRegistry Sprites => _sprites;

    /// <summary>Replaces <see cref="Sprites"/> as the source of sprite tags (call <see cref="NotifySpritesChanged"/> when it changes).</summary>
    public SpriteLookup? SpriteLookup { get; set; }

    /// <summary>Moves when sprites for tags may have changed; labels lay out again when it does.</summary>
    public int SpriteVersion => _spriteVersion + _sprites.Version;

    /// <summary>The draw list of the last <see cref="BuildDrawList"/>.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>Canvases drawing on their own (roots and nested ones that override sorting), back to front, as of the last layout pass or hit test.</summary>
    public IReadOnlyList<Canvas> DrawOrder => _drawOrder;

    public EventSystem EventSystem => Engine.GetSystem<EventSystem>();

    /// <summary>Sets the engine's screen size; the UI follows the engine's screen.</summary>
    public void SetScreenSize(int width, int height) => Engine.Screen.SetSize(width, height);

    private void FollowScreen()
    {
        var screen = Engine.Screen;
        if (screen.Width == ScreenWidth && screen.Height == ScreenHeight)
            return;
        ScreenWidth = screen.Width;
        ScreenHeight = screen.Height;
        ScreenVersion++;
    }

    public void NotifySpritesChanged() => _spriteVersion++;

    /// <summary>A sprite for a tag: from <see cref="SpriteLookup"/> if set, else from <see cref="Sprites"/>.</summary>
    public Rendering.Sprite? FindSprite(ReadOnlySpan<char> name, int index) =>
        SpriteLookup != null ? SpriteLookup(name, index) : _sprites.Find(name, index);

    /// <summary>Screen point (top-left origin) to UI world space (bottom-left origin, +y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    public Vector2 WorldToScreen(Vector2 world) => new(world.X, ScreenHeight - world.Y);

    protected internal override void OnAttached()
    {
        ScreenWidth = Engine.Screen.Width;
        ScreenHeight = Engine.Screen.Height;
        Engine.Screen.SizeChanged += FollowScreen;
        Engine.GetSystem<EventSystem>();
    }

    protected internal override void Step()
    {
        if (_layoutFrame != Engine.Time.FrameCount)
            UpdateLayout();
    }

    internal void EnsureLayoutThisFrame()
    {
        if (_layoutFrame != Engine.Time.FrameCount)
            UpdateLayout();
    }

    // ---- registration ----

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c))
            return;
        c.Sequence = ++_canvasSequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(LayoutGroup g)
    {
        if (!_layoutGroups.Contains(g))
            _layoutGroups.Add(g);
    }

    internal void Unregister(LayoutGroup g) => _layoutGroups.Remove(g);

    internal void Register(ContentSizeFitter f)
    {
        if (!_fitters.Contains(f))
            _fitters.Add(f);
    }

    internal void Unregister(ContentSizeFitter f) => _fitters.Remove(f);

    // ---- layout ----

    /// <summary>
    /// Lays out every canvas: content size fitters, then layout groups whose children or size changed
    /// (repeated a few times so nested fits settle), then every rect node's placement is brought up to
    /// date. Runs at the input phase each frame and before the draw list is built.
    /// </summary>
    public void UpdateLayout()
    {
        _layoutFrame = Engine.Time.FrameCount;
        RefreshDrawOrder();
        for (var pass = 0; pass < 4; pass++)
        {
            var changed = false;
            for (var i = 0; i < _fitters.Count; i++)
                changed |= _fitters[i].Apply();
            for (var i = 0; i < _layoutGroups.Count; i++)
                changed |= _layoutGroups[i].RebuildIfChanged();
            if (!changed)
                break;
        }
        for (var i = 0; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            if (c.IsRootCanvas)
                ResolveTree(c.Node, null);
        }
    }

    private static void ResolveTree(Node node, RectNode? parent)
    {
        var rect = node.SceneObject.GetComponent<RectNode>();
        if (rect == null || !node.SceneObject.ActiveSelf)
            return;
        rect.Resolve(parent);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            ResolveTree(children[i], rect);
    }

    private void RefreshDrawOrder()
    {
        _drawOrder.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRunning || !c.IsAlive)
                continue;
            if (c.OverrideSorting || c.IsRootCanvas)
                _drawOrder.Add(c);
        }
        // Insertion sort: stable, no allocation, and the list is short and usually sorted already.
        for (var i = 1; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            var j = i - 1;
            while (j >= 0 && Compare(_drawOrder[j], c) > 0)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }
            _drawOrder[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var s = a.SortOrder.CompareTo(b.SortOrder);
        return s != 0 ? s : a.Sequence.CompareTo(b.Sequence);
    }

    // ---- drawing ----

    /// <summary>Lays out and fills <see cref="DrawList"/> with this frame's UI, back to front.</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        _drawList.Clear();
        for (var i = 0; i < _drawOrder.Count; i++)
        {
            var canvas = _drawOrder[i];
            var alpha = 1f;
            var hasScissor = false;
            var scissor = default(RectF);
            if (!canvas.IsRootCanvas)
                InheritedState(canvas.SceneObject, out alpha, out hasScissor, out scissor);
            Draw(canvas.Node, canvas.RectNode.Parent, canvas.SortOrder, alpha, hasScissor, scissor, isCanvasRoot: true);
        }
        return _drawList;
    }

    private void Draw(Node node, RectNode? parent, int sortOrder, float alpha, bool hasScissor, RectF scissor, bool isCanvasRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf)
            return;
        var rect = obj.GetComponent<RectNode>();
        if (rect == null)
            return;
        if (isCanvasRoot)
            rect.EnsureLayout();
        else
            rect.Resolve(parent);
        if (!isCanvasRoot && obj.GetComponent<Canvas>() is { } nested && (!nested.IsRunning || nested.OverrideSorting))
            return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsRunning: true })
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        var graphic = obj.GetComponent<Graphic>();
        if (graphic is { IsRunning: true } && alpha > 0f && graphic.Color.a * graphic.TintColor.a > 0f)
            EmitGraphic(graphic, rect, sortOrder, alpha, hasScissor, scissor);

        var mask = obj.GetComponent<RectMask>();
        if (mask is { IsRunning: true })
        {
            var r = rect.GetScreenRectResolved();
            scissor = hasScissor ? scissor.Intersect(r) : r;
            hasScissor = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Draw(children[i], rect, sortOrder, alpha, hasScissor, scissor, false);
    }

    private void EmitGraphic(Graphic graphic, RectNode rect, int sortOrder, float alpha, bool hasScissor, RectF scissor)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCornersResolved(corners);
        if (hasScissor)
        {
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            // Culled when wholly outside the clip (text may overflow its rectangle, so it is kept).
            if (graphic is not UiText && !RectF.FromMinMax(min, max).Overlaps(scissor))
                return;
        }
        var quad = new ScreenQuad { BottomLeft = corners[0], TopLeft = corners[1], TopRight = corners[2], BottomRight = corners[3] };
        _mesh.Begin(_drawList, graphic, rect.ResolvedRect, rect.ScreenMatrix(), alpha, hasScissor, scissor, sortOrder, quad);
        try
        {
            graphic.PopulateMesh(_mesh);
        }
        catch (Exception ex)
        {
            Engine.ReportHookException(graphic, "OnPopulateMesh", ex);
        }
        finally
        {
            _mesh.End();
        }
    }

    /// <summary>Group alpha and mask clip reaching an object from above (for canvases drawn on their own).</summary>
    private static void InheritedState(SceneObject obj, out float alpha, out bool hasScissor, out RectF scissor)
    {
        alpha = 1f;
        var alphaDone = false;
        hasScissor = false;
        scissor = default;
        for (var n = obj.Node.Parent; n != null; n = n.Parent)
        {
            var o = n.SceneObject;
            if (!alphaDone && o.GetComponent<CanvasGroup>() is { IsRunning: true } g)
            {
                alpha *= g.Alpha;
                alphaDone = g.IgnoreParentGroups;
            }
            if (o.GetComponent<RectMask>() is { IsRunning: true } m)
            {
                var r = m.RectNode.GetScreenRect();
                scissor = hasScissor ? scissor.Intersect(r) : r;
                hasScissor = true;
            }
        }
        var own = obj.GetComponent<CanvasGroup>();
        if (own is { IsRunning: true })
            alpha = own.IgnoreParentGroups ? 1f : alpha;
    }

    // ---- hit tests ----

    /// <summary>
    /// The topmost graphic that takes a hit at a screen point (pixels, top-left origin): canvases from
    /// the highest sort order down, and inside a canvas the last drawn first. Graphics that are not
    /// raycast targets, disabled, clipped away by a mask, or under a group that does not block raycasts
    /// are passed over.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        RefreshDrawOrder();
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var canvas = _drawOrder[i];
            if (!canvas.IsRunning || !canvas.SceneObject.ActiveInHierarchy)
                continue;
            var blocks = true;
            if (!canvas.IsRootCanvas)
            {
                var parent = canvas.Node.Parent!.SceneObject;
                blocks = CanvasGroup.BlocksRaycastsInHierarchy(parent) || HasIgnoringGroup(canvas.SceneObject);
                if (!InsideMasksAbove(canvas.SceneObject, screenPoint))
                    continue;
            }
            var hit = RaycastNode(canvas.Node, canvas.RectNode.Parent, screenPoint, blocks, isCanvasRoot: true);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static bool HasIgnoringGroup(SceneObject o) =>
        o.GetComponent<CanvasGroup>() is { IsRunning: true, IgnoreParentGroups: true };

    private static bool InsideMasksAbove(SceneObject obj, Vector2 p)
    {
        for (var n = obj.Node.Parent; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<RectMask>() is { IsRunning: true } m && !m.RectNode.GetScreenRect().Contains(p))
                return false;
        }
        return true;
    }

    private static Graphic? RaycastNode(Node node, RectNode? parent, Vector2 p, bool blocks, bool isCanvasRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf)
            return null;
        var rect = obj.GetComponent<RectNode>();
        if (rect == null)
            return null;
        if (isCanvasRoot)
            rect.EnsureLayout();
        else
            rect.Resolve(parent);
        if (!isCanvasRoot && obj.GetComponent<Canvas>() is { } nested && (!nested.IsRunning || nested.OverrideSorting))
            return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsRunning: true })
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;

        var mask = obj.GetComponent<RectMask>();
        var childrenReachable = mask is not { IsRunning: true } || rect.GetScreenRectResolved().Contains(p);
        if (childrenReachable)
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = RaycastNode(children[i], rect, p, blocks, false);
                if (hit != null)
                    return hit;
            }
        }
        var graphic = obj.GetComponent<Graphic>();
        if (blocks && graphic is { IsRunning: true, RaycastTarget: true } && rect.ContainsResolved(p) && graphic.IsRaycastLocationValid(p))
            return graphic;
        return null;
    }
}
