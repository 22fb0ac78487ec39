namespace Kraken.Platform.UI;

/// <summary>Told when the pointer that pressed this object is released, wherever that happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
