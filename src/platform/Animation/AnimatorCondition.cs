/*
 * Describes one transition test; If, IfNot and Trigger ignore the threshold.
 */
namespace Kraken.Platform.Animation;

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
