using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>A root canvas and the elements under it; the canvas is switched off when none of them is visible.</summary>
public sealed class UIElementCanvas
{
    public Canvas Canvas;
    public UIElement[] UIElements;

    public UIElementCanvas(Canvas canvas, UIElement[] uiElements)
    {
        Canvas = canvas;
        UIElements = uiElements;
    }
}
