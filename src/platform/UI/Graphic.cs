using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// Something the UI draws and hit-tests inside its rect node: a colour, whether it takes pointer hits,
/// and its geometry (given to the draw list by <see cref="OnPopulateMesh"/>). The drawn colour is
/// <see cref="Color"/> times <see cref="TintColor"/> (set by buttons' colour transitions) with the
/// canvas groups' alpha.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectNode? _rect;

    /// <summary>The author's colour; tweens and code change this one.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier applied on top of <see cref="Color"/> by selectables' colour transitions.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Takes pointer hits (hidden or transparent graphics included) when set.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectNode RectNode => _rect ??= GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>The nearest canvas above the graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Colour times tint, before canvas-group alpha.</summary>
    public Color DrawColor => Color * TintColor;

    /// <summary>Alpha on screen: colour, tint and the canvas groups above.</summary>
    public float EffectiveAlpha => Color.a * TintColor.a * CanvasGroup.GetEffectiveAlpha(SceneObject);

    protected internal override void Awake() => _ = RectNode;

    /// <summary>Adds the graphic's geometry in its own space (see <see cref="UiMeshBuilder"/>).</summary>
    protected virtual void OnPopulateMesh(UiMeshBuilder mesh)
    {
    }

    /// <summary>Extra hit test after the rectangle test passed (e.g. a round button); true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    internal void PopulateMesh(UiMeshBuilder mesh) => OnPopulateMesh(mesh);
}
