namespace Kraken.Platform.UI;

/// <summary>Text measurement for labels; sizes are in the label's units (font size in, advance out).</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character.</summary>
    float GetAdvance(char c, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next at line spacing 1.</summary>
    float GetLineHeight(float fontSize);

    /// <summary>Extra advance between a pair of characters (negative pulls them together).</summary>
    float GetKerning(char left, char right, float fontSize) => 0f;
}
