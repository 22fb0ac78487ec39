using System.Numerics;

namespace Kraken.Platform.Navigation;

/// <summary>A point found on a navigation area.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance);
