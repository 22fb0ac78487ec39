using System.Numerics;

namespace Kraken.Platform.Particles;

/// <summary>
/// Steps every enabled <see cref="ParticleSystem"/> at the animation phase on scaled time, in the
/// order they were enabled, and hands out the seeds of systems that were given none.
/// </summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleSystem?> _systems = new();
    private int _holes;
    private int _seed = 1;
    private uint _handedOut;
    private readonly Dictionary<int, Stack<ParticleStorage>> _spareStorage = new();

    /// <summary>World acceleration that <see cref="MainModule.GravityModifier"/> scales.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Start of the seed sequence for systems without their own seed; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _handedOut = 0;
        }
    }

    // Seeded from the run's seed so a seeded run is repeatable.
    protected internal override void OnAttached() => Seed = Engine.Options.Seed;

    /// <summary>Enabled systems.</summary>
    public int SystemCount => _systems.Count - _holes;

    internal int NextSeed()
    {
        _handedOut++;
        return (int)ParticleRandom.Scramble(unchecked((uint)_seed * 0x27D4EB2Du + _handedOut));
    }

    internal void Register(ParticleSystem ps)
    {
        if (ps.Slot >= 0)
            return;
        ps.Slot = _systems.Count;
        _systems.Add(ps);
    }

    internal void Unregister(ParticleSystem ps)
    {
        if (ps.Slot < 0)
            return;
        _systems[ps.Slot] = null;
        ps.Slot = -1;
        _holes++;
    }

    /// <summary>Particle buffers of <paramref name="capacity"/> particles: a spare one if any, else new ones.</summary>
    internal ParticleStorage TakeStorage(int capacity)
    {
        if (_spareStorage.TryGetValue(capacity, out var spares) && spares.TryPop(out var storage))
            return storage;
        return new ParticleStorage(capacity);
    }

    /// <summary>Keeps buffers a system no longer needs for the next system of their size.</summary>
    internal void ReturnStorage(ParticleStorage storage)
    {
        var capacity = storage.Particles.Length;
        if (!_spareStorage.TryGetValue(capacity, out var spares))
            _spareStorage[capacity] = spares = new Stack<ParticleStorage>();
        spares.Push(storage);
    }

    /// <summary>Spare particle buffers kept for reuse (all sizes).</summary>
    public int SpareStorageCount
    {
        get
        {
            var n = 0;
            foreach (var spares in _spareStorage.Values)
                n += spares.Count;
            return n;
        }
    }

    protected internal override void Step()
    {
        var dt = Engine.Time.DeltaTime;
        var gravity = Gravity;
        // Systems enabled during the walk join from the next frame.
        var n = _systems.Count;
        for (var i = 0; i < n; i++)
        {
            var ps = _systems[i];
            if (ps == null || !ps.IsActiveAndEnabled)
                continue;
            ps.Simulate(dt, gravity);
        }
        if (_holes > 0)
            Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _systems.Count; r++)
        {
            var ps = _systems[r];
            if (ps == null)
                continue;
            _systems[w] = ps;
            ps.Slot = w;
            w++;
        }
        _systems.RemoveRange(w, _systems.Count - w);
        _holes = 0;
    }
}
