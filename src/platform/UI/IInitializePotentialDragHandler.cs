namespace Kraken.Platform.UI;

/// <summary>Told at the press, before any drag, when this object would take the drag (scroll views stop here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
