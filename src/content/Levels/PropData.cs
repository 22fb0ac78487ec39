using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>A smashable prop on deck.</summary>
/// <param name="Rotation">Euler angles in degrees.</param>
public sealed record PropData(PropKind Kind, Vector3 Position, Vector3 Rotation);
