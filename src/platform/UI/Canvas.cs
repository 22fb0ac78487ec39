using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// A screen-space overlay: the root of a UI tree. A canvas on a scene object with no canvas above it
/// (a root canvas) covers the whole screen and scales it from a reference resolution; a canvas nested
/// under another is laid out like any rect node and, with <see cref="OverrideSorting"/>, draws and takes
/// pointers at its own <see cref="SortOrder"/>. Canvases draw from low to high sort order; equal orders
/// draw in the order they were enabled. Inside a canvas, children draw after (over) their parents, in
/// sibling order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private bool _overrideSorting;
    private float _match;
    private float _constantScale = 1f;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private RectNode? _rect;
    private UiSystem? _ui;

    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>A nested canvas with this set draws and is hit-tested at its own sort order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Resolution the layout was designed for (used with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"reference resolution {value} must be positive");
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = MathUtil.Clamp01(value);
    }

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor
    {
        get => _constantScale;
        set => _constantScale = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "scale factor must be positive");
    }

    /// <summary>Screen pixels per canvas unit (of the root canvas, for nested ones).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var ui = Ui;
            return root.ComputeScaleFactor(ui.ScreenWidth, ui.ScreenHeight);
        }
    }

    public RectNode RectNode => _rect ??= GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest canvas above this one's object.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
            {
                var c = n.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The outermost canvas (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c != null; c = c.ParentCanvas)
                root = c;
            return root;
        }
    }

    /// <summary>The sort order this canvas draws at: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } p)
                c = p;
            return c._sortOrder;
        }
    }

    internal int Sequence { get; set; }

    internal UiSystem Ui => _ui ??= Engine.GetSystem<UiSystem>();

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return _constantScale;
        var rx = screenWidth / _referenceResolution.X;
        var ry = screenHeight / _referenceResolution.Y;
        var s = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            // Log space so that matching half-way between a 2x wider and a 2x taller screen gives 1.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), _match)),
        };
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    protected internal override void Awake() => _ = RectNode;

    protected internal override void OnEnable() => Ui.Register(this);

    protected internal override void OnDisable() => Ui.Unregister(this);
}
