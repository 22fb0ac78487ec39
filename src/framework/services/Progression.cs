/*
 * Holds an immutable record of level progress that can be built from a bare number or name. Each
 * public constructor forwards to the private one, which alone assigns the fields, so the not-given
 * values are picked in the forwarding calls.
 */
namespace QuorTemplateNamespace;

/// <summary>
/// Which level (by number or by name), where in it and with what score. What is not given keeps its
/// not-given value: level 0, no name, checkpoint (0, First), score -1, with the flags saying so.
/// </summary>
public readonly struct Progression
{
    public readonly int level;
    /// <summary>
    /// Null means the level goes by its number; when a name is set, level stays 0.
    /// </summary>
    public readonly string? levelName;
    public readonly Checkpoint checkpoint;
    public readonly bool hasCheckpoint;
    public readonly int score;
    /// <summary>
    /// A caller may pass -1 as a real score, and default(Progression) runs no constructor and
    /// leaves score at 0, so test this flag rather than the value.
    /// </summary>
    public readonly bool hasScore;

    public Progression(int level)
        : this(level, null, default, false, -1, false)
    {
    }

    public Progression(string level)
        : this(0, level, default, false, -1, false)
    {
    }

    public Progression(int level, int score)
        : this(level, null, default, false, score, true)
    {
    }

    public Progression(string level, int score)
        : this(0, level, default, false, score, true)
    {
    }

    public Progression(int level, Checkpoint checkpoint)
        : this(level, null, checkpoint, true, -1, false)
    {
    }

    public Progression(string level, Checkpoint checkpoint)
        : this(0, level, checkpoint, true, -1, false)
    {
    }

    public Progression(int level, Checkpoint checkpoint, int score)
        : this(level, null, checkpoint, true, score, true)
    {
    }

    public Progression(string level, Checkpoint checkpoint, int score)
        : this(0, level, checkpoint, true, score, true)
    {
    }

    private Progression(int level, string? levelName, Checkpoint checkpoint, bool hasCheckpoint, int score, bool hasScore)
    {
        this.level = level;
        this.levelName = levelName;
        this.checkpoint = checkpoint;
        this.hasCheckpoint = hasCheckpoint;
        this.score = score;
        this.hasScore = hasScore;
    }

    public static implicit operator Progression(int level) => new(level);

    /// <summary>
    /// A null string becomes level 0 with no name, which prints as "0".
    /// </summary>
    public static implicit operator Progression(string level) => new(level);

    /// <summary>
    /// A name wins over the number: ("Boss", 5) gives "Boss score 5" and (3, 7) gives "3 score 7".
    /// </summary>
    public override string ToString() =>
        (levelName ?? level.ToString(System.Globalization.CultureInfo.InvariantCulture))
        + (hasCheckpoint ? $" at {checkpoint}" : "")
        + (hasScore ? $" score {score}" : "");
}
