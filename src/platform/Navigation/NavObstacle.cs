using System.Numerics;

namespace Kraken.Platform.Navigation;

internal readonly struct NavObstacle
{
    private NavObstacle(bool isBox, Vector2 center, float radius, Vector2 halfExtents, float yaw)
    {
        IsBox = isBox;
        Center = center;
        Radius = radius;
        HalfExtents = halfExtents;
        Cos = MathF.Cos(yaw);
        Sin = MathF.Sin(yaw);
    }

    public bool IsBox { get; }

    public Vector2 Center { get; }

    public float Radius { get; }

    public Vector2 HalfExtents { get; }

    public float Cos { get; }

    public float Sin { get; }

    /// <summary>Radius of a circle around the centre that holds the whole shape.</summary>
    public float BoundingRadius => IsBox ? HalfExtents.Length() : Radius;

    public static NavObstacle Circle(Vector2 center, float radius) => new(false, center, radius, default, 0f);

    public static NavObstacle Box(Vector2 center, Vector2 halfExtents, float yawRadians) =>
        new(true, center, 0f, halfExtents, yawRadians);

    /// <summary>Signed distance from <paramref name="p"/> (x, z) to the shape's outline: negative inside.</summary>
    public float SignedDistance(Vector2 p)
    {
        var d = p - Center;
        if (!IsBox)
            return d.Length() - Radius;
        // Into the box's own axes: a positive yaw turns +Z towards +X.
        var local = new Vector2(d.X * Cos - d.Y * Sin, d.X * Sin + d.Y * Cos);
        var q = Vector2.Abs(local) - HalfExtents;
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }
}
