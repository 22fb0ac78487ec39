using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>
/// Something soldiers walk around. Circles use <see cref="Radius"/>; boxes use <see cref="Size"/> (x, z)
/// and <see cref="Yaw"/> (degrees). <see cref="Center"/> is (x, z).
/// </summary>
public sealed record DeckObstacleData(DeckObstacleKind Kind, Vector2 Center, float Radius, Vector2 Size, float Yaw);
