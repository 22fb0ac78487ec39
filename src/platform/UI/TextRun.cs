using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>
/// A styled piece of a label's text after markup parsing. Text runs cover a range of the label's
/// character buffer with the tags taken out; sprite runs stand for one inline sprite (their range is the
/// sprite's name in the tag, empty for the default list).
/// </summary>
public struct TextRun
{
    public TextRunKind Kind;
    public int Start;
    public int Length;

    /// <summary>Index of a sprite run's sprite in its list.</summary>
    public int SpriteIndex;

    /// <summary>The sprite found for a sprite run at the last layout (null when none matched).</summary>
    public Sprite? Sprite;

    /// <summary>Size from a size tag, or negative for the label's size.</summary>
    public float SizeOverride;

    public bool Bold;

    public bool HasColor;

    /// <summary>Colour from a colour tag (when <see cref="HasColor"/>).</summary>
    public Color Color;
}
