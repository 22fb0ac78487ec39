using System.Numerics;

namespace Kraken.Platform.Navigation;

/// <summary>
/// Walks its object over a navigation area to a destination: accelerates to <see cref="Speed"/> along the
/// path's straight segments, brakes to halt at <see cref="StoppingDistance"/> from the end, keeps its
/// feet on the area's height and turns its object towards where it walks. It moves in its Update on
/// scaled time, computes paths at once (<see cref="PathPending"/> is always false) and allocates nothing
/// per frame once its corner list has grown.
/// </summary>
/// <remarks>
/// Distances (remaining distance, stopping distance) are measured along the ground plan; the step
/// between decks of different heights does not count. The agent walks on <see cref="Area"/> if one was
/// set, otherwise on the registered area nearest to it (picked again at each destination).
/// </remarks>
public sealed class NavAgent : Behaviour
{
    // An agent that has arrived walks again once pushed this much farther than its stopping point.
    private const float ReplanDrift = 0.05f;
    private const float ArrivalSlack = 1e-4f;

    private readonly List<Vector3> _corners = new(16);
    // _suffix[i] = ground length of the path from corner i to its end.
    private readonly List<float> _suffix = new(16);
    private NavigationArea? _area;
    private bool _areaSetByUser;
    private int _next;
    private float _speed;
    private bool _arrived;
    private bool _positionKnown;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private float _maxSpeed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;

    /// <summary>Top walking speed in units per second.</summary>
    public float Speed
    {
        get => _maxSpeed;
        set => _maxSpeed = NonNegative(value, nameof(Speed));
    }

