using System.Numerics;

namespace Kraken.Platform.TailChain;

/// <summary>
/// Animates a chain of bone nodes that trails a driving node: the root bone is the anchor (it moves
/// with its parent, or is placed at <see cref="Driver"/>), every other bone springs towards where the
/// rest pose puts it and is held at its rest distance from the bone before it, so the chain lags,
/// whips and settles without ever stretching. With <see cref="AutoWaving"/> a travelling wave bends
/// the rest pose, faded in and out smoothly.
/// </summary>
/// <remarks>
/// Steps in LateUpdate on scaled time, after the tweens and animators moved the driver, in fixed
/// substeps no longer than <see cref="MaxSubstep"/> with the anchor interpolated across the frame, so a
/// long frame (0.1 s and more) stays stable. The bones are real nodes: renderers and colliders on them
/// read the result. Nothing is allocated per frame.
/// </remarks>
public sealed class TailAnimator : Behaviour
{
    private const int MaxSubsteps = 64;

    private Node[] _bones = [];
    private Node? _driver;
    private bool _needsReset = true;
    private Vector3 _waveAxis;

    // Rest pose, in the frame of the bone before (index 0 unused).
    private Vector3[] _restOffset = [];
    private Quaternion[] _restLocalRotation = [];
    private float[] _restLength = [];
    // Bone-local direction towards the next bone at rest; zero where there is none.
    private Vector3[] _aimAxis = [];
    private Vector3[] _jointWaveAxis = [];

    // Simulation state (world space).
    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private Vector3[] _targetPosition = [];
    private Quaternion[] _targetRotation = [];

    // The root's placement relative to the driver when it is placed at one.
    private Vector3 _driverOffsetPosition;
    private Quaternion _driverOffsetRotation = Quaternion.Identity;
    private bool _placeAtDriver;

    private Vector3 _previousRootPosition;
    private Quaternion _previousRootRotation = Quaternion.Identity;
    private float _waveTime;
    private float _waveWeight = 1f;

    /// <summary>Root of the chain collected at Start when no chain was set (default: this object's node).</summary>
    public Node? ChainRoot { get; set; }

    /// <summary>
    /// The node whose movement the chain follows. Null, or an ancestor of the root bone: the root
    /// simply moves with the hierarchy. Any other node: the root keeps the placement relative to it
    /// that it had when the driver was set.
    /// </summary>
    public Node? Driver
    {
        get => _driver;
        set
        {
            if (_bones.Length > 0)
                CheckDriver(value, _bones[0]);
            _driver = value;
            if (_bones.Length > 0)
                CaptureDriverOffset();
        }
    }

    /// <summary>Spring frequency in Hz pulling each bone to its rest place; lower trails further behind.</summary>
    public float FollowFrequency { get; set; } = 2.5f;

    /// <summary>Damping ratio of that spring: below 1 the chain overshoots and whips, 1 and above it creeps back.</summary>
    public float Damping { get; set; } = 0.35f;

    /// <summary>Acceleration applied to every free bone (world units per second squared).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>The travelling wave is on. Switching fades it over <see cref="WaveBlendTime"/>.</summary>
    public bool AutoWaving { get; set; } = true;

    /// <summary>Bend per joint at the wave's crest, in degrees.</summary>
    public float WaveAmplitude { get; set; } = 10f;

    /// <summary>Waves per second passing a joint.</summary>
    public float WaveFrequency { get; set; } = 0.8f;

    /// <summary>Length of one wave along the chain, in bones.</summary>
    public float WaveLength { get; set; } = 6f;

    /// <summary>Bone-local axis the joints bend about while waving; zero picks one across each bone.</summary>
    public Vector3 WaveAxis
    {
        get => _waveAxis;
        set
        {
            _waveAxis = value;
            UpdateWaveAxes();
        }
    }

    /// <summary>
    /// Stretch of the whole chain: every bone keeps this multiple of its rest distance from the one
    /// before (a tentacle that reaches out and draws back in). 1 is the rest pose as laid out.
    /// </summary>
    public float LengthScale { get; set; } = 1f;

