namespace Kraken.Platform.Particles;

/// <summary>One system's particle buffers, lent by <see cref="ParticleSimulation"/> while the system has particles.</summary>
internal sealed class ParticleStorage(int capacity)
{
    public readonly Particle[] Particles = new Particle[capacity];

    public readonly ParticleRenderData[] Render = new ParticleRenderData[capacity];
}
