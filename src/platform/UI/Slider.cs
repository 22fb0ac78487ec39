using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a
/// handle. The fill spans from the start to the value (through its anchors, or its fill amount when the
/// fill is a filled image); the handle's anchors sit at the value. While interactable, a press or drag on
/// the slider sets the value from the pointer along the handle's (or the fill's) parent rectangle.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectNode? _fillRect;
    private RectNode? _handleRect;
    private Vector2 _grabOffset;

    public readonly UiEvent<float> onValueChanged = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Value, clamped to the range (and rounded with <see cref="WholeNumbers"/>); setting it notifies listeners when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = float.Lerp(_min, _max, MathUtil.Clamp01(value));
    }

    public RectNode? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectNode? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
            onValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        var nv = NormalizedValue;
        var axis = Axis;
        var reversed = Reversed;
        if (_fillRect is { IsAlive: true } fill)
        {
            if (fill.GetComponent<Image>() is { Type: ImageType.Filled or ImageType.SlicedFilled } img)
            {
                img.FillAmount = nv;
                fill.AnchorMin = Vector2.Zero;
                fill.AnchorMax = Vector2.One;
            }
            else
            {
                var amin = Vector2.Zero;
                var amax = Vector2.One;
                if (reversed)
                    SetAxis(ref amin, axis, 1f - nv);
                else
                    SetAxis(ref amax, axis, nv);
                fill.AnchorMin = amin;
                fill.AnchorMax = amax;
            }
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            var at = reversed ? 1f - nv : nv;
            SetAxis(ref amin, axis, at);
            SetAxis(ref amax, axis, at);
            handle.AnchorMin = amin;
            handle.AnchorMax = amax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
            return;
        _grabOffset = Vector2.Zero;
        // Pressing on the handle keeps the grab point under the pointer instead of jumping to it.
        if (_handleRect is { IsAlive: true } h && h.Contains(eventData.Position))
            _grabOffset = eventData.Position - h.LocalToScreen(h.Rect.Center);
        else
            FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || !IsPointerDown)
            return;
        FollowPointer(eventData.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var track = _handleRect?.Parent ?? _fillRect?.Parent;
        if (track == null || !track.ScreenToLocal(screen - _grabOffset, out var local))
            return;
        var r = track.Rect;
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
            return;
        var t = axis == 0 ? (local.X - r.XMin) / size : (local.Y - r.YMin) / size;
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
