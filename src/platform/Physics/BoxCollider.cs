/*
 * Stores a box's edge lengths and marks the shape dirty; RebuildShapes later copies them into a
 * single library box, created once and then resized.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kraken.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around the node.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Checking every axis before storing means a throw leaves the old size intact.
            CheckSize(value.X, nameof(Size));
            CheckSize(value.Y, nameof(Size));
            CheckSize(value.Z, nameof(Size));
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override bool RebuildShapes()
    {
        // An edge of 0 becomes 1e-4 here, while Size still reads 0.
        var size = new Vector3(ShapeSize(_size.X), ShapeSize(_size.Y), ShapeSize(_size.Z));
        if (Shapes.Count == 1)
        {
            ((BoxShape)Shapes[0].OriginalShape).Size = size;
            // Resized in place, so the list is unchanged.
            return false;
        }
        Shapes.Add(new ColliderShape(this, new BoxShape(size)));
        return true;
    }
}