    /// <summary>Seconds to fade the wave fully in or out.</summary>
    public float WaveBlendTime { get; set; } = 0.3f;

    /// <summary>Longest simulation substep in seconds.</summary>
    public float MaxSubstep { get; set; } = 1f / 120f;

    /// <summary>How much of the wave is applied now (0..1), following <see cref="AutoWaving"/>.</summary>
    public float WaveWeight => _waveWeight;

    public int BoneCount => _bones.Length;

    public IReadOnlyList<Node> Bones => _bones;

    /// <summary>Rest distance from bone <paramref name="index"/> − 1 to bone <paramref name="index"/> (0 for the root).</summary>
    public float GetRestLength(int index) => _restLength[index];

    /// <summary>Uses <paramref name="root"/> and, from it, the first child accepted by <paramref name="isBone"/> (any child if null), down to a node without one.</summary>
    public void SetChain(Node root, Func<Node, bool>? isBone = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var chain = new List<Node> { root };
        for (var node = root; ;)
        {
            Node? next = null;
            for (var i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (isBone == null || isBone(child))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                break;
            chain.Add(next);
            node = next;
        }
        SetChain(chain);
    }

    /// <summary>Uses these bones, root first. The current placement of the bones is their rest pose.</summary>
    public void SetChain(IReadOnlyList<Node> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Count < 2)
            throw new ArgumentException($"a tail chain needs at least two bones (got {bones.Count})", nameof(bones));
        for (var i = 0; i < bones.Count; i++)
        {
            ArgumentNullException.ThrowIfNull(bones[i], nameof(bones));
            // Bones are placed root first; a later bone above an earlier one would drag it off its place.
            for (var j = i + 1; j < bones.Count; j++)
            {
                if (bones[i].IsChildOf(bones[j]))
                    throw new ArgumentException($"bone '{bones[j].Name}' comes after '{bones[i].Name}' in the chain but is its ancestor (or the same node)", nameof(bones));
            }
        }

        CheckDriver(_driver, bones[0]);
        var n = bones.Count;
        _bones = new Node[n];
        _restOffset = new Vector3[n];
        _restLocalRotation = new Quaternion[n];
        _restLength = new float[n];
        _aimAxis = new Vector3[n];
        _jointWaveAxis = new Vector3[n];
        _position = new Vector3[n];
        _velocity = new Vector3[n];
        _targetPosition = new Vector3[n];
        _targetRotation = new Quaternion[n];
        for (var i = 0; i < n; i++)
            _bones[i] = bones[i];

        _restLocalRotation[0] = Quaternion.Identity;
        for (var i = 1; i < n; i++)
        {
            var parentRotation = _bones[i - 1].Rotation;
            var inverse = Quaternion.Inverse(parentRotation);
            var offset = _bones[i].Position - _bones[i - 1].Position;
            _restOffset[i] = Vector3.Transform(offset, inverse);
            _restLocalRotation[i] = Quaternion.Normalize(inverse * _bones[i].Rotation);
            _restLength[i] = offset.Length();
        }
        for (var i = 0; i + 1 < n; i++)
        {
            var toNext = _bones[i + 1].Position - _bones[i].Position;
            _aimAxis[i] = toNext.LengthSquared() > 1e-12f
                ? Vector3.Transform(Vector3.Normalize(toNext), Quaternion.Inverse(_bones[i].Rotation))
                : Vector3.Zero;
        }
        UpdateWaveAxes();
        CaptureDriverOffset();
        _needsReset = true;
    }

    /// <summary>Writes the bones' world positions, root first; returns the bone count.</summary>
    public int GetBonePositions(Span<Vector3> destination)
    {
        if (destination.Length < _bones.Length)
            throw new ArgumentException($"room for {destination.Length} positions, the chain has {_bones.Length} bones", nameof(destination));
        for (var i = 0; i < _bones.Length; i++)
            destination[i] = _bones[i].Position;
        return _bones.Length;
    }

