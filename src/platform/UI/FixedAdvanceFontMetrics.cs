namespace Kraken.Platform.UI;

/// <summary>Headless metrics: every character advances half the font size; lines are 1.2 sizes apart.</summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Default = new();

    public float GetAdvance(char c, float fontSize, bool bold) => 0.5f * fontSize;

    public float GetLineHeight(float fontSize) => 1.2f * fontSize;
}
