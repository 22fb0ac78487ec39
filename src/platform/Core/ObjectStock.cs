using System.Numerics;

namespace Kraken.Platform;

/// <summary>
/// Copies of a template built ahead of time (while a level loads), so taking one in play allocates
/// nothing. A waiting copy is in no loaded scene and known to no list of the engine: nothing finds,
/// draws, steps or wakes it. <see cref="Take"/> brings one in exactly as
/// <see cref="ObjectTemplate.Instantiate(Vector3, Quaternion, Node?)"/> would have built it at that
/// moment (same parent, dressing, hooks and their order), or instantiates when none is left.
/// </summary>
public sealed class ObjectStock
{
    private readonly Engine _engine;
    private readonly ObjectTemplate _template;
    private readonly Node? _parent;
    private readonly Stack<(SceneObject Root, List<Component> Components)> _waiting = new();

    /// <param name="parent">Where copies are taken to; a copy is built on its layer, as one built under it is.</param>
    public ObjectStock(ObjectTemplate template, int count, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _engine = parent?.SceneObject.Engine ?? Engine.Current ?? throw new InvalidOperationException("no engine is running");
        _template = template;
        _parent = parent;
        var layer = parent?.SceneObject.Layer ?? 0;
        for (var i = 0; i < count; i++)
        {
            var components = new List<Component>();
            var root = template.BuildDormant(_engine, layer, components);
            _waiting.Push((root, components));
        }
    }

    public ObjectTemplate Template => _template;

    /// <summary>Where copies are taken to.</summary>
    public Node? Parent => _parent;

    /// <summary>Copies still waiting.</summary>
    public int Count => _waiting.Count;

    /// <summary>A copy at a world position and rotation under the stock's parent: a waiting one, or a new one when none is left.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation)
    {
        if (_parent is { SceneObject.IsAlive: false })
            throw new InvalidOperationException($"the parent of the stock of {_template.Name} has been destroyed");
        if (!_waiting.TryPop(out var copy))
            return _template.Instantiate(position, rotation, _parent);
        _engine.Wake(copy.Root, copy.Components, _template, _parent, position, rotation);
        return copy.Root;
    }

    /// <summary>Destroys the copies still waiting (their components never woke, so no hook runs).</summary>
    public void Clear()
    {
        while (_waiting.TryPop(out var copy))
            _engine.DestroyNow(copy.Root);
    }
}
