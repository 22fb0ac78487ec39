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

/// <summary>Floats its node up and down about where it started and sways it a little about y, so a pick-up looks alive.</summary>
public sealed class Bobber : Behaviour
{
    private Vector3 _basePosition;
    private Quaternion _baseRotation = Quaternion.Identity;
    private float _time;

    public float Height { get; set; } = 0.12f;

    /// <summary>Bobs per second.</summary>
    public float Frequency { get; set; } = 0.7f;

    /// <summary>Sway about the y axis, in degrees either way.</summary>
    public float SwayDegrees { get; set; } = 18f;

    protected override void Start()
    {
        _basePosition = Node.LocalPosition;
        _baseRotation = Node.LocalRotation;
    }

    protected override void Update()
    {
        _time += Engine.Time.DeltaTime;
        var phase = MathF.Tau * Frequency * _time;
        Node.LocalPosition = _basePosition + new Vector3(0f, Height * MathF.Sin(phase), 0f);
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SwayDegrees * MathUtil.Deg2Rad * MathF.Sin(phase * 0.5f));
        Node.LocalRotation = sway * _baseRotation;
    }
}
