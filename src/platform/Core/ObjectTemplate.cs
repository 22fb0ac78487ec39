using System.Numerics;

namespace Kraken.Platform;

/// <summary>
/// A stored object that can be instantiated: a builder that makes a fresh object tree each time.
/// The builder receives the new root (already named and parented) and adds children and components;
/// lifecycle hooks run once the whole tree is built, as if it had been loaded in one piece.
/// A template may also have a dressing step, run on each copy after the builder: what differs from
/// one copy to the next (random looks) goes there, so a copy can be built ahead of time, in an
/// <see cref="ObjectStock"/>, and dressed when it is taken.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;
    private readonly Action<SceneObject>? _dress;

    public ObjectTemplate(string name, Action<SceneObject> build, Action<SceneObject>? dress = null)
    {
        Name = name;
        _build = build;
        _dress = dress;
    }

    public string Name { get; }

    /// <summary>
    /// Whether copies may be built ahead of time: true for a template with a dressing step, whose
    /// builder then promises to do nothing that depends on when it runs (no random draws, no clock).
    /// </summary>
    public bool CanBuildAhead => _dress != null;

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
            _dress?.Invoke(root);
            if (position is { } p)
            {
                root.Node.Position = p;
                root.Node.Rotation = rotation;
            }
            return root;
        }
    }

    /// <summary>Builds an undressed copy for a stock: its root in the stock scene, on <paramref name="layer"/>, its components in <paramref name="components"/>.</summary>
    internal SceneObject BuildDormant(Engine engine, int layer, List<Component> components)
    {
        SceneObject? root = null;
        engine.BuildDormant(components, () =>
        {
            root = new SceneObject(engine, Name) { Layer = layer };
            _build(root);
        });
        return root!;
    }

    internal void Dress(SceneObject root) => _dress?.Invoke(root);

    public override string ToString() => $"ObjectTemplate({Name})";
}
