namespace Kraken.Platform.Animation;

/// <summary>
/// A node property a clip can drive. Rotation is keyed as local Euler angles in degrees (one curve
/// per axis, composed like <see cref="MathUtil.FromEuler(System.Numerics.Vector3)"/>); an axis a clip does
/// not key keeps the angle the node had when the clip was bound. <see cref="Active"/> switches the
/// node's object on while the curve's value is above 0.5 (key it with <see cref="AnimationCurve.Steps"/>).
/// </summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    Active,
}
