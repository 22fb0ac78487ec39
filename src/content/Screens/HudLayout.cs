using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// Places the top panel's parts for the screen's shape. Upright, they lie in rows across the top
/// (restart and health, then level and wrap, then the hint), and the camera frames the ship below them.
/// On a wide screen they stack in a column at the left, over open sea, and the ship takes the middle
/// from top to bottom. Re-laid only when the canvas's shape changes.
/// </summary>
public sealed class HudLayout : Behaviour
{
    /// <summary>Canvas width over height from which the column layout is used.</summary>
    public const float WideAspect = 1.2f;

    /// <summary>Height of the top panel (canvas units) in the upright layout: the band the ship is framed below.</summary>
    public const float UprightPanelHeight = 440f;

    /// <summary>Height of the hint's top edge under the panel's top in the upright layout.</summary>
    public const float UprightHintY = -272f;

    /// <summary>Width of the column (canvas units) in the wide layout.</summary>
    public const float ColumnWidth = 800f;

    private float _aspect = -1f;
    // Where this layout last put the hint (the screen builds it at the upright place).
    private float? _hintY = UprightHintY;
    private bool _hintMoved;

    public RectNode? Panel { get; set; }

    public RectNode? Restart { get; set; }

    public RectNode? Health { get; set; }

    public RectNode? Level { get; set; }

    public RectNode? Wrap { get; set; }

    public RectNode? Hint { get; set; }

    /// <summary>Whether the column layout is in use now.</summary>
    public bool Wide { get; private set; }

    protected override void LateUpdate() => Apply();

    /// <summary>Lays the parts out if the canvas's shape changed since the last time.</summary>
    public void Apply()
    {
        var canvas = GetComponent<RectNode>();
        if (canvas == null || canvas.Height <= 0f)
            return;
        var aspect = canvas.Width / canvas.Height;
        if (MathF.Abs(aspect - _aspect) < 1e-4f)
            return;
        _aspect = aspect;
        Wide = aspect >= WideAspect;
        if (Wide)
            Column();
        else
            Rows();
    }

    private void Rows()
    {
        PlacePanel(new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, UprightPanelHeight));
        Place(Restart, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(40, -40), new Vector2(130, 130));
        Place(Health, Anchors.Top, Anchors.Top, Anchors.Top, new Vector2(-20, -48), new Vector2(520, 84));
        Place(Level, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(40, -182), new Vector2(330, 76));
        Place(Wrap, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(390, -184), new Vector2(650, 72));
        PlaceHint(Anchors.Top, new Vector2(0, UprightHintY), new Vector2(1000, 160));
    }

    private void Column()
    {
        PlacePanel(new Vector2(0, 1), new Vector2(0, 1), new Vector2(ColumnWidth + 40, 620));
        Place(Restart, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(40, -40), new Vector2(130, 130));
        Place(Level, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(200, -67), new Vector2(400, 76));
        Place(Health, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(40, -200), new Vector2(560, 84));
        Place(Wrap, Anchors.TopLeft, Anchors.TopLeft, Anchors.TopLeft, new Vector2(40, -310), new Vector2(ColumnWidth - 40, 72));
        PlaceHint(Anchors.TopLeft, new Vector2(40, -410), new Vector2(ColumnWidth - 40, 160));
    }

    /// <summary>The panel's anchors and size; its position is the notch's (the compensator moves it down).</summary>
    private void PlacePanel(Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        if (Panel == null)
            return;
        Panel.AnchorMin = new Vector2(0, 1);
        Panel.AnchorMax = anchorMax;
        Panel.Pivot = pivot;
        Panel.SizeDelta = size;
    }

    /// <summary>
    /// The hint's place, but for its height when a game flow on top has moved it (below a bar of its
    /// own): that choice is kept through later layouts.
    /// </summary>
    private void PlaceHint(Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (Hint == null)
            return;
        if (_hintY is { } last && MathF.Abs(Hint.AnchoredPosition.Y - last) > 0.01f)
            _hintMoved = true;
        if (_hintMoved)
            position.Y = Hint.AnchoredPosition.Y;
        Place(Hint, anchor, anchor, anchor, position, size);
        _hintY = position.Y;
    }

    private static void Place(RectNode? rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        if (rect == null)
            return;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
