using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>A place beside a side tentacle where soldiers stand to hack it.</summary>
/// <param name="TentacleRate">
/// The side tentacle's follow rate (spline time in node units, from 4 up to the node count − 2) from
/// which on the point counts as reached by the tentacle.
/// </param>
public sealed record AttackPointData(Vector3 Position, float TentacleRate);
