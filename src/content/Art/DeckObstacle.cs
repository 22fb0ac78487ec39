using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>Something on the deck that walkers go round: a circle (<see cref="Radius"/> above 0) or a turned box.</summary>
public readonly record struct DeckObstacle(string Name, Vector2 Center, Vector2 Size, float Radius, float YawDegrees)
{
    public bool IsCircle => Radius > 0f;

    public static DeckObstacle Circle(string name, Vector2 center, float radius) => new(name, center, default, radius, 0f);

    public static DeckObstacle Box(string name, Vector2 center, Vector2 size, float yawDegrees = 0f) => new(name, center, size, 0f, yawDegrees);
}
