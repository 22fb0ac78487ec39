using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Desktop.Input;

/// <summary>
/// Aiming from the keyboard. In a drag level the keys make the pointer reports a finger makes: the
/// first held direction key presses a virtual finger, held keys drag it, Space lifts it (the
/// strike); Space without a drag is a press and a release in one frame. In a tap-to-play level,
/// where a drag does nothing and a tap aims, the keys move the marker over the deck as a tap just
/// beside it would (the marker shows from then on), and Space taps on the marker and lifts: the
/// strike goes where the marker is in both kinds of level.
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
        // Screen y grows downward: "up" moves up the screen.
        var move = new Vector2(direction.X, -direction.Y) * (Speed * width * unscaledDelta);
        if (GameManager.Instance is { IsAlive: true, IsTapToPlay: true } game)
        {
            TapStep(game, input, move, strike);
            return;
        }
        if (direction != Vector2.Zero)
        {
            if (!IsPressed)
            {
                _position = PressPoint(width, height);
                input.QueuePointer(PointerId, PointerPhase.Down, _position);
                IsPressed = true;
            }
            _position += move;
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

    /// <summary>
    /// A tap-to-play level: the marker moves by <paramref name="move"/> on screen, sliding along the
    /// deck's edge rather than leaving it; a strike is a tap on the marker, which aims it where it is.
    /// </summary>
    private void TapStep(GameManager game, InputQueue input, Vector2 move, bool strike)
    {
        // A finger pressed in a drag level before this one is taken back: nothing drags here.
        Cancel(input);
        if (MarkerOnScreen(game) is not { } marker)
            return;
        if (move != Vector2.Zero && !game.AimAsTapAt(marker + move) && !game.AimAsTapAt(marker + new Vector2(move.X, 0f)))
            game.AimAsTapAt(marker + new Vector2(0f, move.Y));
        if (strike && MarkerOnScreen(game) is { } at)
        {
            input.QueuePointer(PointerId, PointerPhase.Down, at);
            input.QueuePointer(PointerId, PointerPhase.Up, at);
        }
    }

    /// <summary>Where the aiming point is on the screen (pixels, y down), if there is one and a camera sees it.</summary>
    private static Vector2? MarkerOnScreen(GameManager game)
    {
        if (game.targetPoint is not { } point || Camera.Main is not { } camera)
            return null;
        var p = camera.WorldToScreenPoint(point.Position);
        return p.Z > 0f ? new Vector2(p.X, p.Y) : null;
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
