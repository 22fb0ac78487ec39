/*
 * Shared set-up for the UI tests: a started headless engine with one root canvas, a helper that
 * places elements in screen pixels, and a behaviour that logs pointer callbacks. A test creates
 * the fixture in a using statement, builds its elements under Root, and acts through Ui or Tap;
 * disposing the fixture disposes the host.
 */
using System.Numerics;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

/// <summary>A headless engine with one root canvas at a reference resolution equal to the screen (1 unit = 1 pixel).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1000, int height = 2000)
    {
        Host = new HeadlessHost(options: new EngineOptions
        {
            ConsoleLog = false,
            FileLog = false,
            RethrowHookExceptions = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Host.Start();
        // The full name is needed because within this class Ui means the UiSystem property, not
        // the static class.
        Canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(width, height), 0f);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public UiSystem Ui => Engine.Ui;

    public Canvas Canvas { get; }

    public RectNode Root => Canvas.RectNode;

    /// <summary>An element by its top-left corner in screen pixels (top-left origin), for readable tests.</summary>
    public RectNode At(Component parent, string name, float x, float y, float w, float h)
    {
        // Anchored positions grow upwards from the top-left anchor, so a screen y of 100 becomes
        // -100.
        var r = Kraken.Platform.UI.Ui.Create(parent, name, Anchors.TopLeft, new Vector2(x, -y), new Vector2(w, h));
        return r;
    }

    public void Tap(Vector2 p) => Host.Tap(p);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every pointer callback it gets, with the delta of drags.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = new();
    public readonly List<Vector2> DragDeltas = new();
    /// <summary>
    /// Stays -1 until the first callback arrives.
    /// </summary>
    public int LastPointerId = -1;

    public void OnPointerDown(PointerEventData e) => Record("down", e);

    public void OnPointerUp(PointerEventData e) => Record("up", e);

    public void OnPointerClick(PointerEventData e) => Record("click", e);

    public void OnBeginDrag(PointerEventData e) => Record("begin", e);

    public void OnDrag(PointerEventData e)
    {
        Record("drag", e);
        // One delta is added for each "drag" in Calls, in the same order.
        DragDeltas.Add(e.Delta);
    }

    public void OnEndDrag(PointerEventData e) => Record("end", e);

    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    private void Record(string what, PointerEventData e)
    {
        Calls.Add(what);
        LastPointerId = e.PointerId;
    }
}
