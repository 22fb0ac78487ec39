using System.Numerics;

namespace Kraken.Platform.Particles;

/// <summary>One live particle, in the system's simulation space (local to the node, or world).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Start size after the size-over-lifetime module.</summary>
    public float Size;

    /// <summary>Start colour after the colour-over-lifetime module.</summary>
    public Color Color;
}
