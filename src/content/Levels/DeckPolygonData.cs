using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>A walkable polygon; each point is (x, z).</summary>
public sealed record DeckPolygonData(float Height, IReadOnlyList<Vector2> Points);
