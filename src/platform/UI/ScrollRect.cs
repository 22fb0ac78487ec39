/*
 * Turns pointer drags and leftover velocity into changes of the content's anchored position. The
 * drag handlers record a starting point and move the content directly; LateUpdate coasts, springs
 * back or samples velocity, then raises onValueChanged if the content moved. GetBounds measures
 * both rectangles in viewport space, and CalculateOffset uses it to tell how far a move would pull
 * the content off an edge. The _dragging flag decides who owns the motion: while it is set,
 * LateUpdate only samples velocity, and once it clears, LateUpdate moves the content.
 */
using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// A scroll view: a <see cref="Content"/> rectangle moved inside a <see cref="Viewport"/> (this object's
/// rectangle unless set; give it a <see cref="RectMask"/> to clip) by dragging, with inertia after the
/// release. Positions are normalised 0..1 per axis (vertical: 1 shows the top of the content, 0 the
/// bottom). The content is expected to be a child of the viewport (or under a parent with its scale and
/// orientation). Motion runs on unscaled time, so it works while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectNode? _viewport;
    private RectNode? _rect;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer in viewport space at the start of the drag, paired with the content's position at
    /// that moment. OnDrag measures from this pair, not from the previous event, so edge
    /// corrections don't accumulate.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate has stored a position, so that frame neither raises
    /// onValueChanged nor samples a velocity from the default zero.
    /// </summary>
    private bool _hasPrev;
    private float _deceleration = 0.135f;
    private float _elasticity = 0.1f;

    /// <summary>
    /// Raised from LateUpdate when the content's anchored position differs from the last one
    /// stored. This includes moves made by other code, but a change of size alone raises nothing.
    /// </summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    public RectNode? Content { get; set; }

    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectNode Viewport
    {
        // Without an explicit viewport, this object's RectNode is looked up, or added if there is
        // none, and cached.
        get => _viewport ?? (_rect ??= GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>());
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = MathF.Max(0f, value);
    }

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => _deceleration;
        set => _deceleration = MathUtil.Clamp01(value);
    }

    /// <summary>Current coasting speed of the content, units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>
    /// 0 lines up the left edges of content and view, 1 the right edges. Setting it works even with
    /// Horizontal off, which only limits dragging and LateUpdate.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 shows the content's top, 0 its bottom; clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    // ---- drag ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !Viewport.ScreenToLocal(eventData.Position, out _pointerStartLocal))
            return;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !Viewport.ScreenToLocal(eventData.Position, out var local))
            return;
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // Bounds are measured where the content is now, so the wanted position is passed as a move
        // from there. Adding the offset puts the content exactly on the edge, which is where
        // Clamped stops.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            GetBounds(out var view, out _);
            // Elastic gives back part of the overshoot. In a view 100 wide, content pulled 50 too
            // far right has offset -50 and a RubberDelta of about -21.6, so it sits 21.6 past the
            // edge.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left alone here, because it is what LateUpdate coasts on after the release.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null)
            return;
        var dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            // An offset alone is enough to enter, so content left out of bounds, say by a resize,
            // returns even at zero velocity.
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = Get(offset, axis);
                    var v = Get(_velocity, axis);
                    var p = Get(position, axis);
                    // Past an edge the spring replaces inertia on this axis and starts from the
                    // current velocity; p + off is where the edges meet.
                    if (MovementType == ScrollMovementType.Elastic && off != 0f)
                    {
                        p = SmoothDamp(p, p + off, ref v, _elasticity, dt);
                        if (MathF.Abs(v) < 1f)
                            v = 0f;
                    }
                    else if (Inertia)
                    {
                        // The power of dt makes slowing independent of frame rate: at 0.135, a
                        // speed of 1000 becomes 135 after one second, however many frames that
                        // takes. The cut-off below 1 ends a decay that would otherwise only creep
                        // toward zero.
                        v *= MathF.Pow(_deceleration, dt);
                        if (MathF.Abs(v) < 1f)
                            v = 0f;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                    Put(ref position, axis, p);
                    Put(ref _velocity, axis, v);
                }
                if (MovementType == ScrollMovementType.Clamped)
                {
                    // Corrects the finished step before it is applied, and drops the velocity on
                    // an axis that hit its edge so it doesn't keep pushing there.
                    var clamp = CalculateOffset(position - Content.AnchoredPosition);
                    position += clamp;
                    if (clamp.X != 0f)
                        _velocity.X = 0f;
                    if (clamp.Y != 0f)
                        _velocity.Y = 0f;
                }
                SetContentPosition(position);
            }
            if (_dragging && Inertia && _hasPrev)
            {
                var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
                // Smooths the release speed: a 0.02 s frame blends in 20% of the fresh value, and
                // from 0.1 s on it replaces the old one. Holding the pointer still before release
                // lets the velocity fade.
                _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
            }
        }
        var now = Content.AnchoredPosition;
        if (_hasPrev && now != _prevPosition)
            onValueChanged.Invoke(NormalizedPosition);
        // Read before the listeners ran, so a listener that moves the content causes another event
        // on the next LateUpdate.
        _prevPosition = now;
        _hasPrev = true;
    }

    // ---- bounds ----

    /// <summary>
    /// The viewport's rectangle and the content's bounds, both in the viewport's space. A content smaller
    /// than the view counts as the view's size, kept at its pivot, so it rests where its pivot puts it.
    /// </summary>
    private void GetBounds(out RectF view, out RectF content)
    {
        var vp = Viewport;
        view = vp.Rect;
        if (Content is not { } c)
        {
            content = view;
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            vp.ScreenToLocal(corners[i], out var p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = c.Pivot;
        var excess = view.Size - size;
        // Widens small content to the view about its pivot. Content 0..60 with pivot 0 in a view
        // of 100 has excess 40: the center goes from 30 to 50 and the box becomes 0..100, left
        // edge unmoved. With pivot 1 it becomes -40..60.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }
        content = new RectF(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content must move back to stay inside the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted)
            return Vector2.Zero;
        GetBounds(out var view, out var content);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var min = content.XMin + delta.X;
            var max = content.XMax + delta.X;
            // GetBounds makes the content at least as large as the view, so only one side can have
            // a gap. With view 0..100 and content 0..300, a delta of 20 gives offset -20.
            if (min > view.XMin)
                offset.X = view.XMin - min;
            else if (max < view.XMax)
                offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            var min = content.YMin + delta.Y;
            var max = content.YMax + delta.Y;
            if (max < view.YMax)
                offset.Y = view.YMax - max;
            else if (min > view.YMin)
                offset.Y = view.YMin - min;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        GetBounds(out var view, out var content);
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // Nothing is hidden, so there is no range to divide by. A null Content also ends here and
        // gives 0, as GetBounds then reports the view for both.
        if (hidden <= 0.001f)
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        return MathUtil.Clamp01((viewMin - contentMin) / hidden);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null)
            return;
        value = MathUtil.Clamp01(value);
        GetBounds(out var view, out var content);
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The content must start value * hidden before the view does. With view 0..100 and content
        // -50..250, hidden is 200 and the current value 0.25; setting 1 gives a delta of -150 and
        // content at -200..100.
        var delta = viewMin - value * hidden - contentMin;
        if (MathF.Abs(delta) < 0.0001f)
            return;
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        Content.AnchoredPosition = p;
        // Otherwise LateUpdate would coast away from the position just set; the other axis keeps
        // its velocity.
        Put(ref _velocity, axis, 0f);
    }

    private void SetContentPosition(Vector2 position)
    {
        // Callers have already checked Content for null. An axis that is switched off keeps its
        // present position, whatever the drag or coasting computed.
        var c = Content!;
        var current = c.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            c.AnchoredPosition = position;
    }

    /// <summary>
    /// Grows ever more slowly with the pull, approaching viewSize, and keeps the sign of the
    /// overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Put(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>Critically damped spring toward a target (smoothTime: about the time to get there).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an Elasticity of 0 from dividing by zero; the spring then arrives
        // practically within one step.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x. With smoothTime 0.1 and dt 0.02, x is 0.4 and exp about 0.67, so
        // going from rest at 0 toward 100 the first step reaches about 6.2.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target from either side; it then lands on the target and
        // stops instead of swinging back.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
