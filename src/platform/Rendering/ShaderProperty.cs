using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>A property a shader declares, with the value it has until a material sets one.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default);
