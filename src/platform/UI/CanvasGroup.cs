namespace Kraken.Platform.UI;

/// <summary>
/// Alpha and pointer settings shared by a subtree. Effective values combine every enabled group from
/// an element up to the first group that ignores its parents: alphas multiply, interactable and
/// blocks-raycasts are and-ed. A group that does not block raycasts lets pointers through to what lies
/// under it (its elements take no hits); a non-interactable group still takes hits but its buttons and
/// sliders do not react.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk up: groups above this one do not affect its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="obj"/>.</summary>
    public static float GetEffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            var g = n.SceneObject.GetComponent<CanvasGroup>();
            if (g is not { IsRunning: true })
                continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups)
                break;
        }
        return a;
    }

    /// <summary>Whether every enabled group on and above <paramref name="obj"/> is interactable.</summary>
    public static bool IsInteractableInHierarchy(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            var g = n.SceneObject.GetComponent<CanvasGroup>();
            if (g is not { IsRunning: true })
                continue;
            if (!g.Interactable)
                return false;
            if (g.IgnoreParentGroups)
                break;
        }
        return true;
    }

    /// <summary>Whether every enabled group on and above <paramref name="obj"/> blocks raycasts.</summary>
    public static bool BlocksRaycastsInHierarchy(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            var g = n.SceneObject.GetComponent<CanvasGroup>();
            if (g is not { IsRunning: true })
                continue;
            if (!g.BlocksRaycasts)
                return false;
            if (g.IgnoreParentGroups)
                break;
        }
        return true;
    }
}
