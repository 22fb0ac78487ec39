using System.Numerics;
using Kraken.Platform;

namespace Kraken.Desktop.Input;

/// <summary>
/// Aiming from the keyboard, turned into the same pointer reports a finger makes: the first held
/// direction key presses a virtual finger, held keys drag it, Space lifts it (the strike). Space
/// without a drag is a press and a release in one frame.
/// </summary>
public sealed class KeyboardAim
{
    /// <summary>Pointer id of the virtual finger.</summary>
    public const int PointerId = 91;

    /// <summary>Drag speed in screen widths per second.</summary>
    public const float Speed = 0.45f;

    private Vector2 _position;

    public bool IsPressed { get; private set; }

    /// <summary>Where a press starts: the middle of the lower half, over the game's input area.</summary>
    public static Vector2 PressPoint(int width, int height) => new(width * 0.5f, height * 0.7f);

    /// <summary>
    /// One frame: <paramref name="direction"/> is the held direction (x right, y up, each -1..1),
    /// <paramref name="strike"/> whether Space went down.
    /// </summary>
    public void Step(InputQueue input, Vector2 direction, bool strike, float unscaledDelta, int width, int height)
    {
        if (direction != Vector2.Zero)
        {
            if (!IsPressed)
            {
                _position = PressPoint(width, height);
                input.QueuePointer(PointerId, PointerPhase.Down, _position);
                IsPressed = true;
            }
            var speed = Speed * width * unscaledDelta;
            // Screen y grows downward: "up" moves the finger up the screen.
            _position += new Vector2(direction.X, -direction.Y) * speed;
            input.QueuePointer(PointerId, PointerPhase.Move, _position);
        }
        if (strike)
        {
            if (!IsPressed)
            {
                _position = PressPoint(width, height);
                input.QueuePointer(PointerId, PointerPhase.Down, _position);
            }
            input.QueuePointer(PointerId, PointerPhase.Up, _position);
            IsPressed = false;
        }
    }

    /// <summary>Takes a pressed virtual finger back without striking where it is (pause, focus loss): its press is cancelled.</summary>
    public void Cancel(InputQueue input)
    {
        if (!IsPressed)
            return;
        input.QueuePointer(PointerId, PointerPhase.Cancel, _position);
        IsPressed = false;
    }
}
