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

/// <summary>The level files could not be used. Carries every problem found in every file.</summary>
public sealed class LevelLoadException : Exception
{
    public LevelLoadException(IReadOnlyList<LevelProblem> problems)
        : base(Format(problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<LevelProblem> Problems { get; }

    private static string Format(IReadOnlyList<LevelProblem> problems)
    {
        var files = new HashSet<string>();
        var total = 0;
        foreach (var p in problems)
        {
            files.Add(p.File);
            total += p.Omitted > 0 ? p.Omitted : 1;
        }
        var lines = new System.Text.StringBuilder();
        lines.Append(total == 1 ? "1 problem" : $"{total} problems")
            .Append(" in the level files (")
            .Append(files.Count == 1 ? "1 file" : $"{files.Count} files")
            .Append("):");
        foreach (var p in problems)
            lines.Append('\n').Append("  ").Append(p);
        return lines.ToString();
    }
}