    /// <summary>Fastest turn in degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>Rate of speeding up and of braking, in units per second squared.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>The agent halts, and counts as arrived, this far (along the path) from the end.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set
        {
            _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
            _arrived = false;
        }
    }

    /// <summary>Whether the agent turns its object about +Y towards its direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>
    /// Whether the agent moves its object. When false it walks its own <see cref="NextPosition"/> and
    /// leaves the object where it is.
    /// </summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>While true the agent stands where it is and keeps its path; clearing it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The area walked on; set it to pin one, null to use the nearest registered area.</summary>
    public NavigationArea? Area
    {
        get => _area;
        set
        {
            _area = value;
            _areaSetByUser = value != null;
        }
    }

    /// <summary>The point last asked for by <see cref="SetDestination"/>.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The path's end: the destination, or for a partial path the reachable point nearest to it.</summary>
    public Vector3 PathEndPosition => _corners.Count > 0 ? _corners[^1] : NextPosition;

    public PathStatus PathStatus { get; private set; } = PathStatus.Invalid;

    public bool HasPath => _corners.Count > 0;

    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool PathPending => false;

    /// <summary>The path's corners from the start to the end (valid until the next path).</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    /// <summary>Index in <see cref="PathCorners"/> of the corner walked to now.</summary>
    public int NextCornerIndex => _next;

    /// <summary>Where the agent is: its object's position when it moves it, else its own simulated position.</summary>
    public Vector3 NextPosition => _positionKnown ? _position : Node.Position;

    /// <summary>Length of the path still to walk, along its corners; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            var raw = RawRemaining(NextPosition);
            // Halting at the stopping point lands within rounding of it; it counts as there.
            return _arrived ? MathF.Min(raw, _stoppingDistance) : raw;
        }
    }

    /// <summary>Velocity of the last step, in units per second, on the ground plane.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Walks to <paramref name="target"/>; false when there is no area to walk on.</summary>
    public bool SetDestination(Vector3 target)
    {
        var from = CurrentPosition();
        var area = ResolveArea(from, repick: true);
        Destination = target;
        if (area == null)
        {
            ClearPath();
            Engine.Log.Warning($"NavAgent on '{Name}' has no navigation area to walk on", this);
            return false;
        }
        var status = area.FindPath(from, target, _corners);
        PathStatus = status;
        if (status == PathStatus.Invalid)
        {
            ClearPath();
            return false;
        }
        BeginPath();
        // A start off the area was moved onto it: stand there.
        if (NavigationArea.HorizontalDistance(from, _corners[0]) > 0f || from.Y != _corners[0].Y)
            MoveTo(_corners[0]);
        return true;
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path; the agent stands.</summary>
    public void ResetPath()
    {
        ClearPath();
        PathStatus = PathStatus.Invalid;
    }

    /// <summary>Puts the agent at the walkable point nearest to <paramref name="position"/> and forgets its path; false when there is no area near.</summary>
    public bool Warp(Vector3 position)
    {
        var area = ResolveArea(position, repick: true);
        ResetPath();
        _speed = 0f;
        if (area == null || !area.SamplePosition(position, float.PositiveInfinity, out var hit))
            return false;
        MoveTo(hit.Position);
        return true;
    }

    protected internal override void OnDisable()
    {
        _speed = 0f;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        if (IsStopped)
        {
            _speed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
            return;
        var pos = CurrentPosition();
        var previousArea = _area;
        var area = ResolveArea(pos, repick: false);
        if (area == null)
        {
            Velocity = Vector3.Zero;
            return;
        }
        // The area walked on went away: the path belongs to the old one.
        var replan = area != previousArea && HasPath;

        // Keep to the area: something else may have pushed the object off it.
        if (!area.TryGetCell(pos, out var cell) || !area.IsWalkableCell(cell))
        {
            if (!area.SamplePosition(pos, float.PositiveInfinity, out var hit))
                return;
            pos = hit.Position;
            replan |= HasPath;
        }
        else
        {
            // Moved by something else: the straight way on to the next corner may be blocked now.
            var movedFromOutside = !_positionKnown || pos.X != _position.X || pos.Z != _position.Z;
            pos.Y = area.CellHeight(cell);
            replan |= movedFromOutside && HasPath && _next < _corners.Count && !area.IsLineWalkable(pos, _corners[_next]);
        }
        if (replan)
            Replan(area, pos);

        if (!HasPath)
        {
            Halt(pos);
            return;
        }

        var toStop = RawRemaining(pos) - _stoppingDistance;
        if (_arrived && toStop > ReplanDrift)
            _arrived = false;
        if (_arrived || toStop <= ArrivalSlack)
        {
            _arrived = true;
            Halt(pos);
            return;
        }

        // Speed up towards Speed, but never faster than lets the agent brake to a halt at the stopping point.
        var brake = MathF.Sqrt(2f * _acceleration * toStop);
        _speed = MathF.Min(MathUtil.MoveTowards(_speed, _maxSpeed, _acceleration * dt), brake);
        var step = _speed * dt;
        if (step >= toStop)
        {
            step = toStop;
            _arrived = true;
        }

        var direction = Vector2.Zero;
        while (step > 0f && _next < _corners.Count)
        {
            var corner = _corners[_next];
            var offset = new Vector2(corner.X - pos.X, corner.Z - pos.Z);
            var distance = offset.Length();
            if (distance <= step)
            {
                if (distance > 0f)
                    direction = offset / distance;
                pos.X = corner.X;
                pos.Z = corner.Z;
                step -= distance;
                _next++;
                continue;
            }
            direction = offset / distance;
            pos.X += direction.X * step;
            pos.Z += direction.Y * step;
            step = 0f;
        }
        if (area.TryGetHeight(pos, out var height))
            pos.Y = height;
        if (_arrived)
            _speed = 0f;
        Velocity = new Vector3(direction.X, 0f, direction.Y) * _speed;
        MoveTo(pos);
        if (UpdateRotation && direction != Vector2.Zero)
            TurnTowards(direction, dt);
    }

    private void Halt(Vector3 pos)
    {
        _speed = 0f;
        Velocity = Vector3.Zero;
        if (pos != _position || !_positionKnown)
            MoveTo(pos);
    }

    private void TurnTowards(Vector2 direction, float dt)
    {
        var rotation = Node.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f)
            return;
        var current = MathF.Atan2(forward.X, forward.Z);
        var wanted = MathF.Atan2(direction.X, direction.Y);
        var delta = wanted - current;
        if (delta > MathF.PI)
            delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI)
            delta += 2f * MathF.PI;
        var maxTurn = _angularSpeed * MathUtil.Deg2Rad * dt;
        delta = Math.Clamp(delta, -maxTurn, maxTurn);
        if (delta == 0f)
            return;
        // About world +Y, so any lean the object has is kept.
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta) * rotation;
    }

    private Vector3 CurrentPosition()
    {
        if (!UpdatePosition && _positionKnown)
            return _position;
        var p = Node.Position;
        // Our own last write reads back through the node's matrices; keep the exact value we wrote.
        if (_positionKnown && UpdatePosition && Vector3.DistanceSquared(p, _lastWritten) < 1e-10f)
            return _position;
        return p;
    }

    private void MoveTo(Vector3 p)
    {
        _position = p;
        _positionKnown = true;
        if (UpdatePosition)
        {
            Node.Position = p;
            _lastWritten = Node.Position;
        }
    }

    private NavigationArea? ResolveArea(Vector3 position, bool repick)
    {
        if (_areaSetByUser)
            return _area;
        if (!repick && _area is { Registrations: > 0 })
            return _area;
        _area = Engine.FindSystem<NavigationSystem>()?.FindNearestArea(position);
        return _area;
    }

    private void Replan(NavigationArea area, Vector3 from)
    {
        var status = area.FindPath(from, Destination, _corners);
        PathStatus = status;
        if (status == PathStatus.Invalid)
            ClearPath();
        else
            BeginPath();
    }

    private void BeginPath()
    {
        _suffix.Clear();
        for (var i = 0; i < _corners.Count; i++)
            _suffix.Add(0f);
        for (var i = _corners.Count - 2; i >= 0; i--)
            _suffix[i] = _suffix[i + 1] + NavigationArea.HorizontalDistance(_corners[i], _corners[i + 1]);
        _next = _corners.Count > 1 ? 1 : 0;
        _arrived = false;
    }

    private void ClearPath()
    {
        _corners.Clear();
        _suffix.Clear();
        _next = 0;
        _arrived = false;
        Velocity = Vector3.Zero;
    }

    private float RawRemaining(Vector3 pos)
    {
        if (_corners.Count == 0 || _next >= _corners.Count)
            return 0f;
        return NavigationArea.HorizontalDistance(pos, _corners[_next]) + _suffix[_next];
    }

    private static float NonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be zero or a positive number");
}
