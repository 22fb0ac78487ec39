using Kraken.Platform;
using Kraken.Platform.UI;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace QuorTemplateNamespace;

/// <summary>
/// The view of one level in the gallery menu: its icon, its best score and a padlock while it is
/// locked. Lives on the cell template, whose object also carries the button that selects it.
/// </summary>
public sealed class GalleryItem : Behaviour
{
    public const string LOCKED_SCORE_TEXT = "Score: -";
    public const string SCORE_PREFIX = "Score: ";
    public const string SCORE_POSTFIX = "%";

    /// <summary>Cell background; the module tints it to mark the active level.</summary>
    public Image? m_background;

    /// <summary>The level's icon, tinted while locked.</summary>
    public Image? icon;

    public UiText? highscoreText;

    /// <summary>Padlock, shown while locked.</summary>
    public SceneObject? lockIcon;

    public Image? Background => m_background;

    /// <summary>The level shown; none until the cell is initialised.</summary>
    public LevelHolder? Level { get; private set; }

    public bool IsUnlocked { get; private set; }

    /// <summary>Shows <paramref name="level"/>: a score of 0 or more is an unlocked level with that best score, a negative one a locked level.</summary>
    public void Initialize(LevelHolder level, int highscore)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        IsUnlocked = highscore >= 0;
        if (icon != null)
        {
            icon.Sprite = level.Icon;
            icon.Color = IsUnlocked ? Color.White : LockedColor();
        }
        if (highscoreText != null)
        {
            if (IsUnlocked)
                IntegerText.SetText(highscoreText, highscore, SCORE_PREFIX, SCORE_POSTFIX);
            else
                highscoreText.SetText(LOCKED_SCORE_TEXT);
        }
        lockIcon?.SetActive(!IsUnlocked);
    }

    // Cells are made by the module, which the root publishes; a stray cell without one still dims.
    private static Color LockedColor() => QuorTemplate.Gallery?.LockedItemColor ?? GalleryModule.DEFAULT_LOCKED_ITEM_COLOR;
}
