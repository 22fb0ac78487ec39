using System.Collections;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

// PROVISIONAL, delete when the UI module's menus land: the part of the UI module the shop calls
// (showing and hiding elements by type with the shop menu's opening and closing calls, the scene
// fade, the celebration, the scene the shop was entered from), with the same names and signatures,
// so the shop builds and runs against it until then. The UI module's own files replace all of it.
public sealed partial class UIModule
{
    public const float UI_ELEMENTS_DEFAULT_TOGGLE_DURATION = -0.25f;

    public const float DEFAULT_FADE_DURATION = 0.25f;

    private const float FADE_OUT_MARGIN = 0.02f;

    public UIElement?[] uiElements = [];

    public UIElement? fadeOverlay;

    public SceneObject? celebrationParticlesRoot;

    internal readonly Dictionary<UIElementType, UIElement> uiElementsDictionary = new(16, UIElement.Comparer.Instance);

    /// <summary>Build index of the scene a separate shop scene was opened from.</summary>
    public int ShopPrecedingSceneIndex { get; set; }

    protected override void Awake()
    {
        var byCanvas = new Dictionary<Canvas, List<UIElement>>();
        foreach (var element in uiElements)
        {
            if (element?.NavigationHandler is not { IsAlive: true } handler)
                continue;
            uiElementsDictionary[element.Type] = element;
            if (handler.GetComponent<RectNode>()?.RootCanvas is not { } canvas)
                continue;
            if (!byCanvas.TryGetValue(canvas, out var list))
                byCanvas[canvas] = list = new List<UIElement>(2);
            list.Add(element);
        }
        foreach (var (canvas, list) in byCanvas)
        {
            var record = new UIElementCanvas(canvas, [.. list]);
            foreach (var element in record.UIElements)
                element.Initialize(record);
        }
    }

    public void Show(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f, float autoHideInSeconds = 0f)
    {
        if (delay > 0f)
        {
            StartRoutine(SetVisibleLater(target, true, delay, duration));
            return;
        }
        if (!uiElementsDictionary.TryGetValue(target, out var element))
            return;
        element.Show(duration);
        if (target == UIElementType.ShopMenu)
            QuorTemplate.Shop?.OnShopOpening();
        if (autoHideInSeconds > 0f)
            Hide(target, duration, autoHideInSeconds);
    }

    public void Hide(UIElementType target, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, float delay = 0f)
    {
        if (delay > 0f)
        {
            StartRoutine(SetVisibleLater(target, false, delay, duration));
            return;
        }
        if (!uiElementsDictionary.TryGetValue(target, out var element))
            return;
        element.Hide(duration);
        // Also when it was hidden already: the shop saves at every hide.
        if (target == UIElementType.ShopMenu)
            QuorTemplate.Shop?.OnShopClosing();
    }

    public bool IsVisible(UIElementType target) =>
        uiElementsDictionary.TryGetValue(target, out var element) && element.IsVisible;

    public void FadeToScene(int sceneBuildIndex, float duration = DEFAULT_FADE_DURATION) =>
        StartRoutine(FadeToSceneRoutine(sceneBuildIndex, duration));

    public void PlayCelebrationParticles()
    {
        if (celebrationParticles == null)
            return;
        celebrationParticlesRoot?.SetActive(true);
        celebrationParticles.SceneObject.SetActive(true);
        celebrationParticles.Play();
    }

    private IEnumerator SetVisibleLater(UIElementType target, bool visible, float delay, float duration)
    {
        yield return BetterWaitForSeconds.WaitRealtime(delay);
        if (visible)
            Show(target, duration);
        else
            Hide(target, duration);
    }

    private IEnumerator FadeToSceneRoutine(int sceneBuildIndex, float duration)
    {
        duration = MathF.Abs(duration);
        fadeOverlay?.Show(duration);
        yield return BetterWaitForSeconds.WaitRealtime(duration + FADE_OUT_MARGIN);
        SingletonBehaviour.TriggerLevelClosed();
        Engine.Scenes.LoadScene(sceneBuildIndex);
        fadeOverlay?.Hide(duration);
        yield return BetterWaitForSeconds.WaitRealtime(duration);
    }
}
