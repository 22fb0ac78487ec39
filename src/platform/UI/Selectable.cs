namespace Kraken.Platform.UI;

/// <summary>
/// Base of the controls that react to pointers (buttons, sliders): an interactable switch combined with
/// the canvas groups above, a visual state (normal, highlighted, pressed, disabled) and a colour-tint
/// transition on a target graphic (the graphic on the same object unless set).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private SelectionState _state;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeTime;
    private float _fadeDuration;
    private bool _fading;
    private Graphic? _targetGraphic;
    private bool _targetSet;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (IsRunning)
                RefreshState(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _targetGraphic : _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            _targetSet = true;
        }
    }

    public SelectionState CurrentState => _state;

    /// <summary>A pointer pressed this control and has not been released.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>A pointer is over this control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>Own switch and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.IsInteractableInHierarchy(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(false);
    }

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        _fading = false;
        if (Transition == SelectableTransition.ColorTint && TargetGraphic is { } g)
            g.TintColor = Color.White;
    }

    protected internal override void Update()
    {
        // Canvas groups can change interactability without telling us; look once a frame.
        if (ComputeState() != _state)
            RefreshState(false);
        if (!_fading)
            return;
        _fadeTime += Engine.Time.UnscaledDeltaTime;
        var t = _fadeDuration <= 0f ? 1f : MathUtil.Clamp01(_fadeTime / _fadeDuration);
        ApplyTint(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t >= 1f)
            _fading = false;
    }

    private SelectionState ComputeState()
    {
        if (!IsInteractable())
            return SelectionState.Disabled;
        if (IsPointerDown && IsPointerInside)
            return SelectionState.Pressed;
        if (IsPointerInside)
            return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    private void RefreshState(bool instant)
    {
        var s = ComputeState();
        var changed = s != _state;
        _state = s;
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { } g)
            return;
        var colors = Colors;
        var target = colors.ColorOf(s) * colors.ColorMultiplier;
        if (instant || colors.FadeDuration <= 0f)
        {
            _fading = false;
            ApplyTint(target);
            return;
        }
        if (!changed && (_fading ? _fadeTo == target : g.TintColor == target))
            return;
        _fadeFrom = g.TintColor;
        _fadeTo = target;
        _fadeTime = 0f;
        _fadeDuration = colors.FadeDuration;
        _fading = true;
    }

    private void ApplyTint(Color c)
    {
        if (TargetGraphic is { } g)
            g.TintColor = c;
    }
}
