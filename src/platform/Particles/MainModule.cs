using Kraken.Platform.Animation;

namespace Kraken.Platform.Particles;

/// <summary>Timing and the start values of every particle.</summary>
public sealed class MainModule
{
    private readonly ParticleSystem _owner;
    private float _duration = 5f;
    private int _maxParticles = 1000;

    internal MainModule(ParticleSystem owner) => _owner = owner;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value >= 0.05f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "duration must be at least 0.05 s");
    }

    /// <summary>Start a new cycle after each one; otherwise emission ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    public MinMaxFloat StartLifetime { get; set; } = 5f;

    public MinMaxFloat StartSpeed { get; set; } = 5f;

    public MinMaxFloat StartSize { get; set; } = 1f;

    public MinMaxColor StartColor { get; set; } = Color.White;

    /// <summary>Fraction of the simulation's gravity that pulls on the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Extra factor on <see cref="GravityModifier"/> (scaled effects adjust it).</summary>
    public float GravityModifierMultiplier { get; set; } = 1f;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Multiplies the time step of this system.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Live particles at most; emission beyond is dropped. Changing it reallocates the storage (not per frame).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "max particles must be >= 0");
            if (_maxParticles == value)
                return;
            _maxParticles = value;
            _owner.Resize(value);
        }
    }

    /// <summary>Start playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
}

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

/// <summary>Where particles start and which way they fly, in the system's local space (+Z forward).</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Cone half-angle in degrees (0..90).</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;
}

/// <summary>Tints each particle by a gradient over its life (0 at birth, 1 at death), times its start colour.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }

    public Gradient Color { get; set; } = new();
}

/// <summary>Scales each particle's start size by a curve over its life (0..1).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);
}
