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

/// <summary>Headless metrics: every character advances half the font size; lines are 1.2 sizes apart.</summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Default = new();

    public float GetAdvance(char c, float fontSize, bool bold) => 0.5f * fontSize;

    public float GetLineHeight(float fontSize) => 1.2f * fontSize;
}
