using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kraken.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (end to end, caps included) and <see cref="Radius"/> along
/// a local axis. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(Radius));
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = CheckSize(value, nameof(Height));
            MarkShapeDirty();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(Direction), value, "not a capsule axis");
            _direction = value;
            MarkShapeDirty();
        }
    }

    // The library's capsule lies along its Y axis; turn it onto X or Z.
    internal override Matrix4x4 InnerPlacement => _direction switch
    {
        CapsuleDirection.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(Center),
        CapsuleDirection.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(Center),
        _ => Matrix4x4.CreateTranslation(Center),
    };

    internal override bool RebuildShapes()
    {
        var r = ShapeSize(_radius);
        // The library's length is the straight part only.
        var length = MathF.Max(0f, _height - 2f * _radius);
        if (Shapes.Count == 1)
        {
            var capsule = (CapsuleShape)Shapes[0].OriginalShape;
            capsule.Radius = r;
            capsule.Length = length;
            return false;
        }
        Shapes.Add(new ColliderShape(this, new CapsuleShape(r, length)));
        return true;
    }
}
