namespace Kraken.Platform.Services;

/// <summary>
/// Assets by name, filled by the content at start-up ("QuorTemplate", "ShopConfiguration", ...).
/// A name holds one asset: given directly or made by a factory on its first load and kept.
/// Loading a missing name or asking for the wrong type gives null, never an exception.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Slot> _byName = new(StringComparer.Ordinal);
    private readonly List<Slot> _inOrder = new();
    private readonly Logger _log;
    private readonly object _lock = new();

    public ResourceRegistry(Logger? log = null) => _log = log ?? Logger.Fallback;

    public int Count
    {
        get
        {
            lock (_lock)
                return _byName.Count;
        }
    }

    /// <summary>Registers a ready asset. A name can be registered once; a second registration is a content error.</summary>
    public void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Add(new Slot(name, asset.GetType(), asset, null));
    }

    /// <summary>Registers an asset made by <paramref name="factory"/> on its first load, then kept.</summary>
    public void Register<T>(string name, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(new Slot(name, typeof(T), null, factory));
    }

    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
            return _byName.ContainsKey(name);
    }

    public bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            if (!_byName.Remove(name, out var slot))
                return false;
            _inOrder.Remove(slot);
            return true;
        }
    }

    /// <summary>The asset registered as <paramref name="name"/> if it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (name == null)
            return null;
        lock (_lock)
        {
            if (!_byName.TryGetValue(name, out var slot) || !CouldBe(slot, typeof(T)))
                return null;
            return Resolve(slot) as T;
        }
    }

    /// <summary>Every asset that is a <typeparamref name="T"/>, in registration order.</summary>
    public T[] LoadAll<T>() where T : class
    {
        lock (_lock)
        {
            var found = new List<T>();
            // By index: a factory may register further resources while this runs.
            for (var i = 0; i < _inOrder.Count; i++)
            {
                var slot = _inOrder[i];
                // Factories whose declared type rules T out are not run just to be skipped.
                if (CouldBe(slot, typeof(T)) && Resolve(slot) is T t)
                    found.Add(t);
            }
            return found.ToArray();
        }
    }

    private void Add(Slot slot)
    {
        ArgumentException.ThrowIfNullOrEmpty(slot.Name);
        lock (_lock)
        {
            if (!_byName.TryAdd(slot.Name, slot))
                throw new ArgumentException($"a resource named '{slot.Name}' is already registered", "name");
            _inOrder.Add(slot);
        }
    }

    private static bool CouldBe(Slot slot, Type wanted) =>
        wanted.IsAssignableFrom(slot.DeclaredType) || slot.DeclaredType.IsAssignableFrom(wanted) || wanted.IsInterface || slot.DeclaredType.IsInterface;

    private object? Resolve(Slot slot)
    {
        if (slot.Asset != null || slot.Factory == null)
            return slot.Asset;
        try
        {
            slot.Asset = slot.Factory();
        }
        catch (Exception ex)
        {
            // Content code failed; the caller gets null like for a missing asset, and the log says why.
            _log.Error($"Resource '{slot.Name}' could not be made: {ex}");
            return null;
        }
        if (slot.Asset == null)
            _log.Error($"Resource '{slot.Name}' could not be made: its factory returned nothing");
        else
            slot.Factory = null;
        return slot.Asset;
    }

    private sealed class Slot(string name, Type declaredType, object? asset, Func<object?>? factory)
    {
        public string Name { get; } = name;

        public Type DeclaredType { get; } = declaredType;

        public object? Asset { get; set; } = asset;

        public Func<object?>? Factory { get; set; } = factory;
    }
}
