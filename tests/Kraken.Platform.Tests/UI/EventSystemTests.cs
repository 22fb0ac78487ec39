/*
 * Checks how pointer input becomes down, drag, up, end and click calls on UI elements. Input is
 * queued through the host and handled in order when a frame runs, after which the tests read the
 * calls logged by a PointerRecorder or a click count. A press ties a pointer to the element it hit
 * until release or cancel, and the tests cover how drags, several pointers, cancels and an
 * enclosing scroll view affect that.
 */
using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The image gives the raycast something to hit; the recorder on the same object logs what
    /// arrives.
    /// </summary>
    private static (RectNode rect, PointerRecorder rec) Target(UiFixture f, Component parent, string name, float x, float y, float w, float h)
    {
        var r = f.At(parent, name, x, y, w, h);
        r.AddImage(Color.White);
        return (r, r.SceneObject.AddComponent<PointerRecorder>());
    }

    [Fact]
    public void ADragThatLeavesThePressedElementKeepsGoingToIt()
    {
        using var f = new UiFixture();
        var (_, a) = Target(f, f.Root, "A", 0, 0, 100, 100);
        var (_, b) = Target(f, f.Root, "B", 300, 0, 100, 100);

        f.Host.PointerDown(new Vector2(50, 50));
        f.Host.RunFrame();
        f.Host.PointerMove(new Vector2(54, 50)); // under the threshold: no drag yet
        f.Host.RunFrame();
        Assert.Equal(["down"], a.Calls);

        // The step to 80 passes the threshold, so begin and the first drag come in the same frame,
        // with a delta of 80 - 50 = 30.
        foreach (var x in new[] { 80f, 150f, 350f, 360f })
        {
            f.Host.PointerMove(new Vector2(x, 50));
            f.Host.RunFrame();
        }
        f.Host.PointerUp(new Vector2(360, 50)); // released over B
        f.Host.RunFrame();

        // The up call comes before the end of the drag, and both go to A although the pointer is
        // over B.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "end"], a.Calls);
        Assert.Empty(b.Calls);
        // Deltas since the previous drag event; the first one covers the movement under the threshold.
        Assert.Equal([new Vector2(30, 0), new Vector2(70, 0), new Vector2(200, 0), new Vector2(10, 0)], a.DragDeltas);
    }

    [Fact]
    public void ClickOnlyWhenReleasedOverThePressedElement()
    {
        using var f = new UiFixture();
        var (aRect, a) = Target(f, f.Root, "A", 0, 0, 200, 100);
        var label = Ui.CreateText(aRect, "Label", "ok", 20);
        label.RaycastTarget = true; // the hit lands on the child; the click goes up to A
        var (_, b) = Target(f, f.Root, "B", 300, 0, 100, 100);

        f.Host.PointerDown(new Vector2(50, 50));
        f.Host.RunFrame();
        f.Host.PointerUp(new Vector2(350, 50));
        f.Host.RunFrame();
        // Releasing over B gives A its up but no click, and B, which never got the press, hears
        // nothing.
        Assert.Equal(0, a.Count("click"));
        Assert.Equal(1, a.Count("up"));
        Assert.Empty(b.Calls);

        f.Tap(new Vector2(100, 50));
        Assert.Equal(1, a.Count("click"));

        // Leaving and coming back before the release still clicks.
        f.Host.Drag(new Vector2(20, 50), new Vector2(180, 50), steps: 4);
        // A takes both the press and the drag itself, so dragging does not cost it the click. An
        // enclosing scroll view taking the drag does, as tested further down.
        Assert.Equal(2, a.Count("click"));
    }

    [Fact]
    public void PointersAreTrackedOnTheirOwn()
    {
        using var f = new UiFixture();
        var (_, a) = Target(f, f.Root, "A", 0, 0, 100, 100);
        var (_, b) = Target(f, f.Root, "B", 300, 0, 100, 100);

        f.Host.PointerDown(new Vector2(50, 50), pointerId: 1);
        f.Host.PointerDown(new Vector2(350, 50), pointerId: 2);
        f.Host.RunFrame();
        // Moving 40 down starts a drag for pointer 1 in the same frame in which pointer 2 releases
        // and clicks; neither disturbs the other.
        f.Host.PointerMove(new Vector2(50, 90), pointerId: 1);
        f.Host.PointerUp(new Vector2(350, 50), pointerId: 2);
        f.Host.RunFrame();

        Assert.Equal(["down", "begin", "drag"], a.Calls);
        Assert.Equal(["down", "up", "click"], b.Calls);
        Assert.Equal(1, a.LastPointerId);
        Assert.True(f.Ui.EventSystem.IsPointerOverUI(1));
        Assert.False(f.Ui.EventSystem.IsPointerOverUI(2)); // a finished touch is forgotten
        Assert.Same(f.Ui.EventSystem, EventSystem.Current);

        f.Host.PointerMove(new Vector2(700, 900), pointerId: 1);
        f.Host.RunFrame();
        Assert.False(f.Ui.EventSystem.IsPointerOverUI(1));
    }

    [Fact]
    public void ACancelledPressEndsItsDragButSendsNoUpAndNoClick()
    {
        using var f = new UiFixture();
        var (_, a) = Target(f, f.Root, "A", 0, 0, 100, 100);
        var input = f.Host.Engine.Input;

        // The mouse: pressed, dragged, cancelled, then let go over the element.
        f.Host.PointerDown(new Vector2(20, 50));
        f.Host.PointerMove(new Vector2(60, 50));
        // Queued after the move in the same frame, so the drag has already begun when the cancel
        // arrives and must be closed with an end.
        input.QueuePointer(0, PointerPhase.Cancel, new Vector2(60, 50));
        f.Host.RunFrame();
        f.Host.PointerMove(new Vector2(70, 50));
        f.Host.PointerUp(new Vector2(70, 50));
        f.Host.RunFrame();
        Assert.Equal(["down", "begin", "drag", "end"], a.Calls);
        Assert.True(f.Ui.EventSystem.IsPointerOverUI(0)); // the mouse still hovers

        // A touch: pressed and cancelled is forgotten; its later up does nothing.
        a.Calls.Clear();
        f.Host.PointerDown(new Vector2(50, 50), pointerId: 3);
        input.QueuePointer(3, PointerPhase.Cancel, new Vector2(50, 50));
        f.Host.PointerUp(new Vector2(50, 50), pointerId: 3);
        f.Host.RunFrame();
        // No end this time, as the touch never moved and no drag was open.
        Assert.Equal(["down"], a.Calls);
        Assert.Null(f.Ui.EventSystem.GetPointer(3));

        // A press after the cancel is an ordinary one.
        f.Tap(new Vector2(50, 50));
        // The first down is left from the cancelled touch, because the list was not cleared in
        // between.
        Assert.Equal(["down", "down", "up", "click"], a.Calls);
    }

    [Fact]
    public void AButtonInsideAScrollViewDoesNotClickWhenTheViewIsDragged()
    {
        using var f = new UiFixture();
        var scroll = Ui.CreateScrollView(f.Root, "Scroll", out var content);
        content.SizeDelta = new Vector2(0, 5000);
        var clicks = 0;
        var button = Ui.CreateButton(content, "Button", "", Anchors.TopLeft, new Vector2(0, 0), new Vector2(400, 200), () => clicks++);
        button.RectNode().Pivot = Anchors.TopLeft;

        // The press lands on the button, but the button does not take the drag, so it goes to the
        // scroll view around it.
        f.Host.Drag(new Vector2(100, 150), new Vector2(100, 50), steps: 5);
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 50f);
        Assert.False(button.IsPointerDown); // the drag took the press away from the button

        scroll.StopMovement();
        var y = content.AnchoredPosition.Y;
        f.Host.RunFrames(3);
        Assert.Equal(y, content.AnchoredPosition.Y);
        // The button has moved up with the content and is still under this point, so a fresh tap
        // clicks it.
        f.Tap(new Vector2(100, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerTrafficThroughFramesAllocatesNothingOnceWarm()
    {
        using var f = new UiFixture();
        var scroll = Ui.CreateScrollView(f.Root, "Scroll", out var content);
        content.SizeDelta = new Vector2(0, 5000);
        var clicks = 0;
        Ui.CreateButton(content, "Button", "Hi", Anchors.TopLeft, Vector2.Zero, new Vector2(400, 200), () => clicks++);

        // Stops and scrolls to the top before the drag and again before the tap, so each round
        // starts alike and the tap finds the button.
        void Round()
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
            f.Host.Drag(new Vector2(100, 150), new Vector2(100, 50), steps: 5);
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
            f.Host.Tap(new Vector2(100, 100));
            f.Host.RunFrames(5);
            f.Ui.BuildDrawList();
        }

        // The first round is the warm-up and stays outside the measurement.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
            Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One click from the warm-up and five from the measured rounds; the drags add none.
        Assert.Equal(6, clicks);
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// The exclamation mark only quiets the compiler. If the object has no RectNode, nothing is
    /// checked here.
    /// </summary>
    public static RectNode RectNode(this Component c) => c.GetComponent<RectNode>()!;
}
