/*
 * Picks which prop a PropData record describes; the default value is Barrel.
 */
namespace Kraken.Content.Levels;

public enum PropKind
{
    Barrel,
    Crate,
}
