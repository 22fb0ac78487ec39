/*
 * Pairs an opacity with the time at which Gradient reaches it.
 */
namespace Kraken.Platform.Particles;

public readonly record struct GradientAlphaKey(float Alpha, float Time);
