using System.Numerics;

namespace Kraken.Platform.Tweens;

/// <summary>
/// Tweens of a node's placement. Each has the node as its target, so <see cref="KillTweens"/> (or
/// <see cref="TweenRunner.Kill"/> with the node or its scene object) ends them, and they end silently
/// when the node's object is destroyed. Start values are read when the tween starts playing.
/// </summary>
public static class NodeTweenExtensions
{
    /// <summary>Moves the node's world position.</summary>
    public static Tween TweenPosition(this Node node, Vector3 end, float duration) =>
        R(node).NodeTween(node, NodeChannel.Position, new Vector4(end, 0f), duration);

    public static Tween TweenPositionX(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.PositionX, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween TweenPositionY(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.PositionY, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween TweenPositionZ(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.PositionZ, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>Moves the node's position relative to its parent.</summary>
    public static Tween TweenLocalPosition(this Node node, Vector3 end, float duration) =>
        R(node).NodeTween(node, NodeChannel.LocalPosition, new Vector4(end, 0f), duration);

    public static Tween TweenLocalPositionX(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.LocalPositionX, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween TweenLocalPositionY(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.LocalPositionY, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween TweenLocalPositionZ(this Node node, float end, float duration) =>
        R(node).NodeTween(node, NodeChannel.LocalPositionZ, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>Moves the world position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween TweenMoveBy(this Node node, Vector3 offset, float duration) =>
        node.TweenPosition(offset, duration).SetRelative();

    /// <summary>Moves the local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween TweenLocalMoveBy(this Node node, Vector3 offset, float duration) =>
        node.TweenLocalPosition(offset, duration).SetRelative();

    public static Tween TweenScale(this Node node, Vector3 end, float duration) =>
        R(node).NodeTween(node, NodeChannel.LocalScale, new Vector4(end, 0f), duration);

    public static Tween TweenScale(this Node node, float uniformEnd, float duration) =>
        node.TweenScale(new Vector3(uniformEnd), duration);

    /// <summary>Turns the world rotation along the shortest arc.</summary>
    public static Tween TweenRotation(this Node node, Quaternion end, float duration) =>
        R(node).NodeRotation(node, NodeChannel.Rotation, end, duration);

    /// <summary>Turns the world rotation to Euler angles in degrees, along the shortest arc or angle by angle.</summary>
    public static Tween TweenRotation(this Node node, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.Shortest
            ? R(node).NodeRotation(node, NodeChannel.Rotation, MathUtil.FromEuler(eulerDegrees), duration)
            : R(node).NodeTween(node, NodeChannel.EulerAngles, new Vector4(eulerDegrees, 0f), duration);

    public static Tween TweenLocalRotation(this Node node, Quaternion end, float duration) =>
        R(node).NodeRotation(node, NodeChannel.LocalRotation, end, duration);

    public static Tween TweenLocalRotation(this Node node, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.Shortest
            ? R(node).NodeRotation(node, NodeChannel.LocalRotation, MathUtil.FromEuler(eulerDegrees), duration)
            : R(node).NodeTween(node, NodeChannel.LocalEulerAngles, new Vector4(eulerDegrees, 0f), duration);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> direction changes per second, each turning
    /// away from the last by up to <paramref name="randomness"/> degrees, within <paramref name="strength"/>
    /// on every axis, fading to nothing when <paramref name="fadeOut"/>; the node ends exactly where it began.
    /// <paramref name="snapping"/> rounds the positions on the way to whole numbers.
    /// </summary>
    public static Tween ShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        R(node).Shake(node, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shake with a strength per axis (an axis of strength 0 stays still).</summary>
    public static Tween ShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        R(node).Shake(node, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Ends the node's tweens (and sequences that move it); see <see cref="TweenRunner.Kill"/>.</summary>
    public static int KillTweens(this Node node, bool complete = false) => R(node).Kill(node, complete);

    // The node's own engine, so tweens land in the right runner even with several engines alive.
    private static TweenRunner R(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.SceneObject.Engine.GetSystem<TweenRunner>();
    }
}
