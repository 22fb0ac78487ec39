using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Game;

/// <summary>
/// Sits on the full-screen hit area of the in-level screen and hands the event system's pointer
/// notifications to whoever wired it (the input manager).
/// </summary>
public class InputReceiver : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<PointerEventData>? OnPointerDownEvent;
    public Action<PointerEventData>? OnPointerUpEvent;
    public Action<PointerEventData>? OnDragEvent;

    public void OnPointerDown(PointerEventData eventData) => OnPointerDownEvent?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => OnPointerUpEvent?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(eventData);
}