    /// <summary>Writes the bones' world rotations, root first; returns the bone count.</summary>
    public int GetBoneRotations(Span<Quaternion> destination)
    {
        if (destination.Length < _bones.Length)
            throw new ArgumentException($"room for {destination.Length} rotations, the chain has {_bones.Length} bones", nameof(destination));
        for (var i = 0; i < _bones.Length; i++)
            destination[i] = _bones[i].Rotation;
        return _bones.Length;
    }

    /// <summary>Puts every bone at its rest place at once, at rest (after a teleport, say).</summary>
    public void ResetPose()
    {
        if (_bones.Length == 0)
            return;
        GetAnchor(out var rootPosition, out var rootRotation);
        _previousRootPosition = rootPosition;
        _previousRootRotation = rootRotation;
        _waveWeight = AutoWaving ? 1f : 0f;
        ComputeTargets(rootPosition, rootRotation);
        for (var i = 0; i < _bones.Length; i++)
        {
            _position[i] = _targetPosition[i];
            _velocity[i] = Vector3.Zero;
        }
        WriteBones();
        _needsReset = false;
    }

    protected internal override void OnEnable() => _needsReset = true;

    protected internal override void Start()
    {
        if (_bones.Length == 0)
            SetChain(ChainRoot ?? Node);
    }

    protected internal override void LateUpdate()
    {
        if (_bones.Length == 0)
            return;
        if (_needsReset)
        {
            ResetPose();
            return;
        }
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
            return;
        Step(dt);
    }

    private void Step(float dt)
    {
        GetAnchor(out var rootPosition, out var rootRotation);
        var substeps = Math.Clamp((int)MathF.Ceiling(dt / MathF.Max(MaxSubstep, 1e-4f)), 1, MaxSubsteps);
        var h = dt / substeps;
        var omega = 2f * MathF.PI * MathF.Max(FollowFrequency, 0f);
        var k = omega * omega;
        var c = 2f * MathF.Max(Damping, 0f) * omega;
        var denominator = 1f + h * c + h * h * k;
        var blendRate = WaveBlendTime > 0f ? 1f / WaveBlendTime : float.PositiveInfinity;
        var gravity = Gravity;
        var stretch = MathF.Max(LengthScale, 0f);

        for (var s = 1; s <= substeps; s++)
        {
            var f = (float)s / substeps;
            var anchorPosition = Vector3.Lerp(_previousRootPosition, rootPosition, f);
            var anchorRotation = Quaternion.Slerp(_previousRootRotation, rootRotation, f);
            _waveTime += h;
            _waveWeight = MathUtil.MoveTowards(_waveWeight, AutoWaving ? 1f : 0f, blendRate * h);
            ComputeTargets(anchorPosition, anchorRotation);

            _position[0] = anchorPosition;
            for (var i = 1; i < _bones.Length; i++)
            {
                var x = _position[i];
                // Implicit spring-damper towards the rest place: stable for any step.
                var v = (_velocity[i] + h * (k * (_targetPosition[i] - x) + gravity)) / denominator;
                var predicted = x + h * v;
                var placed = KeepLength(i, predicted, stretch);
                _velocity[i] = (placed - x) / h;
                _position[i] = placed;
            }
        }
        _previousRootPosition = rootPosition;
        _previousRootRotation = rootRotation;
        WriteBones();
    }

