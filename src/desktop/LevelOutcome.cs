namespace Kraken.Desktop;

/// <summary>How one level ended.</summary>
public enum LevelOutcome
{
    Won,
    Lost,

    /// <summary>Still going after <see cref="LevelReport.LevelTimeLimit"/>; the level was restarted.</summary>
    Unfinished,
}
