using System.Numerics;

namespace Kraken.Desktop;

/// <summary>Something on deck worth striking, and how much.</summary>
public readonly record struct StrikeTarget(Vector3 Position, float Value);
