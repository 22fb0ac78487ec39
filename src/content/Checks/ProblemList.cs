using System.Globalization;
using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Checks;

/// <summary>Collects the problems of one level (or of the scene) with the paths of the objects at fault.</summary>
internal sealed class ProblemList(List<ContentProblem> problems, string where)
{
    public string Where { get; } = where;

    public int Count => problems.Count;

    public void Add(SceneObject? obj, string message) =>
        problems.Add(new ContentProblem(Where, obj == null ? null : PathOf(obj, null), message));

    /// <summary>A problem of an object built from <paramref name="template"/> under <paramref name="top"/> (the template's root is the path's first name).</summary>
    public void AddInTemplate(SceneObject obj, Node top, string template, string message) =>
        problems.Add(new ContentProblem(Where, PathOf(obj, top), message, template));

    /// <summary>
    /// Reports "<paramref name="what"/> is not set" when the reference is missing or points at something
    /// destroyed. Returns whether it is there.
    /// </summary>
    public bool Require(object? value, SceneObject owner, string what, Action<SceneObject, string>? report = null)
    {
        if (IsSet(value))
            return true;
        (report ?? Add)(owner, $"{what} is not set");
        return false;
    }

    public static bool IsSet(object? value) => value switch
    {
        null => false,
        SceneObject o => o.IsAlive,
        Node n => n.SceneObject.IsAlive,
        Component c => c.IsAlive,
        _ => true,
    };

    /// <summary>Names from below <paramref name="top"/> (or from the scene's top) down to the object, joined by '/'.</summary>
    public static string PathOf(SceneObject obj, Node? top)
    {
        var names = new List<string>();
        for (var n = obj.Node; n != null && n != top; n = n.Parent)
            names.Add(n.Name + SameNameIndex(n));
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>"[k]" (from 1) when siblings share the node's name, so that paths stay apart; else "".</summary>
    private static string SameNameIndex(Node node)
    {
        var siblings = node.Parent?.Children ?? (IReadOnlyList<Node>)node.SceneObject.Scene.RootObjects.Select(o => o.Node).ToList();
        var index = 0;
        var same = 0;
        foreach (var s in siblings)
        {
            if (s.Name != node.Name)
                continue;
            same++;
            if (s == node)
                index = same;
        }
        return same > 1 ? $"[{index}]" : "";
    }

    public static string Point(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
