using System.Numerics;

namespace Kraken.Platform;

public sealed partial class Engine
{
    // Set while a stock copy is built or dressed: components added then wait for the copy to be taken.
    private List<Component>? _dormantComponents;

    /// <summary>A stock copy is being built: its objects go to the stock scene.</summary>
    internal bool BuildingDormant => _dormantComponents != null;

    /// <summary>
    /// Runs <paramref name="build"/> with every component it adds kept out of the engine's lists (in
    /// <paramref name="components"/>, in the order added) and every new root object in the stock scene.
    /// </summary>
    internal void BuildDormant(List<Component> components, Action build)
    {
        var outer = _dormantComponents;
        _dormantComponents = components;
        try
        {
            build();
        }
        finally
        {
            _dormantComponents = outer;
        }
    }

    /// <summary>
    /// Brings a stock copy into play as <see cref="ObjectTemplate"/> would have built it there and then:
    /// under <paramref name="parent"/> (or a root of the scene new objects go to), dressed, placed, then its
    /// components join the engine in the order they were added, and wake object by object as a built
    /// tree does.
    /// </summary>
    internal void Wake(SceneObject root, List<Component> components, ObjectTemplate template, Node? parent, Vector3 position, Quaternion rotation)
    {
        using (BeginConstruction())
        {
            if (parent != null)
            {
                root.Node.SetParent(parent, false);
            }
            else
            {
                Scenes.Stock.RemoveRoot(root);
                var scene = Scenes.SceneForNewObjects;
                scene.AddRoot(root);
                root.MoveToScene(scene);
            }
            var outer = _dormantComponents;
            _dormantComponents = components;
            try
            {
                template.Dress(root);
            }
            finally
            {
                _dormantComponents = outer;
            }
            root.Node.Position = position;
            root.Node.Rotation = rotation;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                c.Dormant = false;
                if (c.Stage != LifecycleStage.Destroyed)
                    OnComponentAdded(c);
            }
        }
    }
}
