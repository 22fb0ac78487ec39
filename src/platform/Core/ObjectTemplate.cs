using System.Numerics;

namespace Kraken.Platform;

/// <summary>
/// A stored object that can be instantiated: a builder that makes a fresh object tree each time.
/// The builder receives the new root (already named and parented) and adds children and components;
/// lifecycle hooks run once the whole tree is built, as if it had been loaded in one piece.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/>, keeping the local values the builder sets.</summary>
    public SceneObject Instantiate(Node? parent = null) => Build(parent, null, default);

    /// <summary>Builds the tree under <paramref name="parent"/> at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Node? parent = null) =>
        Build(parent, position, rotation);

    private SceneObject Build(Node? parent, Vector3? position, Quaternion rotation)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        using (engine.BeginConstruction())
        {
            var root = new SceneObject(engine, Name, parent);
            _build(root);
            if (position is { } p)
            {
                root.Node.Position = p;
                root.Node.Rotation = rotation;
            }
            return root;
        }
    }

    public override string ToString() => $"ObjectTemplate({Name})";
}
