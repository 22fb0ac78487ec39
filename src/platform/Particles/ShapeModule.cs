namespace Kraken.Platform.Particles;

/// <summary>Where particles start and which way they fly, in the system's local space (+Z forward).</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Cone half-angle in degrees (0..90).</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;
}
