/*
 * Called once per drag, after DragThreshold is reached and before the first OnDrag.
 */
namespace Kraken.Platform.UI;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
