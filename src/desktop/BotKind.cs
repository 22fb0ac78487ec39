namespace Kraken.Desktop;

/// <summary>How the autoplay bot plays (<c>--bot</c>).</summary>
public enum BotKind
{
    /// <summary>Sees everything at once, picks the best lane, drags at once and strikes without a pause.</summary>
    Perfect,

    /// <summary>Plays at a person's pace and precision: see <see cref="HumanHand"/>.</summary>
    Human,
}
