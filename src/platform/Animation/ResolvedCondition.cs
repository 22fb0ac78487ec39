namespace Kraken.Platform.Animation;

/// <summary>A condition bound to a parameter index; index -1 never holds.</summary>
internal readonly record struct ResolvedCondition(int Index, AnimatorConditionMode Mode, float Threshold, bool IsTrigger, bool IsFloat);
