using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>A barrel that bursts into smoke when struck or when the ship goes down.</summary>
public sealed record ExplodingBarrelData(Vector3 Position, Vector3 Rotation);
