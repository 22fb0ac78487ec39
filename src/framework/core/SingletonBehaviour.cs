using Kraken.Platform;

/// <summary>
/// Base of every manager that exists once. Keeps the registry of registered singletons and broadcasts
/// the level lifecycle events to them.
/// </summary>
public abstract class SingletonBehaviour : Behaviour
{
    /// <summary>Every singleton that won its type's slot, in registration order.</summary>
    protected static readonly List<SingletonBehaviour> singletons = new(8);

    /// <summary>Registered singletons right now (read-only view for tools and tests).</summary>
    public static IReadOnlyList<SingletonBehaviour> Registered => singletons;

    protected virtual void OnLevelInitialized()
    {
    }

    protected virtual void OnLevelStarted()
    {
    }

    protected virtual void OnLevelFinished(bool success)
    {
    }

    protected virtual void OnLevelClosed()
    {
    }

    // The count is re-read before every step, so a singleton registered during a broadcast is called too.
    // No guard: a failing handler ends the broadcast and reaches the caller.
    public static void TriggerLevelInitialized()
    {
        for (var i = 0; i < singletons.Count; i++)
            singletons[i].OnLevelInitialized();
    }

    public static void TriggerLevelStarted()
    {
        for (var i = 0; i < singletons.Count; i++)
            singletons[i].OnLevelStarted();
    }

    public static void TriggerLevelFinished(bool success)
    {
        for (var i = 0; i < singletons.Count; i++)
            singletons[i].OnLevelFinished(success);
    }

    public static void TriggerLevelClosed()
    {
        for (var i = 0; i < singletons.Count; i++)
            singletons[i].OnLevelClosed();
    }
}

/// <summary>A manager of type T that exists once, reached through <see cref="Instance"/>.</summary>
public abstract class SingletonBehaviour<T> : SingletonBehaviour where T : SingletonBehaviour<T>
{
    /// <summary>The registered instance; may refer to a destroyed one until the next instance registers.</summary>
    public static T Instance { get; private set; } = null!;

    /// <summary>Registration: the first live instance takes the slot; a later one destroys its own component.</summary>
    protected override void Awake()
    {
        if (Instance is not { IsAlive: true })
        {
            Instance = (T)this;
            singletons.Add(this);
        }
        else if (!ReferenceEquals(Instance, this))
        {
            Destroy(this);
        }
    }

    /// <summary>Leaves the registry; the slot keeps pointing here and counts as empty from now on.</summary>
    protected override void OnDestroy() => singletons.Remove(this);
}
