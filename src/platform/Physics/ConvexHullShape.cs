using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

/// <summary>
/// A convex hull given by its points, updated in place when a mesh changes (the shapes of the
/// library take their points once). Small point sets only: the support map walks all points.
/// </summary>
internal sealed class ConvexHullShape : RigidBodyShape
{
    private JVector[] _points = [];
    private int _count;
    private JVector _center;
    private JVector _min;
    private JVector _max;

    public ConvexHullShape(ReadOnlySpan<Vector3> points) => SetPoints(points);

    public int PointCount => _count;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
            throw new ArgumentException("a hull needs at least one point", nameof(points));
        if (_points.Length < points.Length)
            _points = new JVector[points.Length];
        _count = points.Length;
        var sum = Vector3.Zero;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            _points[i] = p;
            sum += p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _center = sum / points.Length;
        _min = min;
        _max = max;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var best = 0;
        var bestDot = float.NegativeInfinity;
        for (var i = 0; i < _count; i++)
        {
            var d = JVector.Dot(_points[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }
        result = _points[best];
    }

    public override void GetCenter(out JVector point) => point = _center;

    // Mass and inertia of the hull's box, with a floor on thickness so a flat piece still has an
    // invertible inertia: good enough for bodies, and exact hull integrals buy nothing in this game.
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        const float minThickness = 1e-3f;
        var size = JVector.Max(_max - _min, new JVector(minThickness, minThickness, minThickness));
        mass = size.X * size.Y * size.Z;
        var k = mass / 12f;
        inertia = JSymmetricMatrix.CreateScale(
            k * (size.Y * size.Y + size.Z * size.Z),
            k * (size.X * size.X + size.Z * size.Z),
            k * (size.X * size.X + size.Y * size.Y));
        com = (_min + _max) * 0.5f;
    }
}
