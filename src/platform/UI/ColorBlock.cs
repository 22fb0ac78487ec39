/*
 * Holds a selectable's tint settings as a plain value, with ColorOf mapping a selection state to
 * its colour.
 */
namespace Kraken.Platform.UI;

/// <summary>Tint colours of a selectable's states, and how fast it moves between them (unscaled seconds).</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each read, so changing the returned copy leaves later reads as they
    /// were.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        DisabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// Any state without its own arm gets NormalColor; ColorMultiplier is not applied here.
    /// </summary>
    public readonly Color ColorOf(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
