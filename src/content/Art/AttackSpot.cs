using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>A standing place beside a side tentacle, and the tentacle's follow rate (path node) from which it counts as reached.</summary>
public readonly record struct AttackSpot(Vector3 Position, float TentacleRate);
