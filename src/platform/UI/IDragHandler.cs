namespace Kraken.Platform.UI;

/// <summary>Told of every pointer move of a drag, with the delta since the previous drag event.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
