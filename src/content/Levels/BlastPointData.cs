using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>The centre of the ship's blast when the level is won.</summary>
/// <param name="WaitBeforeExplosion">Seconds from the ship's destruction to the blast.</param>
/// <param name="Radius">Blast sphere radius, also the force's fall-off radius.</param>
public sealed record BlastPointData(Vector3 Position, float WaitBeforeExplosion, float Radius, float Power);
