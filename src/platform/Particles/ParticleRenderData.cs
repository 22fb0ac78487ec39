using System.Numerics;

namespace Kraken.Platform.Particles;

/// <summary>What a renderer needs of one particle.</summary>
public struct ParticleRenderData
{
    public Vector3 WorldPosition;

    /// <summary>Size in world units (the node's scale applied).</summary>
    public float Size;

    public Color Color;
}
