/*
 * Drives a PointerEventListener on a headless host and checks which down, drag and up events its
 * subscribers receive. Fixture builds a canvas with one listener on it, subscribes to its three
 * events and appends what they carry to Seen, in order of arrival. Tests feed input through Host
 * and run a frame before they read Seen or pointerId; a few call OnPointerDown directly, which
 * takes effect without a frame. Switching the listener off is likewise checked at once, because
 * the release it owes is raised inside that call.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class PointerEventListenerTests
{
    /// <summary>
    /// Centre of the 300 by 300 area on the 720 by 1280 canvas, which spans x 210 to 510 and y 490
    /// to 790. The offsets used below, up to 100 units, stay within it.
    /// </summary>
    private static readonly Vector2 Inside = new(360, 640);

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PointerEventListener Listener;
        public readonly List<(string what, int id, Vector2 position)> Seen = new();

        public Fixture()
        {
            // Assigned inside the scene callback, which has to have run by the time Start returns;
            // otherwise the subscriptions below would hit null.
            PointerEventListener listener = null!;
            Host = FrameworkHost.Start(configure: e => e.Scenes.Register("Ui", _ =>
            {
                var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
                var area = Kraken.Platform.UI.Ui.Create(canvas, "Area", Anchors.Center, Vector2.Zero, new Vector2(300, 300));
                listener = area.SceneObject.AddComponent<PointerEventListener>();
            }));
            Listener = listener;
            Listener.PointerDown += d => Seen.Add(("down", d.PointerId, d.Position));
            Listener.PointerDrag += d => Seen.Add(("drag", d.PointerId, d.Position));
            Listener.PointerUp += d => Seen.Add(("up", d.PointerId, d.Position));
            Host.RunFrame();
        }

        public IEnumerable<string> Kinds => Seen.Select(s => s.what);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_object_without_a_graphic_gets_an_invisible_hit_area_that_draws_nothing()
    {
        using var f = new Fixture();
        var graphic = f.Listener.GetComponent<Graphic>();
        Assert.IsType<NonDrawingGraphic>(graphic);
        Assert.True(graphic.RaycastTarget);
        Assert.Same(graphic, f.Host.Engine.Ui.EventSystem.RaycastAt(Inside));
        // Hits and drawing are checked apart: the graphic answers the raycast at the centre, yet
        // no draw command may name it as its source.
        var list = f.Host.Engine.Ui.BuildDrawList();
        foreach (var cmd in list.Commands)
            Assert.NotSame(graphic, cmd.Source);
    }

    [Fact]
    public void An_object_with_a_graphic_keeps_it_and_it_is_made_to_take_hits()
    {
        using var host = FrameworkHost.Start(configure: e => e.Scenes.Register("Ui", _ =>
        {
            var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
            var image = Kraken.Platform.UI.Ui.CreateImage(canvas, "Image", Color.White);
            // Turned off first, so that finding it on afterwards shows that adding the listener
            // changed it.
            image.RaycastTarget = false;
            image.SceneObject.AddComponent<PointerEventListener>();
        }));
        var listener = host.Engine.FindObjectsOfType<PointerEventListener>().Single();
        var graphics = listener.SceneObject.Components.OfType<Graphic>().ToList();
        Assert.IsType<Image>(Assert.Single(graphics));
        Assert.True(graphics[0].RaycastTarget);
    }

    [Fact]
    public void A_press_drag_and_release_reach_the_subscribers_and_the_listener_goes_idle()
    {
        using var f = new Fixture();
        Assert.Equal(PointerEventListener.NULL_POINTER_ID, f.Listener.pointerId);

        f.Host.PointerDown(Inside, pointerId: 4);
        f.Host.RunFrame();
        Assert.Equal(4, f.Listener.pointerId);
        f.Host.PointerMove(Inside + new Vector2(0, 40), pointerId: 4);
        f.Host.RunFrame();
        f.Host.PointerUp(Inside + new Vector2(0, 40), pointerId: 4);
        f.Host.RunFrame();

        Assert.Equal(["down", "drag", "up"], f.Kinds);
        Assert.All(f.Seen, s => Assert.Equal(4, s.id));
        Assert.Equal(PointerEventListener.NULL_POINTER_ID, f.Listener.pointerId);
    }

    [Fact]
    public void A_second_press_takes_over_and_the_first_pointers_drags_and_release_are_ignored()
    {
        using var f = new Fixture();
        f.Host.PointerDown(Inside, pointerId: 1);
        f.Host.RunFrame();
        f.Host.PointerDown(Inside + new Vector2(20, 0), pointerId: 2);
        f.Host.RunFrame();
        // Pointer 1 is still down but no longer owns the listener, so its move and release, both
        // delivered in one frame, must leave pointerId at 2.
        f.Host.PointerMove(Inside + new Vector2(0, 60), pointerId: 1);
        f.Host.PointerUp(Inside + new Vector2(0, 60), pointerId: 1);
        f.Host.RunFrame();
        Assert.Equal(2, f.Listener.pointerId);

        f.Host.PointerUp(Inside, pointerId: 2);
        f.Host.RunFrame();

        Assert.Equal([("down", 1), ("down", 2), ("up", 2)], f.Seen.Select(s => (s.what, s.id)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_off_mid_press_it_raises_one_release_where_the_finger_is(bool deactivateObject)
    {
        using var f = new Fixture();
        // (390, 690), away from the press at (360, 640), so a release reported at the press point
        // would fail.
        var finger = Inside + new Vector2(30, 50);
        f.Host.PointerDown(Inside, pointerId: 3);
        f.Host.RunFrame();
        f.Host.PointerMove(finger, pointerId: 3);
        f.Host.RunFrame();
        // Drops the down and the drag, leaving the release as the sole entry to expect.
        f.Seen.Clear();

        void SwitchOff()
        {
            if (deactivateObject)
                f.Listener.SceneObject.SetActive(false);
            else
                f.Listener.Enabled = false;
        }

        SwitchOff();
        Assert.Equal([("up", 3, finger)], f.Seen);
        Assert.Equal(PointerEventListener.NULL_POINTER_ID, f.Listener.pointerId);

        // Nothing more: not when switched off again, not when the finger lifts later.
        f.Listener.SceneObject.SetActive(true);
        // Both switches are turned back on whichever one was used, so the second SwitchOff is a
        // real change from on to off with no press held.
        f.Listener.Enabled = true;
        SwitchOff();
        f.Listener.SceneObject.SetActive(true);
        f.Listener.Enabled = true;
        f.Host.PointerUp(finger, pointerId: 3);
        f.Host.RunFrame();
        Assert.Single(f.Seen);
    }

    [Fact]
    public void A_listener_never_pressed_raises_nothing_when_switched_off()
    {
        using var f = new Fixture();
        // A hovering mouse is not a press.
        f.Host.PointerMove(Inside, pointerId: 0);
        f.Host.RunFrame();
        f.Listener.Enabled = false;
        f.Listener.SceneObject.SetActive(false);
        Assert.Empty(f.Seen);
    }

    [Fact]
    public void The_release_it_makes_falls_back_to_the_first_touch_then_to_nowhere()
    {
        using var f = new Fixture();
        // (260, 640) is still within the area, so pointer 8 presses the listener too and is the
        // first touch when pointer 21 takes over.
        var other = Inside + new Vector2(-100, 0);
        f.Host.PointerDown(other, pointerId: 8);
        f.Host.RunFrame();
        // A press that did not come through the event system: its pointer is not among the touches.
        f.Listener.OnPointerDown(new PointerEventData(21, Inside));
        f.Listener.Enabled = false;
        // Pointer 21 has no touch of its own, so the release carries its id but the position of
        // pointer 8. The last entry is read because earlier events are already in the list.
        Assert.Equal(("up", 21, other), f.Seen[^1]);

        f.Host.PointerUp(other, pointerId: 8);
        f.Host.RunFrame();
        f.Listener.Enabled = true;
        f.Listener.OnPointerDown(new PointerEventData(22, Inside));
        f.Listener.Enabled = false;
        // With pointer 8 lifted there is no touch to borrow from, and the press position (360,
        // 640) is not used either: the release reports zero.
        Assert.Equal(("up", 22, Vector2.Zero), f.Seen[^1]);
    }

    [Fact]
    public void A_press_handed_to_a_disabled_listener_is_ignored()
    {
        using var f = new Fixture();
        f.Listener.Enabled = false;
        f.Listener.OnPointerDown(new PointerEventData(5, Inside));
        Assert.Empty(f.Seen);
        Assert.Equal(PointerEventListener.NULL_POINTER_ID, f.Listener.pointerId);
    }
}
