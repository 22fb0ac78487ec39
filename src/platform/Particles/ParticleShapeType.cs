namespace Kraken.Platform.Particles;

public enum ParticleShapeType
{
    /// <summary>From the node's origin along its +Z axis.</summary>
    None,

    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,

    /// <summary>From a disc facing +Z, spreading up to the cone angle at the rim.</summary>
    Cone,
}
