namespace Kraken.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (screen-aligned bounds).</summary>
public sealed class RectMask : Behaviour
{
    private RectNode? _rect;

    public RectNode RectNode => _rect ??= GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    protected internal override void Awake() => _ = RectNode;
}
