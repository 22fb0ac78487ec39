using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kraken.Platform.Physics;

/// <summary>
/// The engine's physics: a fixed-step simulation run at the physics phase of the frame, the
/// layer collision matrix, trigger enter and exit, ray casts and overlap queries.
/// </summary>
/// <remarks>
/// Each frame adds its scaled frame time to an accumulator and runs as many fixed steps as fit
/// (none while the time scale is 0), at most <see cref="MaxSubSteps"/>; time beyond that is
/// dropped so a long hitch does not snowball. Every step: colliders and bodies are brought in line
/// with their nodes (structure, layers, shapes, poses), the simulation steps, dynamic bodies write
/// their poses back, then trigger contacts are found and delivered. The solver runs in its
/// deterministic mode, single-threaded and without sleeping, so the same scene gives the same
/// result every run. Trigger enters and exits are found at steps only: while the game is paused a
/// disabled collider's exit waits for the next step. Queries see colliders as of the last step,
/// plus colliders enabled since (at their node's pose when first queried).
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private readonly JWorld _world;
    private readonly uint[] _collisionMasks = new uint[Layers.Count];
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pendingAttach = new();
    private readonly List<Rigidbody> _bodies = new();
    private bool _structureDirty;
    private double _accumulator;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private int _maxSubSteps = 8;
    private int _nextColliderId = 1;
    private int _seenHierarchyVersion = -1;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            // Gravity is ours (see PrepareBodies): the library's shows one step late, also when switched off.
            Gravity = JVector.Zero,
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        // Pairs with a trigger never make contacts: kept out of the library's pair list at once, a crowd
        // of overlapping triggers costs the step nothing (the trigger pass finds its pairs itself).
        _treeFilter = TreePairFilter;
        _world.DynamicTree.Filter = _treeFilter;
        Array.Fill(_collisionMasks, uint.MaxValue);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    /// <summary>Length of one simulation step in seconds (default 1/60).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value > 0.25f)
                throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), value, "must be greater than 0 and at most 0.25 s");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Most steps run in one frame (default 8).</summary>
    public int MaxSubSteps
    {
        get => _maxSubSteps;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(MaxSubSteps), value, "must be at least 1");
            _maxSubSteps = value;
        }
    }

    /// <summary>Gravity for bodies that use it (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            Collider.ThrowIfNotFinite(value, nameof(Gravity));
            _gravity = value;
        }
    }

    /// <summary>Simulation steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Enabled colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies in the world.</summary>
    public int RigidbodyCount => _bodies.Count;

    // ---- layer matrix ----

    /// <summary>
    /// Switches contacts, triggers and sweeps between two layers off (or on again). Switching a pair
    /// off drops the resting contacts of the bodies on those layers at once.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        var wasColliding = !GetIgnoreLayerCollision(layer1, layer2);
        if (ignore)
        {
            _collisionMasks[layer1] &= ~(1u << layer2);
            _collisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collisionMasks[layer1] |= 1u << layer2;
            _collisionMasks[layer2] |= 1u << layer1;
        }
        if (!ignore || !wasColliding)
            return;
        foreach (var c in _colliders)
        {
            if (c.Body != null && (c.CachedLayer == layer1 || c.CachedLayer == layer2))
                c.Body.ClearContactCache();
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_collisionMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (int)_collisionMasks[layer];
    }

    internal bool LayersCollide(int a, int b) => (_collisionMasks[a] & (1u << b)) != 0;

    /// <summary>
    /// Whether colliders like these can ever report a trigger contact to each other: at least one is a
    /// trigger and their layers collide. The trigger step and the content check share this rule.
    /// </summary>
    public bool CanReportContact(int layerA, bool triggerA, int layerB, bool triggerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (triggerA || triggerB) && LayersCollide(layerA, layerB);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= Layers.Count)
            throw new ArgumentOutOfRangeException(name, layer, $"layer must be 0 to {Layers.Count - 1}");
    }

    // ---- stepping ----

    protected internal override void Step()
    {
        if (_disposed)
            return;
        var dt = Engine.Time.DeltaTime;
        if (!(dt > 0f))
            return;
        _accumulator += dt;
        var step = (double)_fixedDeltaTime;
        // A frame of exactly one step must not miss it by rounding.
        var steps = (int)Math.Floor((_accumulator + step * 1e-3) / step);
        if (steps <= 0)
            return;
        if (steps > _maxSubSteps)
        {
            steps = _maxSubSteps;
            _accumulator = 0;
        }
        else
        {
            _accumulator = Math.Max(0, _accumulator - steps * step);
        }
        for (var i = 0; i < steps; i++)
            SubStep(steps - i);
    }

    /// <param name="remaining">Steps left in this frame, this one included: kinematic bodies spread their way to their node over them.</param>
    private void SubStep(int remaining)
    {
        FlushPending();
        RefreshColliders();
        PrepareBodies(remaining);
        _world.Step(_fixedDeltaTime, false);
        WriteBack();
        UpdateReferences();
        StepCount++;
        RunTriggers();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this)
            return;
        c.World = this;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.Id == 0)
            c.Id = _nextColliderId++;
        c.AttachPending = true;
        _pendingAttach.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
            return;
        if (_disposed)
        {
            c.World = null;
            return;
        }
        DetachShapes(c);
        if (c.AttachedBody != null)
        {
            c.AttachedBody.Colliders.Remove(c);
            c.AttachedBody.MassDirty = true;
            c.AttachedBody = null;
        }
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.Body = null;
        var last = _colliders[^1];
        _colliders[c.WorldIndex] = last;
        last.WorldIndex = c.WorldIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.World = null;
        c.WorldIndex = -1;
        c.AttachPending = false;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World == this)
            return;
        rb.World = this;
        rb.WorldIndex = _bodies.Count;
        _bodies.Add(rb);
        rb.ConfigureBody(_world.CreateRigidBody());
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        if (_disposed)
        {
            rb.World = null;
            rb.Body = null;
            return;
        }
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            DetachShapes(c);
            c.AttachedBody = null;
            c.Body = null;
        }
        rb.Colliders.Clear();
        var body = rb.Body!;
        rb.ReleaseBody();
        _world.Remove(body);
        var last = _bodies[^1];
        _bodies[rb.WorldIndex] = last;
        last.WorldIndex = rb.WorldIndex;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.World = null;
        rb.WorldIndex = -1;
        rb.ClearPendingImpulse();
        // Its colliders that stay enabled become static or join a body further up.
        _structureDirty = true;
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null)
            return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
        }
        else
        {
            // Start from rest where the node is now: the follow velocity was not the body's own.
            b.MotionType = MotionType.Dynamic;
            b.Position = rb.Node.Position;
            b.Orientation = rb.Node.Rotation;
            rb.SyncedPosition = rb.Node.Position;
            rb.SyncedRotation = rb.Node.Rotation;
            rb.MassDirty = true;
        }
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.ApplyMotionAxes();
    }

    /// <summary>Puts the body where its node now is, with no sweep from where it was.</summary>
    internal void Teleport(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null)
            return;
        b.Position = rb.Node.Position;
        b.Orientation = rb.Node.Rotation;
        rb.SyncedPosition = rb.Node.Position;
        rb.SyncedRotation = rb.Node.Rotation;
        if (rb.IsKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        foreach (var c in rb.Colliders)
            c.FreshPose = true;
    }

    /// <summary>
    /// Attaches colliders enabled since the last step (and re-resolves all of them after a body
    /// came or went), so queries see them before the next step.
    /// </summary>
    internal void FlushPending()
    {
        if (_structureDirty)
        {
            _structureDirty = false;
            _pendingAttach.Clear();
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                c.AttachPending = false;
                var rb = FindBody(c);
                if (c.Body == null || rb != c.AttachedBody)
                    Reattach(c, rb);
            }
            return;
        }
        if (_pendingAttach.Count == 0)
            return;
        for (var i = 0; i < _pendingAttach.Count; i++)
        {
            var c = _pendingAttach[i];
            if (c.World != this || !c.AttachPending)
                continue;
            c.AttachPending = false;
            Reattach(c, FindBody(c));
        }
        _pendingAttach.Clear();
    }

    /// <summary>The nearest registered body on the collider's object or an ancestor.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.World == this)
                    return rb;
            }
        }
        return null;
    }

    private void Reattach(Collider c, Rigidbody? rb)
    {
        DetachShapes(c);
        if (c.AttachedBody != null)
        {
            c.AttachedBody.Colliders.Remove(c);
            c.AttachedBody.MassDirty = true;
        }
        c.AttachedBody = rb;
        if (rb != null)
        {
            if (c.StaticBody != null)
            {
                _world.Remove(c.StaticBody);
                c.StaticBody = null;
            }
            c.Body = rb.Body;
            rb.Colliders.Add(c);
            rb.MassDirty = true;
        }
        else
        {
            if (c.StaticBody == null)
            {
                c.StaticBody = _world.CreateRigidBody();
                c.StaticBody.MotionType = MotionType.Static;
                c.StaticBody.Tag = c;
            }
            c.StaticPosition = c.Node.Position;
            c.StaticRotation = c.Node.Rotation;
            c.StaticBody.Position = c.StaticPosition;
            c.StaticBody.Orientation = c.StaticRotation;
            c.Body = c.StaticBody;
        }
        if (c.ShapeDirty || c.SettingsChanged || c.Shapes.Count == 0)
        {
            c.ShapeDirty = false;
            c.RebuildShapes();
        }
        c.CachedLayer = LayerOf(c);
        c.CachedTrigger = c.IsTrigger;
        c.HasShapeMatrix = false;
        c.PlacementKnown = false;
        UpdateShapeMatrix(c);
        AttachShapes(c);
        c.FreshPose = true;
    }

    private static void DetachShapes(Collider c)
    {
        foreach (var s in c.Shapes)
            s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
    }

    private static void AttachShapes(Collider c)
    {
        var body = c.Body!;
        foreach (var s in c.Shapes)
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private int LayerOf(Collider c)
    {
        var layer = c.SceneObject.Layer;
        if ((uint)layer < Layers.Count)
            return layer;
        if (!c.WarnedLayer)
        {
            c.WarnedLayer = true;
            Engine.Log.Warning($"layer {layer} of '{c.Name}' is not 0 to {Layers.Count - 1}; its collider uses layer Default", c);
        }
        return Layers.Default;
    }

    // ---- per step ----

    private void RefreshColliders()
    {
        // A collider's body can only change with a body coming or going (handled by FlushPending) or
        // a node moving to another parent: without re-parenting, the bodies found last stay right.
        var hierarchy = Engine.HierarchyVersion;
        var rescan = hierarchy != _seenHierarchyVersion;
        _seenHierarchyVersion = hierarchy;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var rb = rescan || c.Body == null ? FindBody(c) : c.AttachedBody;
            if (c.Body == null || rb != c.AttachedBody)
            {
                Reattach(c, rb);
                continue;
            }
            if (c.ShapeDirty || c.SettingsChanged)
                ApplyShapeSettings(c);
            var layer = LayerOf(c);
            if (layer != c.CachedLayer || c.IsTrigger != c.CachedTrigger)
            {
                // A contact the layer or trigger switch no longer allows must not rest on.
                var triggerSwitched = c.IsTrigger != c.CachedTrigger;
                c.CachedLayer = layer;
                c.CachedTrigger = c.IsTrigger;
                c.Body.ClearContactCache();
                // The library's pair list left this collider's pairs out (or kept them) by its trigger
                // flag: setting the filter again lists every overlapping pair anew.
                if (triggerSwitched)
                    _world.DynamicTree.Filter = _treeFilter;
            }
            if (rb == null)
            {
                var node = c.Node;
                var position = node.Position;
                var rotation = node.Rotation;
                if (position != c.StaticPosition || rotation != c.StaticRotation)
                {
                    c.StaticPosition = position;
                    c.StaticRotation = rotation;
                    c.Body.Position = position;
                    c.Body.Orientation = rotation;
                }
            }
            UpdateShapeMatrix(c);
        }
    }

    private void ApplyShapeSettings(Collider c)
    {
        c.ShapeDirty = false;
        // The inner placement may have changed with the settings.
        c.PlacementKnown = false;
        if (c.RebuildsInPlace && c.Shapes.Count > 0)
        {
            c.RebuildShapes();
            foreach (var s in c.Shapes)
                RefreshProxy(s);
        }
        else
        {
            DetachShapes(c);
            c.RebuildShapes();
            c.HasShapeMatrix = false;
            UpdateShapeMatrix(c);
            AttachShapes(c);
        }
        if (c.AttachedBody != null)
            c.AttachedBody.MassDirty = true;
    }

    private void RefreshProxy(ColliderShape s)
    {
        if (s.RigidBody == null)
            return;
        s.UpdateWorldBoundingBox();
        _world.DynamicTree.Update(s);
    }

    /// <summary>Places the collider's shapes in its body's frame: inner placement, node scale and the node's offset from the body.</summary>
    private void UpdateShapeMatrix(Collider c)
    {
        var node = c.Node;
        var reference = c.AttachedBody?.Node ?? node;
        Matrix4x4 relative;
        if (reference == node)
        {
            // Only the scale enters here: a body moving or turning leaves its own colliders' matrices alone.
            var scale = node.LossyScale;
            if (c.PlacementKnown && c.HasShapeMatrix && scale == c.PlacedScale)
                return;
            c.PlacementKnown = true;
            c.PlacedScale = scale;
            relative = Matrix4x4.CreateScale(SafeScale(scale));
        }
        else
        {
            var nodeVersion = node.WorldVersion;
            var referenceVersion = reference.WorldVersion;
            if (c.PlacementKnown && c.HasShapeMatrix && nodeVersion == c.PlacedNodeVersion && referenceVersion == c.PlacedReferenceVersion)
                return;
            c.PlacementKnown = true;
            c.PlacedNodeVersion = nodeVersion;
            c.PlacedReferenceVersion = referenceVersion;
            // World matrix of the collider's node, seen from the body's unscaled frame.
            var toBody = Matrix4x4.CreateTranslation(-reference.Position) *
                         Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(reference.Rotation));
            relative = node.LocalToWorldMatrix * toBody;
        }
        var m = c.InnerPlacement * relative;
        if (c.HasShapeMatrix && NearlyEqual(m, c.ShapeMatrix))
            return;
        if (!IsFinite(m))
            return;
        c.ShapeMatrix = m;
        c.HasShapeMatrix = true;
        // Row-vector matrix to the library's column-vector form.
        var linear = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
        var translation = new JVector(m.M41, m.M42, m.M43);
        foreach (var s in c.Shapes)
        {
            s.Transformation = linear;
            s.Translation = translation;
            RefreshProxy(s);
        }
        if (c.AttachedBody != null)
            c.AttachedBody.MassDirty = true;
    }

    private static Vector3 SafeScale(Vector3 s) => new(SafeScale(s.X), SafeScale(s.Y), SafeScale(s.Z));

    private static float SafeScale(float s) => MathF.Abs(s) >= 1e-4f ? s : s < 0f ? -1e-4f : 1e-4f;

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        return Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) &&
               Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) &&
               Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33) &&
               Near(a.M41, b.M41) && Near(a.M42, b.M42) && Near(a.M43, b.M43);

        static bool Near(float x, float y) => MathF.Abs(x - y) <= 1e-5f * (1f + MathF.Abs(x));
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    private void PrepareBodies(int remaining)
    {
        var dt = _fixedDeltaTime;
        var span = remaining * dt;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (rb.MassDirty)
                UpdateMass(rb);
            var node = rb.Node;
            var position = node.Position;
            var rotation = node.Rotation;
            if (rb.IsKinematic && rb.TeleportPending)
            {
                rb.TeleportPending = false;
                b.Position = position;
                b.Orientation = rotation;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.ClearPendingImpulse();
                continue;
            }
            rb.TeleportPending = false;
            if (rb.IsKinematic)
            {
                // Velocity toward the node, so that the body reaches it at the frame's last step.
                b.Velocity = (position - (Vector3)b.Position) / span;
                b.AngularVelocity = AngularVelocityTo(b.Orientation, rotation, span);
                rb.ClearPendingImpulse();
                continue;
            }
            if (position != rb.SyncedPosition || rotation != rb.SyncedRotation)
            {
                // Moved by hand since the last step: a teleport.
                b.Position = position;
                b.Orientation = rotation;
                rb.SyncedPosition = position;
                rb.SyncedRotation = rotation;
                foreach (var c in rb.Colliders)
                    c.FreshPose = true;
            }
            if (rb.UseGravity && _gravity != Vector3.Zero)
                b.Velocity += (JVector)(_gravity * dt);
            if (rb.Drag > 0f)
                b.Velocity *= MathF.Exp(-rb.Drag * dt);
            if (rb.AngularDrag > 0f)
                b.AngularVelocity *= MathF.Exp(-rb.AngularDrag * dt);
            if (rb.HasPendingImpulse)
            {
                ApplyImpulse(b, rb.PendingImpulse, rb.PendingAngularImpulse);
                rb.ClearPendingImpulse();
            }
        }
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body!;
        try
        {
            b.SetMassInertia(rb.Mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Degenerate shapes (flat, zero-sized): fall back to a unit sphere's inertia at this mass.
            var i = 0.4f * rb.Mass * 0.25f;
            b.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), rb.Mass);
            Engine.Log.Warning($"body '{rb.Name}': inertia of its shapes is degenerate ({ex.Message}); using a sphere's", rb);
        }
    }

    /// <summary>Applies gathered impulses from the body's current mass (valid right after a switch from kinematic).</summary>
    private static void ApplyImpulse(JBody b, Vector3 linear, Vector3 angular)
    {
        if (linear != Vector3.Zero)
            b.Velocity += (JVector)linear * (1f / b.Mass);
        if (angular != Vector3.Zero)
        {
            JMatrix.CreateFromQuaternion(b.Orientation, out var r);
            var local = JVector.TransposedTransform(angular, r);
            var w = JVector.Transform(local, b.InverseInertia);
            b.AngularVelocity += JVector.Transform(w, r);
        }
    }

    private static Vector3 AngularVelocityTo(Quaternion current, Quaternion target, float span)
    {
        var dq = target * Quaternion.Conjugate(current);
        if (dq.W < 0f)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        var s = axis.Length();
        if (s < 1e-7f)
            return axis * (2f / span);
        var angle = 2f * MathF.Atan2(s, dq.W);
        return axis * (angle / (s * span));
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic)
                continue;
            var b = rb.Body!;
            var node = rb.Node;
            node.Position = b.Position;
            node.Rotation = b.Orientation;
            rb.SyncedPosition = node.Position;
            rb.SyncedRotation = node.Rotation;
        }
    }

    private void UpdateReferences()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body == null || c.Shapes.Count == 0)
                continue;
            var b = c.Body;
            c.CurrentReference = b.Position + JVector.Transform(c.Shapes[0].Translation, b.Orientation);
            if (c.FreshPose)
            {
                c.PreviousReference = c.CurrentReference;
                c.FreshPose = false;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }

    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape sa && b is ColliderShape sb && (sa.Owner.CachedTrigger || sb.Owner.CachedTrigger))
            return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Rejects contacts for triggers and for layer pairs the matrix switches off.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.CachedTrigger || cb.CachedTrigger)
                return false;
            return owner.LayersCollide(ca.CachedLayer, cb.CachedLayer);
        }
    }
}
