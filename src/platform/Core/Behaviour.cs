/*
 * Lets the engine drive a component frame by frame. The constructor records which of the two frame
 * hooks the concrete type overrides, and the engine lists the behaviour only for those. Changing
 * Enabled asks the engine to reconcile, which runs OnEnable or OnDisable, at once or when an open
 * construction scope ends. Routines need an active object and end when it is deactivated or
 * destroyed, but clearing Enabled leaves them running.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Kraken.Platform.Physics;

namespace Kraken.Platform;

/// <summary>A component with an enabled flag and per-frame hooks.</summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();
    private bool _enabled = true;
    internal List<Routine>? _routines;

    protected Behaviour()
    {
        // GetType gives the concrete type even here in the base constructor, so reflection is paid
        // on a type's first instance and later ones read the cache.
        var flags = s_overrides.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
        HasUpdate = flags.update;
        HasLateUpdate = flags.late;
    }

    internal bool HasUpdate { get; }

    internal bool HasLateUpdate { get; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            // Unattached or destroyed, only the flag changes; attaching reconciles later.
            if (SceneObjectOrNull != null)
                Engine.RequestReconcile(this);
        }
    }

    /// <summary>
    /// Inside a construction scope the stage can lag behind a deactivated object, hence the second
    /// test.
    /// </summary>
    public bool IsActiveAndEnabled => IsRunning && SceneObject.ActiveInHierarchy;

    internal override bool WantsEnabled => _enabled;

    internal SceneObject? SceneObjectOrNull => Stage == LifecycleStage.Destroyed ? null : SceneObjectUnchecked;

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine: its first step runs now, later steps at the routine phase of each frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || !IsAlive)
            throw new InvalidOperationException($"routine cannot start: '{Name}' is inactive");
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null)
            return;
        // Stop removes the routine from the list.
        while (_routines.Count > 0)
            _routines[^1].Stop();
    }

    private static bool Overrides(Type t, string name)
    {
        // EmptyTypes picks the parameterless method, so an Update(int) does not count.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
