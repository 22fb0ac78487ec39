/*
 * Joins the problems of the level files into one exception message, a count line followed by an
 * indented line per problem, and keeps the list itself for callers that want the details.
 */
namespace Kraken.Content.Levels;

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
            // A summary line counts as the problems it stands for: 50 listed ones plus a line with
            // Omitted 7 total 57, not 51.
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
