using Kraken.Platform;
using Kraken.Platform.Particles;

/// <summary>A group of particle systems played, emitted and stopped together (children not included).</summary>
public sealed class ParticlesHolder : Behaviour
{
    public ParticleSystem[] particles = [];

    public int Length => particles.Length;

    public ParticleSystem this[int index] => particles[index];

    /// <summary>True while any of the systems is alive.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var p in particles)
            {
                if (p != null && p.IsAlive(withChildren: false))
                    return true;
            }
            return false;
        }
    }

    public void Play()
    {
        foreach (var p in particles)
            p?.Play(withChildren: false);
    }

    public void Emit(int count)
    {
        foreach (var p in particles)
            p?.Emit(count);
    }

    public void Stop(bool clearParticles)
    {
        foreach (var p in particles)
            p?.Stop(clearParticles, withChildren: false);
    }
}
