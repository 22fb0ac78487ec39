/*
 * Tells which button a pointer event carries; a reset event reports Left.
 */
namespace Kraken.Platform.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
