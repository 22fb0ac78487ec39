using System.Globalization;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// Fills an end panel's heading ("LEVEL 3") and its score line (pirates smashed, the kraken's health
/// left) from the level controller each time the panel is shown.
/// </summary>
public sealed class PanelSummary : Behaviour
{
    /// <summary>The panel's heading text.</summary>
    public UiText? Heading { get; set; }

    /// <summary>The panel's score line.</summary>
    public UiText? Score { get; set; }

    /// <summary>
    /// The level-completed panel (which also tells the health left); the failed one tells only the smashes.
    /// </summary>
    public bool Completed { get; set; }

    protected override void OnEnable() => Refresh();

    /// <summary>Writes the texts from the current level's state; nothing when no level is running.</summary>
    public void Refresh()
    {
        if (GameManager.Instance is not { IsAlive: true } game)
            return;
        if (Heading != null)
            Heading.Text = "LEVEL " + PlayedLevel(game, Completed).ToString(CultureInfo.InvariantCulture);
        if (Score != null)
            Score.Text = ScoreLine(game, Completed);
    }

    /// <summary>
    /// The played level counted from 1. A completed level has already stored the next one as the
    /// player's level number; a failed one has not.
    /// </summary>
    public static int PlayedLevel(GameManager game, bool completed) => completed ? game.CurrentLevelNumber : game.CurrentLevelNumber + 1;

    /// <summary>"7 pirates smashed · health 4/5" (or "1 pirate smashed" without the health part).</summary>
    public static string ScoreLine(GameManager game, bool withHealth)
    {
        var spawned = game.GetComponent<SpawnManager>()?.SpawnedCount ?? 0;
        var smashed = Math.Max(0, spawned - game.currentSoldierCount);
        var inv = CultureInfo.InvariantCulture;
        var line = smashed.ToString(inv) + (smashed == 1 ? " pirate smashed" : " pirates smashed");
        if (!withHealth)
            return line;
        var left = Math.Max(0f, game.TotalHealth - game.TotalDamage);
        return line + " \u00b7 health " + left.ToString("0.##", inv) + "/" + game.TotalHealth.ToString("0.##", inv);
    }
}
