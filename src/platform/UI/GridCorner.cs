/*
 * Names the corner where GridLayoutGroup puts its first child.
 */
namespace Kraken.Platform.UI;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
