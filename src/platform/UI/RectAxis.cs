/*
 * Selects x or y; Horizontal must stay 0 because SetSizeWithCurrentAnchors tests the cast value.
 */
namespace Kraken.Platform.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
