/*
 * Selects which placement value, whole or single axis, a node tween works on.
 */
namespace Kraken.Platform.Tweens;

internal enum NodeChannel : byte
{
    Position,
    PositionX,
    PositionY,
    PositionZ,
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScale,
    Rotation,
    LocalRotation,
    EulerAngles,
    LocalEulerAngles,
}
