using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>A vertex of UI geometry: screen pixels (top-left origin), texture coordinates and final colour.</summary>
public struct UiVertex
{
    public Vector2 Position;

    /// <summary>Normalised texture coordinates, (0,0) at the texture's top-left.</summary>
    public Vector2 Uv;

    /// <summary>Colour with the effective alpha (canvas groups included) already applied.</summary>
    public Color Color;
}
