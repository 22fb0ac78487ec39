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
