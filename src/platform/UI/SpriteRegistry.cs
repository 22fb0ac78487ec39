using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>
/// Named sprite lists for rich-text sprite tags. <c>&lt;sprite="Coin" index=0&gt;</c> finds entry 0 of
/// "Coin"; <c>&lt;sprite=2&gt;</c> finds entry 2 of the default list (the sprites registered one by one).
/// Lookups by span allocate nothing.
/// </summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite[]> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _default = new();
    private readonly Dictionary<string, Sprite[]>.AlternateLookup<ReadOnlySpan<char>> _spanLookup;

    public SpriteRegistry() => _spanLookup = _byName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Moves on every registration.</summary>
    public int Version { get; private set; }

    /// <summary>Registers a sprite under its own name (index 0, replacing an earlier list of that name) and appends it to the default list.</summary>
    public void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _byName[sprite.Name] = [sprite];
        _default.Add(sprite);
        Version++;
    }

    /// <summary>Registers an atlas: its sprites by index under one name (replacing an earlier one of that name).</summary>
    public void Register(string name, IReadOnlyList<Sprite> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var a = new Sprite[sprites.Count];
        for (var i = 0; i < a.Length; i++)
            a[i] = sprites[i] ?? throw new ArgumentException($"sprite {i} of '{name}' is null", nameof(sprites));
        _byName[name] = a;
        Version++;
    }

    /// <summary>Entry <paramref name="index"/> of the named list, or of the default list when the name is empty.</summary>
    public Sprite? Find(ReadOnlySpan<char> name, int index)
    {
        if (index < 0)
            return null;
        if (name.IsEmpty)
            return index < _default.Count ? _default[index] : null;
        return _spanLookup.TryGetValue(name, out var list) && index < list.Length ? list[index] : null;
    }

    public Sprite? Find(string name, int index = 0) => Find(name.AsSpan(), index);
}
