/*
 * Looked for first when EventSystem chooses the object a press goes to.
 */
namespace Kraken.Platform.UI;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
