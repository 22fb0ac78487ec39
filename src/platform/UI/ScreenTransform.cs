using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>A node's 2-D placement on the screen: local point to screen pixels (top-left origin, +y down).</summary>
internal readonly struct ScreenTransform
{
    // screen = (a*x + c*y + tx, b*x + d*y + ty)
    public readonly float A;
    public readonly float B;
    public readonly float C;
    public readonly float D;
    public readonly float Tx;
    public readonly float Ty;

    public ScreenTransform(float a, float b, float c, float d, float tx, float ty)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        Tx = tx;
        Ty = ty;
    }

    public static ScreenTransform From(in Matrix4x4 world, float screenHeight) =>
        // World space is y-up pixels; flipping y gives the screen.
        new(world.M11, -world.M12, world.M21, -world.M22, world.M41, screenHeight - world.M42);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    public Vector2 ApplyVector(Vector2 v) => new(A * v.X + C * v.Y, B * v.X + D * v.Y);

    public bool TryInvert(Vector2 screen, out Vector2 local)
    {
        var det = A * D - C * B;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        var x = screen.X - Tx;
        var y = screen.Y - Ty;
        local = new Vector2((D * x - C * y) / det, (-B * x + A * y) / det);
        return true;
    }

    /// <summary>Screen length of one local unit along the local y axis (font and border scaling).</summary>
    public float ScaleY => MathF.Sqrt(C * C + D * D);

    public float ScaleX => MathF.Sqrt(A * A + B * B);

    /// <summary>Angle of the local x axis on the screen, degrees clockwise (screen y points down).</summary>
    public float RotationDegrees => MathF.Atan2(B, A) * (180f / MathF.PI);
}
