using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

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
