/*
 * Called from the object left upward, before the new object's enter calls.
 */
namespace Kraken.Platform.UI;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
