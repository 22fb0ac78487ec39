/*
 * Ties a node in the scene tree to a list of components and keeps the object's scene in step with
 * its place in that tree. Construction either takes scene and layer from a parent or joins a
 * scene's root list, then reports to the engine. Activity is worked out by walking up the nodes,
 * while component searches walk the list and, for descendants, recurse through child nodes.
 * Reparenting updates the root lists and passes the scene down the subtree.
 */
using System.Numerics;

namespace Kraken.Platform;

/// <summary>
/// An object of a scene: a name, a layer, a tag, an own active flag, a node and an ordered list of
/// components. Created in the engine's current scene (or the scene being built).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _destroyRequested;

    public SceneObject(string name = "SceneObject", Node? parent = null)
        : this(Engine.Current ?? throw new InvalidOperationException("no engine is running"), name, parent)
    {
    }

    public SceneObject(Engine engine, string name, Node? parent = null)
    {
        Engine = engine;
        Name = name;
        Node = new Node(this);
        if (parent != null)
        {
            // Scene and layer are copied from the parent. The layer is copied only here:
            // OnParentChanged later updates the scene but leaves Layer as it was.
            Scene = parent.SceneObject.Scene;
            Layer = parent.SceneObject.Layer;
            Node.SetParent(parent, false);
        }
        else
        {
            Scene = engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        // Announced last, when the object already has its node, scene and parent.
        engine.OnObjectCreated(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>Layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Node Node { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the moment <see cref="Component.Destroy(SceneObject, float)"/> was asked until it is gone.</summary>
    public bool IsDestroyRequested => _destroyRequested;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive, whatever its own flag
            // says. IsAlive is tested for this object alone, not for its ancestors.
            for (var n = Node; n != null; n = n.Parent)
            {
                if (!n.SceneObject._activeSelf)
                    return false;
            }
            return IsAlive;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive)
            return;
        // Taken before the flag flips, so the engine can compare old and new state. Under an
        // inactive parent it is false both before and after, though ActiveSelf changes.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        Engine.OnHierarchyActivityMaybeChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        // Needs a public parameterless constructor; the generic overload gets that guarantee from
        // its new() constraint.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Checked after the component has been constructed, so its constructor runs even when this
        // throws.
        if (!IsAlive)
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        Engine.OnComponentAdded(c);
    }

    /// <summary>
    /// T need only be a class or interface type, not a Component. The earliest added match wins,
    /// and components at the Destroyed stage are skipped even while still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Stage != LifecycleStage.Destroyed)
                return t;
        }
        return null;
    }

    /// <summary>
    /// On false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list; GetComponentsInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Stage != LifecycleStage.Destroyed)
                results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants (depth first, in sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, its own components included;
        // the caller's loop then goes on to the next sibling.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        // Indexed walks: a foreach over the read-only list would box its enumerator on every call.
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores activity, so components on inactive ancestors are
        // found too.
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad() => Engine.Scenes.MoveToPersistent(this);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Sets only the flag: IsAlive stays true and components can still be added until MarkDead
    /// runs.
    /// </summary>
    internal void MarkDestroyRequested() => _destroyRequested = true;

    internal void MarkDead() => IsAlive = false;

    internal void OnParentChanged(Node? oldParent)
    {
        var newParent = Node.Parent;
        // Must run before the scene is reassigned, because the object is listed as a root in its
        // old scene. Moving from one parent to another touches neither root list.
        if (oldParent == null && newParent != null)
            Scene.RemoveRoot(this);
        // An object that loses its parent becomes a root of the scene it was already in.
        var scene = newParent?.SceneObject.Scene ?? Scene;
        if (newParent == null && oldParent != null)
            scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    /// <summary>
    /// Rewrites Scene across the subtree only; the root lists are not changed here.
    /// </summary>
    internal void MoveToScene(Scene scene) => SetSceneRecursive(scene);

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => $"SceneObject({Name})";

    // Convenience for builders.
    public SceneObject At(Vector3 localPosition)
    {
        Node.LocalPosition = localPosition;
        return this;
    }
}
