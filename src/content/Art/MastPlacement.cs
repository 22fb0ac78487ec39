namespace Kraken.Content.Art;

/// <summary>One mast: where it stands along the ship (z, ship space) and how tall it is above the deck.</summary>
public readonly record struct MastPlacement(float Z, float Height);
