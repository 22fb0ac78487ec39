using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// Delivers this frame's pointer reports (<see cref="InputQueue.PointerEvents"/>) to the UI at the input
/// phase. A press goes to the first object up the hierarchy from the topmost hit graphic that handles
/// pointer down (else click, else up); the drag goes to the first drag handler up from the same hit and
/// starts once the pointer has moved <see cref="DragThreshold"/> pixels. Drag events and the pointer up
/// go to the objects taken at the press, wherever the pointer is by then; a click is sent only when the
/// release is over the pressed object. A drag taken by another object than the pressed one (a scroll
/// view around a button) cancels the press: the pressed object gets its up and no click. Each pointer
/// id is tracked on its own. Pointer id 0 (the mouse) keeps hovering after a release; touches end.
/// A cancelled press ends silently: a drag gets its end, the pressed object no up and no click.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> s_initDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, d) => h.OnEndDrag(d);

    private readonly List<PointerEventData> _pointers = new();
    private readonly Stack<PointerEventData> _pool = new();
    private UiSystem _ui = null!;

    /// <summary>The event system of the running engine, if its UI is in use.</summary>
    public static EventSystem? Current => Engine.Current?.FindSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer moves before its drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between clicks that still count as one click row.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>When false, pointer reports are dropped (the UI takes no input).</summary>
    public bool SendPointerEvents { get; set; } = true;

    /// <summary>Pointers being tracked (pressed ones, and the hovering mouse).</summary>
    public IReadOnlyList<PointerEventData> Pointers => _pointers;

    protected internal override void OnAttached() => _ui = Engine.GetSystem<UiSystem>();

    protected internal override void Step()
    {
        var events = Engine.Input.PointerEvents;
        if (events.Count == 0 || !SendPointerEvents)
            return;
        _ui.EnsureLayoutThisFrame();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    Down(Track(e.PointerId, e.Position), e.Position);
                    break;
                case PointerPhase.Move:
                    Move(Track(e.PointerId, e.Position), e.Position);
                    break;
                case PointerPhase.Up:
                    var data = Find(e.PointerId);
                    if (data != null)
                        Up(data, e.Position);
                    break;
                case PointerPhase.Cancel:
                    var cancelled = Find(e.PointerId);
                    if (cancelled != null)
                        Cancel(cancelled);
                    break;
            }
        }
    }

    /// <summary>Whether the pointer is over a UI raycast target now.</summary>
    public bool IsPointerOverUI(int pointerId = 0)
    {
        var data = Find(pointerId);
        return data != null && _ui.Raycast(data.Position) != null;
    }

    /// <summary>The tracked data of a pointer, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => Find(pointerId);

    /// <summary>The topmost raycast target at a screen point (see <see cref="UiSystem.Raycast"/>).</summary>
    public Graphic? RaycastAt(Vector2 screenPoint)
    {
        _ui.EnsureLayoutThisFrame();
        return _ui.Raycast(screenPoint);
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // Presses on the old scene's objects end silently; the finger's later up does nothing.
        for (var i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            p.PointerPress = null;
            p.PointerDrag = null;
            p.PointerEnter = null;
            p.PointerCurrentRaycast = null;
            p.PointerPressRaycast = null;
            p.Dragging = false;
            p.EligibleForClick = false;
        }
    }

    // ---- pointer phases ----

    private void Down(PointerEventData data, Vector2 pos)
    {
        if (data.IsPressed)
            Up(data, data.Position);
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.PressPosition = pos;
        data.LastDragPosition = pos;
        data.Used = false;
        var hit = _ui.Raycast(pos);
        data.PointerCurrentRaycast = hit;
        data.PointerPressRaycast = hit;
        UpdateHover(data, hit);

        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        var target = hit?.SceneObject;
        var press = FindHandler<IPointerDownHandler>(target)
                    ?? FindHandler<IPointerClickHandler>(target)
                    ?? FindHandler<IPointerUpHandler>(target);
        var time = Engine.Time.UnscaledTime;
        if (press != null && ReferenceEquals(press, data.PointerPress) && time - data.ClickTime < MultiClickTime)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.PointerPress = press;
        data.PointerDrag = FindHandler<IDragHandler>(target);
        Execute(press, data, s_down, nameof(IPointerDownHandler.OnPointerDown));
        Execute(data.PointerDrag, data, s_initDrag, nameof(IInitializePotentialDragHandler.OnInitializePotentialDrag));
    }

    private void Move(PointerEventData data, Vector2 pos)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        var hit = _ui.Raycast(pos);
        data.PointerCurrentRaycast = hit;
        UpdateHover(data, hit);
        if (!data.IsPressed || data.PointerDrag == null)
            return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(pos, data.PressPosition) < DragThreshold)
                return;
            data.Dragging = true;
            Execute(data.PointerDrag, data, s_beginDrag, nameof(IBeginDragHandler.OnBeginDrag));
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                Execute(data.PointerPress, data, s_up, nameof(IPointerUpHandler.OnPointerUp));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        data.Delta = pos - data.LastDragPosition;
        data.LastDragPosition = pos;
        Execute(data.PointerDrag, data, s_drag, nameof(IDragHandler.OnDrag));
    }

    private void Up(PointerEventData data, Vector2 pos)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        var hit = _ui.Raycast(pos);
        data.PointerCurrentRaycast = hit;
        if (data.IsPressed)
        {
            var press = data.PointerPress;
            Execute(press, data, s_up, nameof(IPointerUpHandler.OnPointerUp));
            var clickTarget = FindHandler<IPointerClickHandler>(hit?.SceneObject);
            if (press != null && data.EligibleForClick && ReferenceEquals(press, clickTarget))
            {
                data.ClickTime = Engine.Time.UnscaledTime;
                Execute(press, data, s_click, nameof(IPointerClickHandler.OnPointerClick));
            }
            if (data.Dragging)
                Execute(data.PointerDrag, data, s_endDrag, nameof(IEndDragHandler.OnEndDrag));
            data.IsPressed = false;
            data.Dragging = false;
            data.EligibleForClick = false;
            data.PointerDrag = null;
            data.PointerPressRaycast = null;
            // PointerPress is kept until the next press so multi-click rows can be counted.
        }
        if (data.PointerId != 0)
        {
            UpdateHover(data, null);
            Release(data);
        }
        else
        {
            UpdateHover(data, hit);
        }
    }

    private void Cancel(PointerEventData data)
    {
        if (data.IsPressed)
        {
            if (data.Dragging)
                Execute(data.PointerDrag, data, s_endDrag, nameof(IEndDragHandler.OnEndDrag));
            data.IsPressed = false;
            data.Dragging = false;
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.PointerDrag = null;
            data.PointerPressRaycast = null;
        }
        if (data.PointerId != 0)
        {
            UpdateHover(data, null);
            Release(data);
        }
    }

    /// <summary>Exit for the objects the pointer left, enter for the ones it reached (up to their common ancestor).</summary>
    private void UpdateHover(PointerEventData data, Graphic? hit)
    {
        var next = hit?.SceneObject;
        var prev = data.PointerEnter;
        if (ReferenceEquals(prev, next))
            return;
        Node? common = null;
        if (prev is { IsAlive: true } && next != null)
        {
            for (var n = next.Node; n != null; n = n.Parent)
            {
                if (prev.Node.IsChildOf(n))
                {
                    common = n;
                    break;
                }
            }
        }
        if (prev is { IsAlive: true })
        {
            for (var n = prev.Node; n != null && n != common; n = n.Parent)
                Execute(n.SceneObject, data, s_exit, nameof(IPointerExitHandler.OnPointerExit));
        }
        data.PointerEnter = next;
        if (next != null)
        {
            for (var n = next.Node; n != null && n != common; n = n.Parent)
                Execute(n.SceneObject, data, s_enter, nameof(IPointerEnterHandler.OnPointerEnter));
        }
    }

    // ---- handlers ----

    /// <summary>The first object from <paramref name="start"/> up that has a running handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var n = start?.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsRunning)
                    return n.SceneObject;
            }
        }
        return null;
    }

    private void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call, string what) where T : class
    {
        if (target is not { IsAlive: true })
            return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsRunning)
                continue;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                Engine.ReportHookException(c, what, ex);
            }
        }
    }

    // ---- pointer tracking ----

    private PointerEventData? Find(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == id)
                return _pointers[i];
        }
        return null;
    }

    private PointerEventData Track(int id, Vector2 position)
    {
        var data = Find(id);
        if (data != null)
            return data;
        data = _pool.Count > 0 ? _pool.Pop() : new PointerEventData();
        data.Reset(id);
        data.Position = position;
        _pointers.Add(data);
        return data;
    }

    private void Release(PointerEventData data)
    {
        _pointers.Remove(data);
        data.Reset(data.PointerId);
        _pool.Push(data);
    }
}
