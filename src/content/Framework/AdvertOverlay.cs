using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

/// <summary>
/// What the video stand-in (<see cref="AdVideoSdk"/>) shows while an advert plays: a full-screen card
/// over everything, fade included, reading "ADVERT" with the placement in small type and the seconds
/// left. It takes every pointer, as an ad network's own screen does, so nothing under it is pressed.
/// Off while no advert plays.
/// </summary>
public sealed class AdvertOverlay : Behaviour
{
    /// <summary>Over the fade and the host's banner and pause card; under the frame-rate label.</summary>
    public const int SortOrder = 1800;

    public const string Heading = "ADVERT";

    private AdVideoSdk _sdk = null!;
    private int _shownSeconds = -1;
    private string? _shownPlacement;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The full-screen image that takes the pointer.</summary>
    public Image Cover { get; private set; } = null!;

    public UiText PlacementText { get; private set; } = null!;

    public UiText CountdownText { get; private set; } = null!;

    /// <summary>The card is on screen.</summary>
    public bool Shown => Canvas.SceneObject.ActiveSelf;

    /// <summary>Builds the overlay, hidden, on a new child "AdvertOverlay" of <paramref name="parent"/>.</summary>
    public static AdvertOverlay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject(parent.Engine, "AdvertOverlay", parent.Node);
        var overlay = root.AddComponent<AdvertOverlay>();
        var canvas = Ui.CreateCanvas("AdvertCanvas", ReferenceResolution, 0.5f, SortOrder, root.Node);
        overlay.Canvas = canvas;
        var cover = Ui.Create(canvas, "Cover").StretchFull();
        // A raycast target across the screen: presses land here and go no further.
        overlay.Cover = cover.AddImage(Navy);

        var card = Rect(cover, "Card", Vector2.Zero, new Vector2(760f, 620f));
        Panel(card, Slate);
        Text(Rect(card, "Heading", Anchors.Top, new Vector2(0f, -60f), new Vector2(680f, 160f)), Heading, 140f, Color.White);
        overlay.PlacementText = Text(Rect(card, "Placement", Anchors.Top, new Vector2(0f, -215f), new Vector2(680f, 60f)), "", MinimumFontSize, Gold, bold: false);
        overlay.PlacementText.WordWrap = false;
        var ring = Rect(card, "Countdown", Anchors.Bottom, new Vector2(0f, 60f), new Vector2(220f, 220f));
        Panel(ring, Navy, Pill);
        overlay.CountdownText = Text(Ui.Create(ring, "Seconds").StretchFull(), "", 120f, Color.White);
        canvas.SceneObject.SetActive(false);
        return overlay;
    }

    protected override void Awake() => _sdk = Engine.GetSystem<AdVideoSdk>();

    // After the updates: an advert started by a press or a module's update this frame is drawn this frame.
    protected override void LateUpdate()
    {
        var showing = _sdk.IsShowing;
        if (showing != Shown)
            Canvas.SceneObject.SetActive(showing);
        if (!showing)
        {
            _shownSeconds = -1;
            _shownPlacement = null;
            return;
        }
        if (!ReferenceEquals(_sdk.Placement, _shownPlacement))
        {
            _shownPlacement = _sdk.Placement;
            PlacementText.SetText(_shownPlacement);
        }
        // Whole seconds left, counted up: "2" for the first second, "1" for the last.
        var seconds = Math.Max(1, (int)MathF.Ceiling(_sdk.Remaining));
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            IntegerText.SetText(CountdownText, seconds);
        }
    }
}
