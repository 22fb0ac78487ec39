namespace Kraken.Platform;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Node Node => SceneObject.Node;

    public Engine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    public LifecycleStage Stage { get; internal set; } = LifecycleStage.Created;

    /// <summary>False once this component or its object has been destroyed.</summary>
    public bool IsAlive => Stage != LifecycleStage.Destroyed && _sceneObject is { IsAlive: true };

    /// <summary>OnEnable ran and OnDisable did not since.</summary>
    public bool IsRunning => Stage is LifecycleStage.Enabled or LifecycleStage.Started;

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    internal bool ReconcileQueued { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Part of a copy waiting in an <see cref="ObjectStock"/>: not known to the engine's lists until the copy is taken.</summary>
    internal bool Dormant { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal SceneObject? SceneObjectUnchecked => _sceneObject;

    /// <summary>Whether this component wants to run while its object is active (behaviours can be disabled).</summary>
    internal virtual bool WantsEnabled => true;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Destroys an object (and its tree) at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is { IsAlive: true })
            obj.Engine.Destroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is { IsAlive: true })
            component.Engine.Destroy(component);
    }

    public static SceneObject Instantiate(ObjectTemplate template, Node? parent = null) =>
        template.Instantiate(parent);

    public static SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Node? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public override string ToString() => $"{GetType().Name}({(_sceneObject == null ? "detached" : _sceneObject.Name)})";
}
