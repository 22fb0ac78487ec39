namespace Kraken.Platform.Particles;

/// <summary>How many particles a playing system emits: a steady rate plus bursts at times of each cycle.</summary>
public sealed class EmissionModule
{
    private readonly List<ParticleBurst> _bursts = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public void AddBurst(ParticleBurst burst)
    {
        if (burst.MinCount < 0 || burst.MaxCount < burst.MinCount || burst.Time < 0f)
            throw new ArgumentOutOfRangeException(nameof(burst), "a burst needs a time >= 0 and 0 <= min count <= max count");
        _bursts.Add(burst);
    }

    public void AddBurst(float time, int count) => AddBurst(new ParticleBurst(time, count));

    public void ClearBursts() => _bursts.Clear();
}
