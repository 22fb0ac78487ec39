/*
 * Decides how a TextRun's range is read: label characters or sprite name.
 */
namespace Kraken.Platform.UI;

public enum TextRunKind
{
    Text,
    Sprite,
}
