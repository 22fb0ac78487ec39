using Kraken.Platform.Rendering;

namespace QuorTemplateNamespace;

/// <summary>
/// The gallery module's authored settings (resource "GalleryConfiguration"): the levels in play order,
/// how many levels make one stage, and whether each stage ends with a bonus level.
/// </summary>
public sealed partial class GalleryConfiguration
{
    /// <summary>The levels in play order.</summary>
    public LevelHolder[] m_levels = [];

    /// <summary>
    /// Levels per stage. Below 1 it counts as 1 where a checkpoint is advanced or derived from a level's
    /// position; the progress numbers use it as it stands.
    /// </summary>
    public int CheckpointsPerLevel;

    /// <summary>The last level of every stage is a bonus level.</summary>
    public bool HasBonusLevels;

    public LevelHolder[] Levels => m_levels;

    /// <summary>
    /// A configuration made at run time rather than authored: one level per ID with the icon at the same
    /// position, in the given order, one level per stage and no bonus levels.
    /// </summary>
    public static GalleryConfiguration CreateFrom(string[] levelIDs, Sprite?[] levelIcons)
    {
        ArgumentNullException.ThrowIfNull(levelIDs);
        ArgumentNullException.ThrowIfNull(levelIcons);
        if (levelIcons.Length < levelIDs.Length)
            throw new ArgumentException($"{levelIDs.Length} level IDs need as many icons, {levelIcons.Length} were given", nameof(levelIcons));

        var levels = new LevelHolder[levelIDs.Length];
        for (var i = 0; i < levels.Length; i++)
            levels[i] = new LevelHolder { ID = levelIDs[i], Icon = levelIcons[i], Index = i };
        return new GalleryConfiguration { m_levels = levels };
    }

    /// <summary>
    /// What is wrong with the authored values, one line each (empty when nothing is): the rules the
    /// gallery relies on but does not check while it runs.
    /// </summary>
    public IReadOnlyList<string> FindProblems()
    {
        var problems = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < m_levels.Length; i++)
        {
            var level = m_levels[i];
            if (level == null)
                problems.Add($"m_levels[{i}] is empty");
            else if (string.IsNullOrEmpty(level.ID))
                problems.Add($"m_levels[{i}]: the level has no ID");
            else if (!ids.Add(level.ID))
                problems.Add($"m_levels[{i}]: ID '{level.ID}' is used by another level");
        }
        if (HasBonusLevels)
        {
            // Random play draws a stage and, for a stage's last level, its bonus level: both need whole stages.
            if (CheckpointsPerLevel < 1)
                problems.Add($"CheckpointsPerLevel: {CheckpointsPerLevel} must be at least 1 with HasBonusLevels");
            else if (m_levels.Length < CheckpointsPerLevel)
                problems.Add($"m_levels: {m_levels.Length} levels do not fill one stage of {CheckpointsPerLevel}; random play with HasBonusLevels has no stage to draw from");
            else if (m_levels.Length % CheckpointsPerLevel != 0)
                problems.Add($"m_levels: {m_levels.Length} levels are not whole stages of {CheckpointsPerLevel}; random play with HasBonusLevels never draws the last {m_levels.Length % CheckpointsPerLevel}");
        }
        return problems;
    }
}
