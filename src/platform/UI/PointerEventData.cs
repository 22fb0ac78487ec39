using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// What the event system knows about one pointer while it is tracked. One object per pointer is reused
/// for all the events of a press (pooled; do not keep it past the call).
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData()
    {
    }

    /// <summary>An event of one pointer made outside the event system (a component's own release when switched off mid-press).</summary>
    public PointerEventData(int pointerId, Vector2 position)
    {
        Reset(pointerId);
        Position = position;
    }

    /// <summary>0 for the mouse, touch ids otherwise.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Current position in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer (for drags: since the previous drag event).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>The object that took the press (down/up/click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over (enter/exit handler), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The graphic under the pointer at this event, or null.</summary>
    public Graphic? PointerCurrentRaycast { get; internal set; }

    /// <summary>The graphic that was hit when the press started.</summary>
    public Graphic? PointerPressRaycast { get; internal set; }

    /// <summary>The press became a drag (moved past the threshold).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A release over the pressed object will click it.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Unscaled time of the last click of this pointer.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Clicks in a quick row (double-click is 2).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>A handler may mark the event used; the event system does not read it.</summary>
    public bool Used { get; set; }

    /// <summary>Where the last drag event was sent from; drag deltas are measured from here.</summary>
    internal Vector2 LastDragPosition { get; set; }

    internal void Reset(int pointerId)
    {
        PointerId = pointerId;
        Position = default;
        Delta = default;
        PressPosition = default;
        Button = PointerButton.Left;
        PointerPress = null;
        PointerDrag = null;
        PointerEnter = null;
        PointerCurrentRaycast = null;
        PointerPressRaycast = null;
        Dragging = false;
        IsPressed = false;
        EligibleForClick = false;
        ClickTime = -1f;
        ClickCount = 0;
        Used = false;
        LastDragPosition = default;
    }

    public override string ToString() => $"Pointer({PointerId} at {Position}, delta {Delta}, press {PointerPress?.Name ?? "-"})";
}
