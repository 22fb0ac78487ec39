using System.Numerics;

namespace Kraken.Platform;

/// <summary>
/// Input handed from the host to the frame. The host queues pointer reports and key changes between
/// frames; at the start of a frame they become this frame's input, which the UI event system consumes.
/// </summary>
public sealed class InputQueue
{
    private readonly List<PointerInput> _pending = new();
    private readonly List<PointerInput> _frame = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[_keyCount];
    private readonly bool[] _released = new bool[_keyCount];
    private readonly List<(Key key, bool down)> _pendingKeys = new();
    private readonly List<(Key key, bool down)> _frameKeys = new();
    private static readonly int _keyCount = Enum.GetValues<Key>().Length;

    /// <summary>Pointer reports of the current frame, in the order they happened.</summary>
    public IReadOnlyList<PointerInput> PointerEvents => _frame;

    /// <summary>Key changes of the current frame, in the order they happened.</summary>
    public IReadOnlyList<(Key key, bool down)> KeyEvents => _frameKeys;

    /// <summary>Last known position of the primary pointer, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public void QueuePointer(int pointerId, PointerPhase phase, Vector2 position) =>
        _pending.Add(new PointerInput(pointerId, phase, position));

    public void QueueKey(Key key, bool down) => _pendingKeys.Add((key, down));

    public bool IsKeyHeld(Key key) => _held[(int)key];

    /// <summary>The key went down during the last host poll.</summary>
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        if (_frame.Count > 0)
            PointerPosition = _frame[^1].Position;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _frameKeys.Clear();
        _frameKeys.AddRange(_pendingKeys);
        foreach (var (key, down) in _pendingKeys)
        {
            var i = (int)key;
            if (down && !_held[i])
                _pressed[i] = true;
            if (!down && _held[i])
                _released[i] = true;
            _held[i] = down;
        }
        _pendingKeys.Clear();
    }
}
