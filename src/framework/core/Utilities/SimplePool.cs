using Kraken.Platform;
using Kraken.Platform.Services;

/// <summary>
/// A pool of reusable objects that hands out a random idle one; destroyed scene objects or
/// components found in it are skipped and replaced.
/// </summary>
public sealed class SimplePool<T> where T : class
{
    private readonly List<T> pool;

    public Func<T?> CreateFunction;
    public Action<T>? OnPush;
    public Action<T>? OnPop;

    public SimplePool(int initialSize, Func<T?> CreateFunction, Action<T>? OnPush = null, Action<T>? OnPop = null)
    {
        pool = new List<T>(Math.Max(0, initialSize));
        this.CreateFunction = CreateFunction;
        this.OnPush = OnPush;
        this.OnPop = OnPop;
        Populate(initialSize);
    }

    /// <summary>Idle objects now.</summary>
    public int Count => pool.Count;

    /// <summary>
    /// Creates objects until <paramref name="capacity"/> are idle. A first creation that gives nothing
    /// means the function cannot make any (no template yet), so the rest are not tried; a later empty
    /// one is skipped.
    /// </summary>
    public void Populate(int capacity)
    {
        var n = capacity - pool.Count;
        for (var i = 0; i < n; i++)
        {
            var obj = CreateFunction();
            if (obj == null && i == 0)
                return;
            Push(obj);
        }
    }

    /// <summary>A random idle object, or a new one when none is left alive.</summary>
    public T Pop()
    {
        T? obj = null;
        while (pool.Count > 0)
        {
            var last = pool.Count - 1;
            var candidate = pool[last];
            pool.RemoveAt(last);
            if (IsLive(candidate))
            {
                obj = candidate;
                break;
            }
        }
        obj ??= CreateFunction() ?? throw new InvalidOperationException($"SimplePool<{typeof(T).Name}>: the create function gave nothing");
        OnPop?.Invoke(obj);
        return obj;
    }

    /// <summary>Returns an object; it lands at a random place so it is not the next one handed out.</summary>
    public void Push(T? obj)
    {
        if (obj == null)
            return;
        OnPush?.Invoke(obj);
        if (pool.Count == 0)
        {
            pool.Add(obj);
            return;
        }
        var r = Rng.Bookkeeping.Range(0, pool.Count);
        pool.Add(pool[r]);
        pool[r] = obj;
    }

    /// <summary>Keeps the pooled scene objects (or components' objects) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (!typeof(Component).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(SceneObject))
            return;
        var reference = QuorTemplate.Instance is { IsAlive: true } root ? root.SceneObject.Scene : null;
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var obj = ObjectOf(pool[i]);
            if (obj is not { IsAlive: true })
            {
                pool.RemoveAtFast(i);
                continue;
            }
            if (obj.Scene == reference)
                continue;
            if (obj.Node.Parent != null)
                obj.Node.SetParent(null);
            obj.DontDestroyOnLoad();
        }
    }

    private static SceneObject? ObjectOf(T item) => item switch
    {
        SceneObject o => o,
        Component c => c.IsAlive ? c.SceneObject : null,
        _ => null,
    };

    private static bool IsLive(T item) => item switch
    {
        SceneObject o => o.IsAlive,
        Component c => c.IsAlive,
        _ => true,
    };
}
