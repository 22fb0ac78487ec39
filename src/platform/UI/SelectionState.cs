/*
 * Names the visual states by which Selectable picks its tint.
 */
namespace Kraken.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
