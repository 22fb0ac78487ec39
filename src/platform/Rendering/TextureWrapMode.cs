/*
 * Lists the choices for a texture's WrapMode, which starts as Repeat.
 */
namespace Kraken.Platform.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
