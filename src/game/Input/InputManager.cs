using Kraken.Platform.UI;

namespace Kraken.Game;

/// <summary>Republishes the in-level pointer notifications of the scene's input receiver as its own events.</summary>
public class InputManager : SingletonBehaviour<InputManager>
{
    private InputReceiver _inputReceiver = null!;

    public event Action<PointerEventData>? OnPointerDownEvent;
    public event Action<PointerEventData>? OnPointerUpEvent;
    public event Action<PointerEventData>? OnDragEvent;

    /// <summary>The receiver this manager listens to; set when the scene is built.</summary>
    public InputReceiver InputReceiver
    {
        get => _inputReceiver;
        set => _inputReceiver = value;
    }

    protected override void Awake()
    {
        base.Awake();
        // Assignments, not additions: a receiver forwards to exactly one manager. Without a receiver
        // the wiring fails here and no input reaches the game.
        _inputReceiver.OnPointerDownEvent = OnPointDown;
        _inputReceiver.OnPointerUpEvent = OnPointUp;
        _inputReceiver.OnDragEvent = OnDrag;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_inputReceiver is { } receiver)
        {
            receiver.OnPointerDownEvent = null;
            receiver.OnPointerUpEvent = null;
            receiver.OnDragEvent = null;
        }
    }

    public void OnPointDown(PointerEventData data) => OnPointerDownEvent?.Invoke(data);

    public void OnPointUp(PointerEventData data) => OnPointerUpEvent?.Invoke(data);

    public void OnDrag(PointerEventData data) => OnDragEvent?.Invoke(data);
}
