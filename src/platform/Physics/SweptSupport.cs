using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

/// <summary>
/// A shape stretched along its motion since the last step (the Minkowski sum with the segment from
/// here to where it was), so an overlap test with it also finds what the shape passed through.
/// The offset is in the shape's body frame.
/// </summary>
internal readonly struct SweptSupport : ISupportMappable
{
    private readonly RigidBodyShape _shape;
    private readonly JVector _delta;

    public SweptSupport(RigidBodyShape shape, JVector delta)
    {
        _shape = shape;
        _delta = delta;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        _shape.SupportMap(direction, out result);
        if (JVector.Dot(direction, _delta) > 0f)
            result += _delta;
    }

    public void GetCenter(out JVector point)
    {
        _shape.GetCenter(out point);
        point += _delta * 0.5f;
    }
}
