using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kraken.Platform.Physics;

/// <summary>
/// A rigid body: the colliders of its object and of its children move with it as one compound
/// shape. A dynamic body is moved by the simulation and writes its pose to its node after every
/// step; a kinematic body follows its node, driven by velocity so that it pushes dynamic bodies on
/// its way. Moving the node of a dynamic body by hand teleports the body there.
/// </summary>
/// <remarks>
/// Frozen rotation axes are world axes (the simulation restricts motion about world axes); for a
/// body that turns only about unfrozen axes this is the same as freezing its own axes. Forces of
/// every mode are gathered and applied at the start of the next physics step; a kinematic body
/// ignores them. Drag and angular drag are per second: velocity falls by e^(-drag·t).
/// </remarks>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- state kept by the physics world (valid while World is set) ----
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal JBody? Body;
    internal bool MassDirty = true;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    /// <summary>A kinematic body new to the world jumps to its node at its first step instead of travelling there.</summary>
    internal bool TeleportPending;

    /// <summary>Impulses gathered since the last step: linear, and angular about the body position.</summary>
    internal Vector3 PendingImpulse;
    internal Vector3 PendingAngularImpulse;
    internal bool HasPendingImpulse;

    /// <summary>Moved by its node (or <see cref="MovePosition"/>) instead of the simulation. Switching to dynamic starts from rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            World?.OnKinematicChanged(this);
        }
    }

    /// <summary>Whether the world's gravity accelerates the body (dynamic bodies only); takes effect at the next step.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Mass in kilograms (greater than 0); inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "mass must be finite and greater than 0");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Collider.CheckSize(value, nameof(Drag));
    }

    /// <summary>Angular drag per second (0 = none).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Collider.CheckSize(value, nameof(AngularDrag));
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body != null)
                ApplyMotionAxes();
        }
    }

    /// <summary>Velocity in units per second. Setting it on a kinematic body has no effect (it follows its node).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            Collider.ThrowIfNotFinite(value, nameof(Velocity));
            _velocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic)
                Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            Collider.ThrowIfNotFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic)
                Body.AngularVelocity = value;
        }
    }

    /// <summary>World position of the body. Setting it teleports the body and its node (no sweep, no push).</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position : Node.Position;
        set
        {
            Collider.ThrowIfNotFinite(value, nameof(Position));
            Node.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World rotation of the body. Setting it teleports the body and its node.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation : Node.Rotation;
        set
        {
            Node.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> by the end of this frame's physics
    /// steps, by velocity, so dynamic bodies in the way are pushed. On a dynamic body it teleports.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic)
        {
            Collider.ThrowIfNotFinite(position, nameof(position));
            Node.Position = position;
        }
        else
        {
            Position = position;
        }
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> by angular velocity; on a dynamic body it teleports.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic)
            Node.Rotation = rotation;
        else
            Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.ThrowIfNotFinite(force, nameof(force));
        PendingImpulse += ToImpulse(force, mode);
        HasPendingImpulse = true;
    }

    /// <summary>A force applied at a world point: it also turns the body about its position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        Collider.ThrowIfNotFinite(force, nameof(force));
        Collider.ThrowIfNotFinite(position, nameof(position));
        var impulse = ToImpulse(force, mode);
        PendingImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(position - Position, impulse);
        HasPendingImpulse = true;
    }

    /// <summary>A torque about world axes (newton metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Collider.ThrowIfNotFinite(torque, nameof(torque));
        PendingAngularImpulse += ToImpulse(torque, mode);
        HasPendingImpulse = true;
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="centre"/>. The force acts at the
    /// point of the body's colliders nearest to the centre, with magnitude
    /// power × (1 − distance / radius) (nothing beyond the radius; full power when the centre is
    /// inside the body), pointing from a centre lowered by <paramref name="upwardsModifier"/> to that
    /// point, so a positive modifier lifts the body as well.
    /// </summary>
    public void AddExplosionForce(float power, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(power))
            throw new ArgumentOutOfRangeException(nameof(power), power, "must be finite");
        if (!float.IsFinite(radius) || radius <= 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "must be finite and greater than 0");
        if (!float.IsFinite(upwardsModifier))
            throw new ArgumentOutOfRangeException(nameof(upwardsModifier), upwardsModifier, "must be finite");
        Collider.ThrowIfNotFinite(centre, nameof(centre));
        World?.FlushPending();

        var point = Position;
        var distance = Vector3.Distance(point, centre);
        var found = false;
        foreach (var c in Colliders)
        {
            if (c.Body == null || c.Shapes.Count == 0)
                continue;
            c.ClosestPointAndDistance(centre, out var p, out var d);
            if (!found || d < distance)
            {
                found = true;
                distance = d;
                point = d <= 0f ? Position : p;
            }
            if (d <= 0f)
                break;
        }
        if (distance > radius)
            return;
        var from = centre - Vector3.UnitY * upwardsModifier;
        var dir = point - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForceAtPosition(dir * (power * (1f - distance / radius)), point, mode);
    }

    protected internal override void OnEnable() => Engine.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        var dt = World?.FixedDeltaTime ?? PhysicsWorld.DefaultFixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (_mass * dt),
            ForceMode.Impulse => v,
            ForceMode.VelocityChange => v * _mass,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
        };
    }

    internal void ApplyMotionAxes() =>
        Body!.AllowedMotion = _isKinematic ? MotionAxes.All : (MotionAxes)((int)MotionAxes.All & ~(int)_constraints);

    /// <summary>Copies the settings onto a freshly created library body.</summary>
    internal void ConfigureBody(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        ApplyMotionAxes();
        body.Position = Node.Position;
        body.Orientation = Node.Rotation;
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        SyncedPosition = Node.Position;
        SyncedRotation = Node.Rotation;
        MassDirty = true;
        TeleportPending = true;
    }

    /// <summary>Called when the body leaves the world: keeps its velocity for a later return.</summary>
    internal void ReleaseBody()
    {
        if (Body != null && Body.MotionType == MotionType.Dynamic)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        Body = null;
    }

    internal void ClearPendingImpulse()
    {
        PendingImpulse = default;
        PendingAngularImpulse = default;
        HasPendingImpulse = false;
    }
}
