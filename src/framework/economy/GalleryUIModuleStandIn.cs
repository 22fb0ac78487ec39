using System.Collections;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

// PROVISIONAL: the UI module's element registry and its show/hide, as small as the gallery menu needs
// (its menu is a UI element, its buttons go back to the main menu). The UI module's own code replaces
// this whole file when the two meet; nothing else here is meant to stay.
public sealed partial class UIModule
{
    public const float UI_ELEMENTS_DEFAULT_TOGGLE_DURATION = -0.25f;

    /// <summary>Every element the module manages (scene data).</summary>
    public UIElement[] uiElements = [];

    private readonly Dictionary<UIElementType, UIElement> uiElementsDictionary = new(16);

    /// <summary>Registers the elements and hides every one under a canvas, so each starts hidden.</summary>
    protected override void Awake()
    {
        var byCanvas = new Dictionary<Canvas, List<UIElement>>();
        foreach (var element in uiElements)
        {
            if (element == null)
                continue;
            if (FindRootCanvasOf(element.NavigationHandler) is { } canvas)
            {
                if (!byCanvas.TryGetValue(canvas, out var list))
                    byCanvas[canvas] = list = new List<UIElement>(2);
                list.Add(element);
            }
            uiElementsDictionary[element.Type] = element;
        }
        foreach (var (canvas, elements) in byCanvas)
        {
            var holder = new UIElementCanvas(canvas, elements.ToArray());
            foreach (var element in holder.UIElements)
                element.Initialize(holder);
        }
    }

    /// <summary>The outermost canvas at or above <paramref name="component"/>.</summary>
    public static Canvas? FindRootCanvasOf(Component component)
    {
        Canvas? root = null;
        for (var node = component.Node; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { } canvas)
                root = canvas;
        }
        return root;
    }

    public bool IsVisible(UIElementType target) => uiElementsDictionary.TryGetValue(target, out var element) && element.IsVisible;

    public void Show(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f, float autoHideInSeconds = 0f)
    {
        if (delay > 0f)
        {
            StartRoutine(ShowLater(target, duration, delay, autoHideInSeconds));
            return;
        }
        if (!uiElementsDictionary.TryGetValue(target, out var element))
            return;
        element.Show(duration);
        if (target == UIElementType.GalleryMenu)
            QuorTemplate.Gallery?.OnGalleryOpening();
        if (autoHideInSeconds > 0f)
            Hide(target, duration, autoHideInSeconds);
    }

    public void Hide(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f)
    {
        if (delay > 0f)
        {
            StartRoutine(HideLater(target, duration, delay));
            return;
        }
        if (uiElementsDictionary.TryGetValue(target, out var element))
            element.Hide(duration);
    }

    private IEnumerator ShowLater(UIElementType target, float duration, float delay, float autoHideInSeconds)
    {
        yield return BetterWaitForSeconds.WaitRealtime(delay);
        Show(target, duration, 0f, autoHideInSeconds);
    }

    private IEnumerator HideLater(UIElementType target, float duration, float delay)
    {
        yield return BetterWaitForSeconds.WaitRealtime(delay);
        Hide(target, duration, 0f);
    }
}
