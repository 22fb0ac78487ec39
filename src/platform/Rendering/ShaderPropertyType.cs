namespace Kraken.Platform.Rendering;

/// <summary>Kinds of material property.</summary>
public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,
}
