using System.Numerics;
using Kraken.Platform;

namespace Kraken.Desktop.Input;

/// <summary>
/// Turns polled pointer states (the mouse button, the touch points) into press, move and release
/// reports. The first poll only learns where the mouse is, so the jump from the window's origin
/// that the first frame reports never becomes a drag. A press can be taken back (pause, focus
/// loss): it is cancelled, and the button or finger that stays down is ignored until it lifts, so
/// neither its drag nor its release reaches anything.
/// </summary>
public sealed class PointerTracker
{
    /// <summary>Touch ids are reported from this id on (the mouse is 0).</summary>
    public const int FirstTouchId = 1;

    private const int MaxTouches = 10;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly bool[] _seen = new bool[MaxTouches];
    private readonly bool[] _touchCancelled = new bool[MaxTouches];
    private int _touchCount;
    private bool _mouseDown;
    private bool _mouseCancelled;
    private Vector2 _mouse;
    private bool _started;

    /// <summary>The mouse this poll: position in pixels and whether the left button is down.</summary>
    public void Mouse(InputQueue input, Vector2 position, bool down)
    {
        if (!_started)
        {
            _started = true;
            _mouse = position;
            if (!down)
                return;
        }
        if (down && !_mouseDown)
        {
            if (position != _mouse)
                input.QueuePointer(0, PointerPhase.Move, position);
            input.QueuePointer(0, PointerPhase.Down, position);
        }
        else if (position != _mouse)
        {
            // A cancelled press still moves the mouse, but only as hovering.
            input.QueuePointer(0, PointerPhase.Move, position);
        }
        if (!down && _mouseDown && !_mouseCancelled)
            input.QueuePointer(0, PointerPhase.Up, position);
        if (!down)
            _mouseCancelled = false;
        _mouse = position;
        _mouseDown = down;
    }

    /// <summary>Whether the mouse button is held for a press that reaches the game (not a cancelled one).</summary>
    public bool MousePressed => _mouseDown && !_mouseCancelled;

    /// <summary>Takes a held mouse press back: it is cancelled, and the button's release later sends nothing.</summary>
    public void CancelMouse(InputQueue input)
    {
        if (!MousePressed)
            return;
        input.QueuePointer(0, PointerPhase.Cancel, _mouse);
        _mouseCancelled = true;
    }

    /// <summary>Takes every held touch back: each is cancelled, and stays ignored until its finger lifts.</summary>
    public void CancelTouches(InputQueue input)
    {
        for (var k = 0; k < _touchCount; k++)
        {
            if (_touchCancelled[k])
                continue;
            input.QueuePointer(FirstTouchId + _touchIds[k], PointerPhase.Cancel, _touchPositions[k]);
            _touchCancelled[k] = true;
        }
    }

    /// <summary>
    /// The touch points of this poll (platform ids and pixel positions): new ids press, known ones
    /// move, missing ones release.
    /// </summary>
    public void Touches(InputQueue input, ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions)
    {
        Array.Clear(_seen);
        var n = Math.Min(ids.Length, MaxTouches);
        for (var i = 0; i < n; i++)
        {
            var k = IndexOf(ids[i]);
            if (k < 0)
            {
                if (_touchCount == MaxTouches)
                    continue;
                k = _touchCount++;
                _touchIds[k] = ids[i];
                _touchPositions[k] = positions[i];
                _seen[k] = true;
                _touchCancelled[k] = false;
                input.QueuePointer(FirstTouchId + ids[i], PointerPhase.Down, positions[i]);
                continue;
            }
            _seen[k] = true;
            if (_touchPositions[k] != positions[i])
            {
                _touchPositions[k] = positions[i];
                if (!_touchCancelled[k])
                    input.QueuePointer(FirstTouchId + ids[i], PointerPhase.Move, positions[i]);
            }
        }
        for (var k = _touchCount - 1; k >= 0; k--)
        {
            if (_seen[k])
                continue;
            if (!_touchCancelled[k])
                input.QueuePointer(FirstTouchId + _touchIds[k], PointerPhase.Up, _touchPositions[k]);
            _touchCount--;
            _touchIds[k] = _touchIds[_touchCount];
            _touchPositions[k] = _touchPositions[_touchCount];
            _seen[k] = _seen[_touchCount];
            _touchCancelled[k] = _touchCancelled[_touchCount];
        }
    }

    public int ActiveTouches => _touchCount;

    private int IndexOf(int id)
    {
        for (var i = 0; i < _touchCount; i++)
        {
            if (_touchIds[i] == id)
                return i;
        }
        return -1;
    }
}
