namespace Kraken.Platform.UI;

public enum SelectableTransition
{
    None,

    /// <summary>Tints the target graphic by state (<see cref="ColorBlock"/>).</summary>
    ColorTint,
}
