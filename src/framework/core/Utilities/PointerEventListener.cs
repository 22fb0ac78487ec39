using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;

/// <summary>
/// Press, drag and release of one pointer over this object's rectangle, as events. A second press
/// takes over from the first; only the tracked pointer's drags and release are passed on. Switched
/// off mid-press, it raises the release itself, so every press a subscriber saw ends with a release.
/// </summary>
public sealed class PointerEventListener : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>No pointer is being tracked.</summary>
    public const int NULL_POINTER_ID = -98754;

    /// <summary>The pointer that pressed this listener and has not been released yet, or <see cref="NULL_POINTER_ID"/>.</summary>
    public int pointerId = NULL_POINTER_ID;

    public event Action<PointerEventData>? PointerDown;

    public event Action<PointerEventData>? PointerDrag;

    public event Action<PointerEventData>? PointerUp;

    protected override void Awake()
    {
        // The event system only hits graphics; an object without one gets an invisible hit area.
        var graphic = GetComponent<Graphic>() ?? SceneObject.AddComponent<NonDrawingGraphic>();
        graphic.RaycastTarget = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Enabled || !IsRunning)
            return;
        pointerId = eventData.PointerId;
        PointerDown?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == pointerId)
            PointerDrag?.Invoke(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != pointerId)
            return;
        PointerUp?.Invoke(eventData);
        pointerId = NULL_POINTER_ID;
    }

    protected override void OnDisable()
    {
        if (pointerId == NULL_POINTER_ID)
            return;
        // Where the finger is now: the tracked touch if it is still down, else the first touch, else nowhere.
        var position = Vector2.Zero;
        if (Engine.FindSystem<EventSystem>() is { } events)
        {
            if (Touches.TryGet(events, pointerId, out var same))
                position = same.Position;
            else if (Touches.TryGetFirst(events, out var first))
                position = first.Position;
        }
        OnPointerUp(new PointerEventData(pointerId, position));
    }
}
