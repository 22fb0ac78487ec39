/*
 * Pairs a colour with its time; Gradient ignores the colour's alpha.
 */
namespace Kraken.Platform.Particles;

public readonly record struct GradientColorKey(Color Color, float Time);
