/*
 * Lists texture filtering choices, numbered 0 to 2 by declaration order.
 */
namespace Kraken.Platform.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
