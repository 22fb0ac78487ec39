using Kraken.Content.Levels;

namespace Kraken.Content.Checks;

/// <summary>One thing wrong with the shipped content, as the content check prints it.</summary>
/// <param name="Where">"level 3 (Red Sky)", "scene", "framework" or "level file '03-red-sky.json'".</param>
/// <param name="ObjectPath">
/// The object at fault, as a path of names from the level's root (or from the scene's top, or from a
/// template's root); null when no single object is at fault.
/// </param>
/// <param name="Template">The template the object was built from (e.g. "spawnObject"), or null for scene objects.</param>
public sealed record ContentProblem(string Where, string? ObjectPath, string Message, string? Template = null)
{
    public const string SceneWhere = "scene";

    public const string FrameworkWhere = "framework";

    public static string LevelWhere(int number, string name) => $"level {number} ({name})";

    public static ContentProblem FromLevelFile(LevelProblem problem) =>
        new($"level file '{problem.File}'", null, $"{problem.Path}: {problem.Message}");

    public override string ToString()
    {
        if (ObjectPath == null)
            return $"{Where}: {Message}";
        var template = Template == null ? "" : $" (template {Template})";
        return $"{Where}: object '{ObjectPath}'{template}: {Message}";
    }
}
