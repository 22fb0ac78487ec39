using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>The box a level's play happens in (ship, kraken, tentacles), for camera framing.</summary>
public sealed class LevelBounds : Component
{
    public Vector3 Min { get; set; }

    public Vector3 Max { get; set; }

    public Vector3 Center => (Min + Max) * 0.5f;
}
