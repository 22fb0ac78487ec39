using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// A shader kind plus the values of its inputs: named floats, vectors, colours (held as vectors) and
/// textures with their offsets and scales. Renderers share materials; a renderer's own copy comes
/// from <see cref="Renderer.Material"/>. Reading a property nobody set gives the shader's declared
/// default, or zero (null for a texture) for a name the shader does not declare.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, Vector2> _offsets = new();
    private readonly Dictionary<string, Vector2> _scales = new();

    private static readonly Dictionary<string, int> s_ids = new();
    private static readonly List<string> s_names = new();

    public Material(ShaderKind kind, string? name = null, string? shaderName = null)
    {
        Kind = kind;
        Name = name ?? kind.ToString();
        ShaderName = shaderName ?? kind.ToString();
    }

    /// <summary>A copy of every setting of <paramref name="source"/>; later changes to either do not touch the other.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Kind = source.Kind;
        Name = source.Name;
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        Transparent = source.Transparent;
        foreach (var kv in source._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors)
            _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets)
            _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales)
            _scales[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public ShaderKind Kind { get; }

    /// <summary>Free name of the shader variant, for hosts with more programs than kinds (default: the kind's name).</summary>
    public string ShaderName { get; set; }

    /// <summary>Draw order hint; higher draws later.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Alpha-blended (drawn after opaque geometry, back to front).</summary>
    public bool Transparent { get; set; }

    /// <summary>Increases on every property change, so a host can cache uniform uploads.</summary>
    public int Version { get; private set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>True for a property set on this material or declared by its shader kind.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) ||
        ShaderProperties.TryGet(Kind, name, out _);

    public void SetFloat(string name, float value)
    {
        _floats[CheckName(name)] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var v))
            return v;
        return ShaderProperties.TryGet(Kind, name, out var p) ? p.Default.X : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetVector(string name, Vector4 value)
    {
        _vectors[CheckName(name)] = value;
        Version++;
    }

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v))
            return v;
        return ShaderProperties.TryGet(Kind, name, out var p) ? p.Default : Vector4.Zero;
    }

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[CheckName(name)] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        _offsets[CheckName(name)] = offset;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);

    /// <summary>Sets a texture offset by the id <see cref="PropertyToID"/> gave its name (nothing is looked up by string).</summary>
    public void SetTextureOffset(int nameID, Vector2 offset) => SetTextureOffset(PropertyName(nameID), offset);

    /// <summary>
    /// A number that stands for a property name, the same for every material and the whole run, for
    /// per-frame code that sets a property by id.
    /// </summary>
    public static int PropertyToID(string name)
    {
        CheckName(name);
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids.Add(name, id);
            }
            return id;
        }
    }

    private static string PropertyName(int nameID)
    {
        lock (s_ids)
        {
            return (uint)nameID < (uint)s_names.Count
                ? s_names[nameID]
                : throw new ArgumentOutOfRangeException(nameof(nameID), nameID, "no property name has this id (ids come from Material.PropertyToID)");
        }
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        _scales[CheckName(name)] = scale;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var s) ? s : Vector2.One;

    /// <summary>Names of every property set on this material (for hosts binding uniforms).</summary>
    public void GetSetPropertyNames(List<string> names)
    {
        names.Clear();
        names.AddRange(_floats.Keys);
        names.AddRange(_vectors.Keys);
        names.AddRange(_textures.Keys);
    }

    private static string CheckName(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("material property name is empty", nameof(name)) : name;

    public override string ToString() => $"Material({Name}, {Kind})";
}
