using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kraken.Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kraken.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It follows its node (world position, rotation and scale)
/// every physics step. Under a <see cref="Rigidbody"/> (on its object or an ancestor) it is part of
/// that body's compound shape; without one it is static and is moved by teleport when its node
/// moves. A trigger collider makes no contacts; instead both objects' behaviours get
/// <see cref="Behaviour.OnTriggerEnter"/> and <see cref="Behaviour.OnTriggerExit"/> when it starts
/// or stops touching another collider whose layer it collides with.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    // ---- state kept by the physics world (valid while World is set) ----
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal bool AttachPending;

    /// <summary>Stable per world: orders trigger pairs and query results.</summary>
    internal int Id;

    internal readonly List<ColliderShape> Shapes = new();

    /// <summary>The body whose compound shape holds this collider, or null when static.</summary>
    internal Rigidbody? AttachedBody;

    /// <summary>The library body the shapes sit on: the attached body's, or <see cref="StaticBody"/>.</summary>
    internal JBody? Body;

    internal JBody? StaticBody;
    internal bool ShapeDirty = true;
    internal int CachedLayer;
    internal bool CachedTrigger;
    internal Matrix4x4 ShapeMatrix;
    internal bool HasShapeMatrix;

    /// <summary>
    /// What the shape matrix was last worked out from (node and body placements, or the node's scale
    /// when the collider sits on the body's own node): while they stay the same, so would the matrix.
    /// </summary>
    internal bool PlacementKnown;
    internal int PlacedNodeVersion;
    internal int PlacedReferenceVersion;
    internal Vector3 PlacedScale;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;

    /// <summary>World position of the shape origin after the last step and the one before (for sweeps).</summary>
    internal JVector CurrentReference;
    internal JVector PreviousReference;

    /// <summary>Set when the collider appeared or was teleported: no sweep from its old place.</summary>
    internal bool FreshPose = true;

    internal int QueryStamp;
    internal bool WarnedLayer;

    /// <summary>A trigger makes no contacts and reports enter and exit instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Offset of the shape from the node, in the node's space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            ThrowIfNotFinite(value, nameof(Center));
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World != null)
            {
                World.FlushPending();
                return AttachedBody;
            }
            var obj = SceneObjectOrNull;
            if (obj == null)
                return null;
            for (var n = obj.Node; n != null; n = n.Parent)
            {
                var comps = n.SceneObject.Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Rigidbody { Stage: not LifecycleStage.Destroyed } rb)
                        return rb;
                }
            }
            return null;
        }
    }

    /// <summary>World-space box around the shape as of the last physics step; empty while the collider is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.FlushPending();
            if (Body == null || Shapes.Count == 0)
                return default;
            var box = ComputeWorldBox();
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside); the position when the collider is not in the world.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        World?.FlushPending();
        if (Body == null || Shapes.Count == 0)
            return position;
        ClosestPointAndDistance(position, out var closest, out _);
        return closest;
    }

    protected internal override void OnEnable() => Engine.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    internal void MarkShapeDirty() => ShapeDirty = true;

    /// <summary>
    /// Brings <see cref="Shapes"/> in line with the collider's settings, creating the inner shapes
    /// the first time. Returns true when the list itself changed (shapes added or removed).
    /// </summary>
    internal abstract bool RebuildShapes();

    /// <summary>False when <see cref="RebuildShapes"/> may replace shapes, so the world takes them off the body first.</summary>
    internal virtual bool RebuildsInPlace => true;

    /// <summary>Settings that changed without a setter the world could see (a mesh's data).</summary>
    internal virtual bool SettingsChanged => false;

    /// <summary>Placement of the inner shape in the node's space before scale: the centre offset, plus the axis for capsules.</summary>
    internal virtual Matrix4x4 InnerPlacement => Matrix4x4.CreateTranslation(_center);

    internal JBoundingBox ComputeWorldBox()
    {
        var body = Body!;
        var orientation = body.Orientation;
        var position = body.Position;
        Shapes[0].CalculateBoundingBox(orientation, position, out var box);
        for (var i = 1; i < Shapes.Count; i++)
        {
            Shapes[i].CalculateBoundingBox(orientation, position, out var b);
            JBoundingBox.CreateMerged(box, b, out box);
        }
        return box;
    }

    /// <summary>Nearest point of the shape to a world point and its distance (0 and the point itself when inside).</summary>
    internal void ClosestPointAndDistance(Vector3 position, out Vector3 closest, out float distance)
    {
        var body = Body!;
        var point = SupportPrimitives.CreatePoint();
        var orientation = body.Orientation;
        var bodyPosition = body.Position;
        JVector p = position;
        var identity = JQuaternion.Identity;
        distance = float.MaxValue;
        closest = position;
        foreach (var shape in Shapes)
        {
            if (!NarrowPhase.Distance(point, shape, identity, orientation, p, bodyPosition, out _, out var onShape, out _, out var d))
            {
                distance = 0f;
                closest = position;
                return;
            }
            if (d < distance)
            {
                distance = d;
                closest = onShape;
            }
        }
    }

    internal static void ThrowIfNotFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "must be finite");
    }

    internal static float CheckSize(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, "must be finite and not negative");

    /// <summary>Sizes handed to the library: zero would make a degenerate shape, so tiny instead.</summary>
    internal static float ShapeSize(float value) => MathF.Max(value, 1e-4f);
}
