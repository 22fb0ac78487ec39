/*
 * Checks how pointer input travels from a full-screen UI area through InputReceiver to the events
 * of InputManager. Build makes a scene holding just these parts, and the tests drag across it on a
 * headless host. One test covers several subscribers, the other none at all and a destroyed
 * manager.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Level;

public class InputRoutingTests
{
    /// <summary>
    /// The scene callback fills in receiver and manager, so they are read only after the host has
    /// started. The caller owns the host and must dispose it.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost host, InputReceiver receiver, InputManager manager) Build()
    {
        InputReceiver receiver = null!;
        InputManager manager = null!;
        var host = TestEngines.NewHost(e => e.Scenes.Register("S", _ =>
        {
            var canvas = Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
            var area = Ui.Create(canvas, "InputArea").StretchFull();
            area.SceneObject.AddComponent<NonDrawingGraphic>();
            receiver = area.SceneObject.AddComponent<InputReceiver>();
            manager = new SceneObject("InputManager").AddComponent<InputManager>();
            manager.InputReceiver = receiver;
        }));
        host.Start();
        return (host, receiver, manager);
    }

    [Fact]
    public void Each_drag_step_reaches_every_subscriber_once_with_the_same_pointer_data()
    {
        var (host, _, manager) = Build();
        using (host)
        {
            var seen = new List<(string who, PointerEventData data, Vector2 delta)>();
            // The delta is copied during the call, so the later check holds even if the same data
            // object is used for the next step.
            manager.OnDragEvent += d => seen.Add(("a", d, d.Delta));
            manager.OnDragEvent += d => seen.Add(("b", d, d.Delta));
            var downs = 0;
            var ups = 0;
            manager.OnPointerDownEvent += _ => downs++;
            manager.OnPointerUpEvent += _ => ups++;

            host.Drag(new Vector2(100, 100), new Vector2(100, 400), steps: 3);

            Assert.Equal(1, downs);
            Assert.Equal(1, ups);
            // Three steps for two subscribers make six calls, and 300 px over three steps is 100
            // px each.
            Assert.Equal(6, seen.Count);
            Assert.Equal(["a", "b", "a", "b", "a", "b"], seen.Select(s => s.who));
            Assert.Same(seen[0].data, seen[1].data);
            Assert.All(seen, s => Assert.True(Vector2.Distance(new Vector2(0, 100), s.delta) < 1e-3f, $"{s.delta}"));
        }
    }

    [Fact]
    public void Without_subscribers_or_after_the_manager_is_gone_notifications_do_nothing()
    {
        var (host, receiver, manager) = Build();
        using (host)
        {
            // Nobody has subscribed yet, so the manager's own events are empty while the receiver
            // still notifies it.
            host.Drag(new Vector2(100, 100), new Vector2(300, 100), steps: 2);
            Component.Destroy(manager);
            // After this frame the destroyed manager must have taken its handlers off the
            // receiver, or the next drag would still call into it.
            host.RunFrame();
            Assert.Null(receiver.OnDragEvent);
            Assert.Null(receiver.OnPointerDownEvent);
            Assert.Null(receiver.OnPointerUpEvent);
            host.Drag(new Vector2(100, 100), new Vector2(300, 100), steps: 2);
            Assert.Empty(host.Log.OfLevel(LogLevel.Error));
        }
    }
}
