using System.Text.RegularExpressions;

namespace Kraken.Content.Tests.Source;

/// <summary>
/// Reads the source tree: a type's name says which type it is, so no two types under src/ share one
/// (the namespaces differ, but readers, searches and usings then mix them up).
/// </summary>
public partial class TypeNameTests
{
    // The game's level record and the framework's are two types by design.
    private static readonly HashSet<string> s_sharedByDesign = ["LevelData"];

    // A top-level declaration starts in the first column (namespaces are file-scoped); nested types are indented.
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|readonly|partial|ref|unsafe|file)\s+)*(?:record\s+(?:class\s+|struct\s+)?|class\s+|struct\s+|enum\s+|interface\s+)(?<name>[A-Za-z_]\w*)(?<generic><[^>]*>)?", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"^namespace\s+(?<ns>[\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "KrakenStrike.slnx")))
                return Path.Combine(dir.FullName, "src");
        }
        throw new DirectoryNotFoundException($"no KrakenStrike.slnx above {AppContext.BaseDirectory}: the test reads the source tree");
    }

    /// <summary>Every top-level type under <paramref name="root"/>: its name with arity, namespace, whether partial, and file.</summary>
    internal static List<(string Name, string Namespace, bool Partial, string File)> TopLevelTypes(string root)
    {
        var types = new List<(string, string, bool, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
                continue;
            var text = File.ReadAllText(file);
            var ns = Namespace().Match(text) is { Success: true } m ? m.Groups["ns"].Value : "";
            foreach (Match d in Declaration().Matches(text))
            {
                var generic = d.Groups["generic"];
                var arity = generic.Success ? generic.Value.Count(c => c == ',') + 1 : 0;
                var name = arity > 0 ? $"{d.Groups["name"].Value}`{arity}" : d.Groups["name"].Value;
                types.Add((name, ns, d.Value.Contains("partial "), relative));
            }
        }
        return types;
    }

    /// <summary>Names declared by more than one type (a partial type's parts count as one type).</summary>
    internal static List<string> SharedNames(IEnumerable<(string Name, string Namespace, bool Partial, string File)> types)
    {
        var shared = new List<string>();
        foreach (var byName in types.GroupBy(t => t.Name))
        {
            var distinct = byName.GroupBy(t => t.Partial ? $"{t.Namespace} partial" : $"{t.Namespace} {t.File}").ToList();
            if (distinct.Count > 1 && !s_sharedByDesign.Contains(byName.Key))
                shared.Add($"{byName.Key}: {string.Join(", ", byName.Select(t => t.File).Order())}");
        }
        return shared;
    }

    [Fact]
    public void No_two_types_in_the_source_tree_share_a_name()
    {
        var types = TopLevelTypes(SourceRoot());
        // Enough found that the reading works: the engine, the game and the content all define many.
        Assert.True(types.Count > 300, $"only {types.Count} types found under src/");
        Assert.Contains(types, t => t.Name == "GameManager" && t.Namespace == "Kraken.Game");
        Assert.Contains(types, t => t.Name == "UiEvent`1");
        Assert.Empty(SharedNames(types));
    }

    [Fact]
    public void Shared_names_are_found_across_namespaces_but_not_in_the_parts_of_one_partial_type()
    {
        var root = Directory.CreateTempSubdirectory("kraken-type-names-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "A.cs"), "namespace One;\n\npublic sealed class Twin\n{\n    private sealed class Inner;\n}\n\npublic partial class Engine;\n");
            File.WriteAllText(Path.Combine(root, "B.cs"), "namespace Two.Deep;\n\ninternal readonly record struct Twin(int X);\n\npublic sealed class Inner;\n");
            File.WriteAllText(Path.Combine(root, "C.cs"), "namespace One;\n\npublic partial class Engine\n{\n}\n\npublic sealed class Box<T>;\n\npublic sealed class Box;\n");
            Directory.CreateDirectory(Path.Combine(root, "obj"));
            File.WriteAllText(Path.Combine(root, "obj", "Generated.cs"), "namespace Gen;\n\npublic sealed class Twin;\n");

            var shared = SharedNames(TopLevelTypes(root));

            Assert.Equal(["Twin: A.cs, B.cs"], shared);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
