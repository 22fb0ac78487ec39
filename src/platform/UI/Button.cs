namespace Kraken.Platform.UI;

/// <summary>A clickable control: a press and a release on it while interactable raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks from code, with the same checks as a pointer click.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        onClick.Invoke();
    }
}
