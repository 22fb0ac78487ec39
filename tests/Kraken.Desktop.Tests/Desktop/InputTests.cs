/*
 * Feeds made-up mouse, touch and key states to PointerTracker and KeyboardAim and checks the exact
 * pointer events they queue, in order. Both write to the engine's InputQueue, and nothing is read
 * until Frame steps the engine. A test can therefore make several calls and see all their events
 * in one list, as if they had come within one frame.
 */
using System.Numerics;
using Kraken.Desktop.Input;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so queued events and frame counts never pass from
    /// one test to another.
    /// </summary>
    private readonly Engine _engine = TestEngines.NewEngine();

    /// <summary>The reports queued since the last call, as the next frame takes them.</summary>
    private List<PointerInput> Frame(InputQueue q)
    {
        // The step must come before the read, since it moves the queued reports into
        // PointerEvents. Reports taken by one frame are gone by the next.
        _engine.Frame(1f / 60f);
        return [.. q.PointerEvents];
    }

    [Fact]
    public void MouseReportsPressDragAndReleaseAndIgnoresTheFirstJump()
    {
        var q = _engine.Input;
        var t = new PointerTracker();
        t.Mouse(q, new Vector2(640, 360), false);
        Assert.Empty(Frame(q));
        // The pointer has moved since (640, 360), so this one call gives a Move and then a Down,
        // both at (100, 200).
        t.Mouse(q, new Vector2(100, 200), true);
        t.Mouse(q, new Vector2(120, 180), true);
        t.Mouse(q, new Vector2(120, 180), false);
        t.Mouse(q, new Vector2(130, 180), false);
        Assert.Equal(
            [new(0, PointerPhase.Move, new(100, 200)), new(0, PointerPhase.Down, new(100, 200)), new(0, PointerPhase.Move, new(120, 180)),
             new(0, PointerPhase.Up, new(120, 180)), new(0, PointerPhase.Move, new(130, 180))],
            Frame(q));
    }

    [Fact]
    public void ACancelledMousePressOnlyHoversUntilTheButtonLiftsAndTheNextPressIsNew()
    {
        var q = _engine.Input;
        var t = new PointerTracker();
        t.Mouse(q, new Vector2(50, 50), false);
        t.Mouse(q, new Vector2(50, 50), true);
        t.CancelMouse(q);
        // The second cancel finds no press and adds nothing: the expected list holds a single
        // Cancel.
        t.CancelMouse(q);
        Assert.False(t.MousePressed);
        // Still held: moves hover, the release sends nothing.
        t.Mouse(q, new Vector2(60, 50), true);
        // Sends no event, but ends the ignored press; without it the next call would only hover
        // instead of sending Move and Down.
        t.Mouse(q, new Vector2(60, 50), false);
        t.Mouse(q, new Vector2(70, 50), true);
        t.Mouse(q, new Vector2(70, 50), false);
        Assert.Equal(
            [new(0, PointerPhase.Down, new(50, 50)), new(0, PointerPhase.Cancel, new(50, 50)), new(0, PointerPhase.Move, new(60, 50)),
             new(0, PointerPhase.Move, new(70, 50)), new(0, PointerPhase.Down, new(70, 50)), new(0, PointerPhase.Up, new(70, 50))],
            Frame(q));
        // Nothing held: nothing to cancel.
        t.CancelMouse(q);
        Assert.Empty(Frame(q));
    }

    [Fact]
    public void TouchesPressMoveAndReleaseByTheirOwnIds()
    {
        var q = _engine.Input;
        var t = new PointerTracker();
        // Finger ids are reported one higher, 3 as 4 and 7 as 8, which keeps them apart from the
        // mouse's id 0.
        t.Touches(q, [3, 7], [new Vector2(10, 10), new Vector2(50, 50)]);
        // Finger 3 is missing, which means it lifted. Its Up carries its last known place, (10,
        // 10), and comes after the Move of the finger still down.
        t.Touches(q, [7], [new Vector2(60, 50)]);
        t.Touches(q, [], []);
        Assert.Equal(
            [new(4, PointerPhase.Down, new(10, 10)), new(8, PointerPhase.Down, new(50, 50)), new(8, PointerPhase.Move, new(60, 50)),
             new(4, PointerPhase.Up, new(10, 10)), new(8, PointerPhase.Up, new(60, 50))],
            Frame(q));
        Assert.Equal(0, t.ActiveTouches);

        // A cancelled finger is ignored until it lifts; one put down after the cancel is a new press.
        t.Touches(q, [3], [new Vector2(10, 10)]);
        t.CancelTouches(q);
        t.Touches(q, [3, 5], [new Vector2(20, 10), new Vector2(30, 30)]);
        // Cancels only finger 5, as finger 3 was already cancelled. The moves that follow are
        // ignored for both, and the empty call after them lets finger 3 press anew.
        t.CancelTouches(q);
        t.Touches(q, [3, 5], [new Vector2(25, 10), new Vector2(35, 30)]);
        t.Touches(q, [], []);
        t.Touches(q, [3], [new Vector2(40, 40)]);
        Assert.Equal(
            [new(4, PointerPhase.Down, new(10, 10)), new(4, PointerPhase.Cancel, new(10, 10)), new(6, PointerPhase.Down, new(30, 30)),
             new(6, PointerPhase.Cancel, new(30, 30)), new(4, PointerPhase.Down, new(40, 40))],
            Frame(q));
    }

    [Fact]
    public void KeysAimAsADragAndSpaceStrikesAsARelease()
    {
        var q = _engine.Input;
        var aim = new KeyboardAim();
        var start = KeyboardAim.PressPoint(400, 800);
        aim.Step(q, new Vector2(1, 0), false, 0.5f, 400, 800);
        aim.Step(q, new Vector2(0, 1), false, 0.5f, 400, 800);
        aim.Step(q, Vector2.Zero, true, 0.5f, 400, 800);
        // The distance is scaled by the width, 400, on both axes, so a vertical step is as long as
        // a horizontal one.
        var step = KeyboardAim.Speed * 400 * 0.5f;
        var right = start + new Vector2(step, 0);
        // Screen y grows downwards, so the up key, +1, takes the step away from y.
        var up = right + new Vector2(0, -step);
        Assert.Equal(
            [new(KeyboardAim.PointerId, PointerPhase.Down, start), new(KeyboardAim.PointerId, PointerPhase.Move, right),
             new(KeyboardAim.PointerId, PointerPhase.Move, up), new(KeyboardAim.PointerId, PointerPhase.Up, up)],
            Frame(q));
        Assert.False(aim.IsPressed);

        // Space alone presses and lifts in the same frame.
        aim.Step(q, Vector2.Zero, true, 0.5f, 400, 800);
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], Frame(q).Select(p => p.Phase));

        // Taken back (pause, focus loss), the finger is cancelled, not lifted: no strike.
        aim.Step(q, new Vector2(1, 0), false, 0.5f, 400, 800);
        aim.Cancel(q);
        aim.Cancel(q);
        Assert.Equal([PointerPhase.Down, PointerPhase.Move, PointerPhase.Cancel], Frame(q).Select(p => p.Phase));
        Assert.False(aim.IsPressed);
    }

    public void Dispose() => _engine.Dispose();
}
