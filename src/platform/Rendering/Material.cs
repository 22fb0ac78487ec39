using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>The shader programs the desktop host has; a material names one and sets its inputs.</summary>
public enum ShaderKind
{
    /// <summary>Lambert with rim light and fog, for the 3-D scene.</summary>
    Lit,

    Unlit,

    /// <summary>The animated sea surface.</summary>
    Sea,

    /// <summary>A side tentacle bent along a point list held in a texture.</summary>
    SideTentacle,

    /// <summary>Billboard particles.</summary>
    Particle,

    /// <summary>The sky gradient.</summary>
    Sky,

    UI,
}

/// <summary>Kinds of material property.</summary>
public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>A property a shader declares, with the value it has until a material sets one.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default);

/// <summary>The properties each shader kind declares (what <see cref="Material.HasProperty"/> answers for unset names).</summary>
public static class ShaderProperties
{
    private static readonly Vector4 White = Vector4.One;

    private static readonly Dictionary<ShaderKind, ShaderProperty[]> s_declared = new()
    {
        [ShaderKind.Lit] =
        [
            C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap"),
            C("_RimColor", new Vector4(1f, 1f, 1f, 0.35f)), F("_RimPower", 3f), F("_Glossiness", 0f),
        ],
        [ShaderKind.Unlit] = [C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap")],
        [ShaderKind.Sea] =
        [
            C("_Color", new Vector4(0.12f, 0.45f, 0.62f, 1f)), C("_DeepColor", new Vector4(0.03f, 0.16f, 0.3f, 1f)),
            C("_FoamColor", White), F("_WaveHeight", 0.3f), F("_WaveLength", 6f), F("_WaveSpeed", 1f), T("_MainTex"),
        ],
        [ShaderKind.SideTentacle] =
        [
            C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap"),
            T("_PointsTex"), F("_SamplePoint", 0f), V("_VertexRange", new Vector4(0f, 1f, 0f, 0f)),
        ],
        [ShaderKind.Particle] = [C("_Color", White), C("_TintColor", White), T("_MainTex")],
        [ShaderKind.Sky] =
        [
            C("_TopColor", new Vector4(0.35f, 0.6f, 0.9f, 1f)), C("_HorizonColor", new Vector4(0.8f, 0.9f, 1f, 1f)),
            C("_BottomColor", new Vector4(0.6f, 0.75f, 0.9f, 1f)), F("_Exponent", 1.5f),
        ],
        [ShaderKind.UI] = [C("_Color", White), T("_MainTex")],
    };

    public static IReadOnlyList<ShaderProperty> Of(ShaderKind kind) => s_declared[kind];

    public static bool TryGet(ShaderKind kind, string name, out ShaderProperty property)
    {
        foreach (var p in s_declared[kind])
        {
            if (p.Name == name)
            {
                property = p;
                return true;
            }
        }
        property = default;
        return false;
    }

    private static ShaderProperty C(string n, Vector4 d) => new(n, ShaderPropertyType.Color, d);

    private static ShaderProperty V(string n, Vector4 d) => new(n, ShaderPropertyType.Vector, d);

    private static ShaderProperty F(string n, float d) => new(n, ShaderPropertyType.Float, new Vector4(d, 0f, 0f, 0f));

    private static ShaderProperty T(string n) => new(n, ShaderPropertyType.Texture, default);
}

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
