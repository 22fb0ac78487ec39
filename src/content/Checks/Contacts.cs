using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Content.Checks;

/// <summary>
/// Which colliders can report touching each other, by the physics world's own rule
/// (<see cref="PhysicsWorld.CanReportContact"/>). A behaviour hears the contacts of the colliders on
/// its own object and of those moving with the rigid body on its object.
/// </summary>
internal static class Contacts
{
    public static bool Meet(PhysicsWorld world, Collider a, Collider b) =>
        world.CanReportContact(a.SceneObject.Layer, a.IsTrigger, b.SceneObject.Layer, b.IsTrigger);

    public static bool AnyMeet(PhysicsWorld world, IReadOnlyList<Collider> these, IReadOnlyList<Collider> partners)
    {
        foreach (var a in these)
        {
            foreach (var b in partners)
            {
                if (Meet(world, a, b))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Colliders given by their layer and trigger flag (as they will be), against colliders as they are.</summary>
    public static bool AnyMeet(PhysicsWorld world, IReadOnlyList<(int Layer, bool Trigger)> these, IReadOnlyList<Collider> partners)
    {
        foreach (var (layer, trigger) in these)
        {
            foreach (var b in partners)
            {
                if (world.CanReportContact(layer, trigger, b.SceneObject.Layer, b.IsTrigger))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The colliders whose trigger contacts reach the behaviours on <paramref name="obj"/>.</summary>
    public static List<Collider> HeardBy(SceneObject obj)
    {
        var heard = new List<Collider>();
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.SceneObject == obj || c.AttachedRigidbody?.SceneObject == obj)
                heard.Add(c);
        }
        return heard;
    }

    /// <summary>The colliders that move with <paramref name="body"/>.</summary>
    public static List<Collider> OfBody(Rigidbody body)
    {
        var colliders = new List<Collider>();
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.AttachedRigidbody == body)
                colliders.Add(c);
        }
        return colliders;
    }

    /// <summary>Colliders on the objects directly under <paramref name="parent"/> whose object is on <paramref name="layer"/>.</summary>
    public static List<Collider> OnChildren(Node parent, int layer)
    {
        var found = new List<Collider>();
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Layer != layer)
                continue;
            found.AddRange(child.SceneObject.GetComponents<Collider>());
        }
        return found;
    }

    /// <summary>"layer 'Default'" or "layers 'Default', 'Soldier'": the distinct layers of the colliders, in order.</summary>
    public static string LayerList(IEnumerable<Collider> colliders) => LayerList(colliders.Select(c => c.SceneObject.Layer));

    public static string LayerList(IEnumerable<int> layers)
    {
        var distinct = layers.Distinct().ToList();
        return (distinct.Count == 1 ? "layer " : "layers ") + string.Join(", ", distinct.Select(Layer));
    }

    public static string Layer(int layer)
    {
        var name = Layers.LayerToName(layer);
        return name.Length > 0 ? $"'{name}'" : $"{layer} (unnamed)";
    }
}
