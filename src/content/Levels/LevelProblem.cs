namespace Kraken.Content.Levels;

/// <summary>One thing wrong with a level file.</summary>
/// <param name="File">The file's name (no folder), or the folder when the problem is the folder's.</param>
/// <param name="Path">
/// Where in the file: a field path such as <c>sideTentacles.left.nodes[2].position</c> (a field name
/// that is not plain letters and digits is quoted), <c>(root)</c> for the document as a whole,
/// "line L, position P" for a syntax error, or <c>(file)</c> for the file itself (unreadable, too
/// large, not a regular file) and for the line that counts the problems not listed.
/// </param>
public sealed record LevelProblem(string File, string Path, string Message)
{
    /// <summary>
    /// Non-zero on the one line that stands for the problems of a file past the first
    /// <see cref="LevelLimits.MaxProblemsPerFile"/>: how many it stands for.
    /// </summary>
    public int Omitted { get; init; }

    public override string ToString() => $"{File}: {Path}: {Message}";
}
