using Kraken.Content.Levels;
using Kraken.Platform;

namespace Kraken.Content.Showcase;

/// <summary>
/// The showcase: the same levels played through the framework's menus, economy and rewards, the way
/// a game built on the framework drives them. It changes no rule of the level play; it listens to the
/// game's events and calls the framework's public operations.
/// </summary>
public static class ShowcaseContent
{
    /// <summary>Adds the showcase's game flow to a run whose content <see cref="GameContent.Register(Engine, LevelCatalog, Kraken.Game.AttributionSettings?)"/> has registered.</summary>
    public static void Register(Engine engine, LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalog);
        throw new NotImplementedException("the showcase flow is being built");
    }
}