    // Holds bone i at its rest distance from the (already placed) bone before it.
    private Vector3 KeepLength(int i, Vector3 predicted, float stretch)
    {
        var parent = _position[i - 1];
        var d = predicted - parent;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            d = _targetPosition[i] - _targetPosition[i - 1];
            lengthSquared = d.LengthSquared();
            if (lengthSquared < 1e-12f)
                return parent;
        }
        return parent + d * (_restLength[i] * stretch / MathF.Sqrt(lengthSquared));
    }

    private void GetAnchor(out Vector3 position, out Quaternion rotation)
    {
        var root = _bones[0];
        if (_placeAtDriver && _driver != null)
        {
            rotation = Quaternion.Normalize(_driver.Rotation * _driverOffsetRotation);
            position = _driver.Position + Vector3.Transform(_driverOffsetPosition, _driver.Rotation);
            root.SetPositionAndRotation(position, rotation);
            return;
        }
        position = root.Position;
        rotation = root.Rotation;
    }

    // Rest pose from the anchor down the chain, bent by the wave.
    private void ComputeTargets(Vector3 anchorPosition, Quaternion anchorRotation)
    {
        _targetPosition[0] = anchorPosition;
        _targetRotation[0] = anchorRotation;
        // Smoothstep on the fade, so the wave eases in and out instead of starting at full speed.
        var fade = _waveWeight * _waveWeight * (3f - 2f * _waveWeight);
        var angleScale = fade * WaveAmplitude * MathUtil.Deg2Rad;
        var phase = 2f * MathF.PI * WaveFrequency * _waveTime;
        var perBone = WaveLength != 0f ? 2f * MathF.PI / WaveLength : 0f;
        var stretch = MathF.Max(LengthScale, 0f);
        for (var i = 1; i < _bones.Length; i++)
        {
            var jointRotation = _targetRotation[i - 1];
            if (angleScale != 0f)
            {
                // Phase falls along the chain, so the crest travels from root to tip.
                var angle = angleScale * MathF.Sin(phase - perBone * (i - 1));
                jointRotation = jointRotation * Quaternion.CreateFromAxisAngle(_jointWaveAxis[i - 1], angle);
            }
            _targetPosition[i] = _targetPosition[i - 1] + Vector3.Transform(_restOffset[i] * stretch, jointRotation);
            _targetRotation[i] = Quaternion.Normalize(jointRotation * _restLocalRotation[i]);
        }
    }

    private void WriteBones()
    {
        var last = _bones.Length - 1;
        var correction = Quaternion.Identity;
        for (var i = 1; i <= last; i++)
        {
            var rotation = _targetRotation[i];
            if (i < last && _aimAxis[i] != Vector3.Zero)
            {
                // Turn the bone so its rest direction points at where the next bone actually is.
                var from = Vector3.Transform(_aimAxis[i], rotation);
                var to = _position[i + 1] - _position[i];
                if (to.LengthSquared() > 1e-12f)
                    correction = FromTo(from, Vector3.Normalize(to));
            }
            // The tip has no bone to aim at and keeps the turn of the bone before it.
            rotation = Quaternion.Normalize(correction * rotation);
            _bones[i].SetPositionAndRotation(_position[i], rotation);
        }
    }

    private void UpdateWaveAxes()
    {
        for (var i = 0; i + 1 < _bones.Length; i++)
        {
            if (_waveAxis.LengthSquared() > 1e-12f)
            {
                _jointWaveAxis[i] = Vector3.Normalize(_waveAxis);
                continue;
            }
            var along = _restOffset[i + 1];
            var axis = Vector3.Cross(along, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-8f * MathF.Max(along.LengthSquared(), 1e-12f))
                axis = Vector3.Cross(along, Vector3.UnitX);
            _jointWaveAxis[i] = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        }
    }

    private void CaptureDriverOffset()
    {
        var root = _bones[0];
        _placeAtDriver = _driver != null && !root.IsChildOf(_driver);
        if (!_placeAtDriver)
            return;
        var inverse = Quaternion.Inverse(_driver!.Rotation);
        _driverOffsetPosition = Vector3.Transform(root.Position - _driver.Position, inverse);
        _driverOffsetRotation = Quaternion.Normalize(inverse * root.Rotation);
    }

    // Placing the root at a node below it would move that node too, chasing itself.
    private static void CheckDriver(Node? driver, Node root)
    {
        if (driver != null && driver != root && driver.IsChildOf(root))
            throw new InvalidOperationException($"driver '{driver.Name}' lies inside the chain it drives (under '{root.Name}')");
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // The half-way form is exact for small turns; only opposite vectors need an axis of their own.
        var dot = Vector3.Dot(from, to);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-8f)
                axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
