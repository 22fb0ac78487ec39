using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

/// <summary>Turns its node steadily about a local axis (a saw blade, a pick-up's slow turn). Scaled time, so a pause stops it.</summary>
public sealed class Spinner : Behaviour
{
    private Vector3 _axis = Vector3.UnitZ;

    /// <summary>Local axis to turn about.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set => _axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitZ;
    }

    public float DegreesPerSecond { get; set; } = 360f;

    protected override void Update()
    {
        var angle = DegreesPerSecond * MathUtil.Deg2Rad * Engine.Time.DeltaTime;
        if (angle != 0f)
            Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * Quaternion.CreateFromAxisAngle(_axis, angle));
    }
}
