namespace Kraken.Platform.Animation;

/// <summary>A curve that drives one property of the node at a path below the animated object.</summary>
/// <param name="Path">Slash-separated child names below the animated object; "" is the object itself.</param>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);
