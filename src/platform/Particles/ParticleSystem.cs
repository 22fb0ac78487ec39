using System.Numerics;

namespace Kraken.Platform.Particles;

/// <summary>
/// A CPU-simulated particle emitter. Particles live in preallocated struct arrays (no allocation per
/// frame), step at the animation phase on scaled time, and draw their random values from a small
/// generator seeded by <see cref="Seed"/>, so a seeded run emits the same particles every time.
/// Play, Stop, Pause and Clear reach child systems (systems on descendant nodes) unless told not to;
/// <see cref="IsAlive()"/> counts this system's own particles only unless asked for children.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal int Slot = -1;

    // Storage is taken from the simulation's spares when the system first emits and handed back once
    // it has nothing left to show, so effects made per spawn do not each hold (or allocate) buffers.
    private ParticleStorage? _storage;
    private Particle[] _particles = [];
    private ParticleRenderData[] _render = [];
    private int _count;
    private ParticleRandom _random;
    private int _seed;
    private bool _seeded;
    private static readonly Action<ParticleSystem> s_play = static ps => ps.PlayOwn();
    private static readonly Action<ParticleSystem> s_stop = static ps => ps.StopOwn(false);
    private static readonly Action<ParticleSystem> s_stopClear = static ps => ps.StopOwn(true);
    private static readonly Action<ParticleSystem> s_pause = static ps => ps.PauseOwn();
    private static readonly Action<ParticleSystem> s_clear = static ps => ps.ClearOwn();

    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _cycleStartPending;
    private double _time;
    private double _rateCarry;

    public ParticleSystem() => Main = new MainModule(this);

    public MainModule Main { get; }

    public EmissionModule Emission { get; } = new();

    public ShapeModule Shape { get; } = new();

    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();

    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    /// <summary>What the renderer draws the particles with (a material of the rendering layer); not used by the simulation.</summary>
    public object? Material { get; set; }

    /// <summary>
    /// Seed of this system's random draws. Setting it restarts the sequence. Unset, a system takes the
    /// next seed of <see cref="ParticleSimulation.Seed"/>'s sequence when it first emits.
    /// </summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _seeded = true;
            _random = new ParticleRandom((uint)value);
        }
    }

    public int ParticleCount => _count;

    /// <summary>Playing and not paused. A one-cycle system stays playing until its cycle ended and its particles died.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Frozen by <see cref="Pause"/>: nothing moves, ages or emits.</summary>
    public bool IsPaused => _paused;

    public bool IsStopped => !_playing && !_paused;

    /// <summary>Emitting now: playing and inside a cycle.</summary>
    public bool IsEmitting => _playing && !_paused && _emitting;

    /// <summary>Seconds into the present cycle.</summary>
    public float Time => (float)_time;

    /// <summary>This system's live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// True while this system emits or has live particles (child systems not counted). This hides the
    /// component's own "not destroyed" flag on a particle-system reference; read that through <see cref="Component"/>.
    /// </summary>
    public new bool IsAlive() => _count > 0 || (_playing && _emitting);

    /// <summary>As <see cref="IsAlive()"/>, counting the systems on descendant nodes when <paramref name="withChildren"/>.</summary>
    public new bool IsAlive(bool withChildren)
    {
        if (IsAlive())
            return true;
        if (!withChildren)
            return false;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (AnyAliveBelow(children[i]))
                return true;
        }
        return false;
    }

    /// <summary>Starts (or resumes) emitting. A stopped system starts a fresh cycle; its remaining particles live on.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOwn();
        if (withChildren)
            ForChildren(s_play);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        StopOwn(clear);
        if (withChildren)
            ForChildren(clear ? s_stopClear : s_stop);
    }

    /// <summary>Freezes emission and particles; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseOwn();
        if (withChildren)
            ForChildren(s_pause);
    }

    /// <summary>Removes every live particle (emission state unchanged).</summary>
    public void Clear(bool withChildren = true)
    {
        ClearOwn();
        if (withChildren)
            ForChildren(s_clear);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the play state (up to the maximum).</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        EnsureSeed();
        var toWorld = Node.LocalToWorldMatrix;
        for (var i = 0; i < count; i++)
        {
            if (!EmitOne(in toWorld))
                break;
        }
    }

    /// <summary>
    /// This system's live particles for drawing: world positions (local-space particles are carried by the
    /// node as it is now), world sizes and colours. The span is reused and valid until the next call.
    /// </summary>
    public ReadOnlySpan<ParticleRenderData> GetRenderData()
    {
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = local ? Node.LocalToWorldMatrix : Matrix4x4.Identity;
        var scale = UniformScale();
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            ref var r = ref _render[i];
            r.WorldPosition = local ? Vector3.Transform(p.Position, m) : p.Position;
            r.Size = p.Size * scale;
            r.Color = p.Color;
        }
        return _render.AsSpan(0, _count);
    }

    protected internal override void OnEnable()
    {
        Engine.GetSystem<ParticleSimulation>().Register(this);
        // Activation starts afresh; each system of a tree follows its own flag, so children are left alone.
        if (Main.PlayOnAwake)
        {
            StopOwn(true);
            PlayOwn();
        }
    }

    protected internal override void OnDisable()
    {
        Engine.FindSystem<ParticleSimulation>()?.Unregister(this);
        // Particles of a switched-off system stay (frozen) for when it comes back; an empty one needs no storage.
        if (_count == 0)
            ReleaseStorage();
    }

    protected internal override void OnDestroy()
    {
        Engine.FindSystem<ParticleSimulation>()?.Unregister(this);
        _count = 0;
        ReleaseStorage();
    }

    /// <summary>One simulation step of <paramref name="deltaTime"/> seconds (before the module's simulation speed).</summary>
    internal void Simulate(float deltaTime, Vector3 gravity)
    {
        if (_paused)
            return;
        var dt = deltaTime * Main.SimulationSpeed;
        if (dt <= 0f)
            return;
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var g = gravity * (Main.GravityModifier * Main.GravityModifierMultiplier);
        if (local && g != Vector3.Zero)
            g = Node.InverseTransformDirection(g);
        var colorOverLife = ColorOverLifetime.Enabled ? ColorOverLifetime.Color : null;
        var sizeOverLife = SizeOverLifetime.Enabled ? SizeOverLifetime.Size : null;

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order among particles does not matter; fill the hole with the last one.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            var life = p.Age / p.Lifetime;
            p.Size = sizeOverLife != null ? p.StartSize * sizeOverLife.Evaluate(life) : p.StartSize;
            p.Color = colorOverLife != null ? p.StartColor * colorOverLife.Evaluate(life) : p.StartColor;
        }

        if (_playing && _emitting)
            EmitOver(dt);

        // A finished one-cycle system stops by itself once nothing is left of it.
        if (_playing && !_emitting && _count == 0)
            _playing = false;
        if (!_playing && _count == 0)
            ReleaseStorage();
    }

    internal void Resize(int capacity)
    {
        _count = Math.Min(_count, capacity);
        // Without storage there is nothing to carry over: it is taken at the new size when needed.
        if (_storage is not { } old)
            return;
        _storage = null;
        _particles = [];
        _render = [];
        if (_count > 0 && TakeStorage())
            Array.Copy(old.Particles, _particles, _count);
        Engine.GetSystem<ParticleSimulation>().ReturnStorage(old);
    }

    private bool TakeStorage()
    {
        var capacity = Main.MaxParticles;
        if (_storage != null || capacity == 0)
            return false;
        _storage = Engine.GetSystem<ParticleSimulation>().TakeStorage(capacity);
        _particles = _storage.Particles;
        _render = _storage.Render;
        return true;
    }

    private void ReleaseStorage()
    {
        if (_storage is not { } storage)
            return;
        _storage = null;
        _particles = [];
        _render = [];
        Engine.FindSystem<ParticleSimulation>()?.ReturnStorage(storage);
    }

    private void ClearOwn()
    {
        _count = 0;
        if (!_playing)
            ReleaseStorage();
    }

    private void EmitOver(float dt)
    {
        EnsureSeed();
        var toWorld = Node.LocalToWorldMatrix;
        var duration = (double)Main.Duration;
        var remaining = (double)dt;
        // Each pass covers the rest of the step or of the cycle, whichever ends first; a step can span cycles.
        for (var guard = 0; guard < 1000 && (remaining > 0.0 || _cycleStartPending); guard++)
        {
            var from = _time;
            var to = Math.Min(from + remaining, duration);
            var bursts = Emission.Bursts;
            if (Emission.Enabled)
            {
                for (var b = 0; b < bursts.Count; b++)
                {
                    var burst = bursts[b];
                    var at = (double)burst.Time;
                    if ((at > from || (_cycleStartPending && at == from)) && at <= to)
                    {
                        var n = burst.MinCount == burst.MaxCount
                            ? burst.MinCount
                            : burst.MinCount + (int)(_random.NextFloat() * (burst.MaxCount - burst.MinCount + 1));
                        for (var k = 0; k < n && EmitOne(in toWorld); k++)
                        {
                        }
                    }
                }
                _rateCarry += Emission.RateOverTime * (to - from);
                var whole = (int)Math.Floor(_rateCarry);
                _rateCarry -= whole;
                for (var k = 0; k < whole && EmitOne(in toWorld); k++)
                {
                }
            }
            _cycleStartPending = false;
            remaining -= to - from;
            _time = to;
            if (_time >= duration)
            {
                if (!Main.Looping)
                {
                    _emitting = false;
                    return;
                }
                // The next cycle starts now: its bursts at time 0 belong to this step too.
                _time = 0.0;
                _cycleStartPending = true;
            }
        }
    }

    private bool EmitOne(in Matrix4x4 toWorld)
    {
        if (_count >= _particles.Length && !TakeStorage())
            return false;
        EnsureSeed();
        ShapePoint(out var position, out var direction);
        var m = Main;
        var speed = m.StartSpeed.Draw(ref _random);
        var velocity = direction * speed;
        if (m.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, toWorld);
            velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = 0f;
        p.Lifetime = MathF.Max(m.StartLifetime.Draw(ref _random), 1e-4f);
        p.StartSize = m.StartSize.Draw(ref _random);
        p.StartColor = m.StartColor.Draw(ref _random);
        p.Size = SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(0f) : p.StartSize;
        p.Color = ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(0f) : p.StartColor;
        return true;
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled || shape.ShapeType == ParticleShapeType.None)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        if (shape.ShapeType == ParticleShapeType.Sphere)
        {
            var dir = RandomUnitVector();
            position = dir * (shape.Radius * MathF.Cbrt(_random.NextFloat()));
            direction = dir;
            return;
        }
        // Cone: a point on the base disc; the further out, the more it leans towards the cone angle.
        var angle = Math.Clamp(shape.Angle, 0f, 90f) * MathUtil.Deg2Rad;
        var phi = _random.NextFloat() * 2f * MathF.PI;
        var u = MathF.Sqrt(_random.NextFloat());
        var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
        position = radial * (shape.Radius * u);
        var theta = angle * (shape.Radius > 0f ? u : MathF.Sqrt(_random.NextFloat()));
        direction = radial * MathF.Sin(theta) + Vector3.UnitZ * MathF.Cos(theta);
    }

    private Vector3 RandomUnitVector()
    {
        var z = _random.NextFloat() * 2f - 1f;
        var phi = _random.NextFloat() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float UniformScale()
    {
        var s = Node.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private void EnsureSeed()
    {
        if (_seeded)
            return;
        Seed = Engine.GetSystem<ParticleSimulation>().NextSeed();
    }

    private void PlayOwn()
    {
        _paused = false;
        if (_playing)
            return;
        _playing = true;
        _emitting = true;
        _cycleStartPending = true;
        _time = 0.0;
        _rateCarry = 0.0;
    }

    private void StopOwn(bool clear)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        _cycleStartPending = false;
        if (clear)
            _count = 0;
        if (_count == 0)
            ReleaseStorage();
    }

    private void PauseOwn() => _paused = true;

    private void ForChildren(Action<ParticleSystem> action)
    {
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            ForSubtree(children[i], action);
    }

    private static void ForSubtree(Node node, Action<ParticleSystem> action)
    {
        var ps = node.GetComponent<ParticleSystem>();
        if (ps != null)
            action(ps);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            ForSubtree(children[i], action);
    }

    private static bool AnyAliveBelow(Node node)
    {
        if (node.GetComponent<ParticleSystem>() is { } ps && ps.IsAlive())
            return true;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (AnyAliveBelow(children[i]))
                return true;
        }
        return false;
    }
}
