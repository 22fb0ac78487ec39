using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>Where a cannon stands on the deck (its carriage centre) and which side it faces (−1 port/left, +1 starboard/right).</summary>
public readonly record struct CannonSpot(Vector3 Position, int Side);
