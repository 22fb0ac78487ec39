using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>A centre tentacle, rooted in the sea in front of the kraken.</summary>
public sealed record CenterTentacleData(Vector3 Root);
