/*
 * Lists fog falloff choices, numbered 0 to 2 by declaration order.
 */
namespace Kraken.Platform.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}
