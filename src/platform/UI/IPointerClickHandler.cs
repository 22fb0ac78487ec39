namespace Kraken.Platform.UI;

/// <summary>Told when a press on this object is released over it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
