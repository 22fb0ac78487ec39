using Jitter2.Collision.Shapes;

namespace Kraken.Platform.Physics;

/// <summary>A sphere around the node (scaled with it: a non-uniformly scaled sphere is an ellipsoid).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(Radius));
            MarkShapeDirty();
        }
    }

    internal override bool RebuildShapes()
    {
        var r = ShapeSize(_radius);
        if (Shapes.Count == 1)
        {
            ((SphereShape)Shapes[0].OriginalShape).Radius = r;
            return false;
        }
        Shapes.Add(new ColliderShape(this, new SphereShape(r)));
        return true;
    }
}
