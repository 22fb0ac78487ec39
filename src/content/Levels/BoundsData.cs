using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>Markers that stop the aiming point in drag mode: x from <see cref="MinX"/>'s x to <see cref="MaxX"/>'s, z likewise.</summary>
public sealed record BoundsData(Vector3 MinX, Vector3 MaxX, Vector3 MinZ, Vector3 MaxZ);
