namespace Kraken.Platform.Rendering;

/// <summary>
/// Sprites by name, for text that embeds icons by name (a coin in a price label). Each engine has
/// one default atlas that content fills at start-up; registering a name again replaces its sprite.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "Sprites") => Name = name;

    public string Name { get; }

    public int Count => _sprites.Count;

    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>The running engine's default atlas.</summary>
    public static SpriteAtlas Default => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Rendering.Sprites;

    public void Register(string name, Sprite sprite)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("sprite name is empty", nameof(name));
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    /// <summary>Registers a sprite under its own name.</summary>
    public void Register(Sprite sprite) => Register(sprite.Name, sprite);

    public bool Remove(string name) => _sprites.Remove(name);

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public override string ToString() => $"SpriteAtlas({Name}, {Count} sprites)";
}
