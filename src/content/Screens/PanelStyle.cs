using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// The look the game's panels share (the end panels, and the host's pause overlay): the dim layer,
/// the cream card and its ink, rounded corners and the buttons' colours with bold white labels.
/// </summary>
public static class PanelStyle
{
    public static readonly Color Dim = new(0.02f, 0.05f, 0.1f, 0.72f);
    public static readonly Color Card = Color.FromHex("#F4E9D2");
    public static readonly Color Ink = Color.FromHex("#2B1B0E");
    public static readonly Color GoButton = Color.FromHex("#3FB56B");
    public static readonly Color BackButton = Color.FromHex("#E8883A");

    /// <summary>
    /// Size and place (from the screen's centre) of a panel's card. The pause card is the same, so
    /// when it opens over an end panel it covers that panel's card instead of leaving its edges showing.
    /// </summary>
    public static readonly Vector2 CardSize = new(840, 700);

    public static readonly Vector2 CardOffset = new(0, 40);

    // Texture-less sprites with a border draw as rounded rectangles.
    public static readonly Sprite RoundedCard = new("Rounded", null, 0f, 0f, 1f, 1f, new Vector4(18f));
    public static readonly Sprite RoundedButton = new("RoundedSmall", null, 0f, 0f, 1f, 1f, new Vector4(12f));

    /// <summary>Paints a button <paramref name="color"/> with a bold white label.</summary>
    public static void Paint(Button button, Color color)
    {
        button.TargetGraphic!.Color = color;
        if (button.SceneObject.GetComponentInChildren<UiText>() is { } label)
        {
            label.Color = Color.White;
            label.Bold = true;
        }
    }
}
