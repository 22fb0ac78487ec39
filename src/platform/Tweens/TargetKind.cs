/*
 * Classifies a target as none, node, scene object, component or other.
 */
namespace Kraken.Platform.Tweens;

internal enum TargetKind : byte
{
    None,
    Other,
    Node,
    SceneObject,
    Component,
}
