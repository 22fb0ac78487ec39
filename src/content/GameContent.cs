using Kraken.Content.Levels;
using Kraken.Platform;

namespace Kraken.Content;

/// <summary>
/// Everything the game registers with an engine before it starts: the scenes of the build list, in order.
/// Hosts call this once, then start the engine. A wrong level file stops here with every problem listed.
/// </summary>
public static class GameContent
{
    public const string GameSceneName = "Game";

    /// <summary>Registers the game with the level files beside the executable.</summary>
    /// <exception cref="LevelLoadException">A level file is wrong.</exception>
    public static LevelCatalog Register(Engine engine) => Register(engine, LevelCatalog.LoadDefault());

    public static LevelCatalog Register(Engine engine, LevelCatalog catalog)
    {
        engine.Scenes.Register(GameSceneName, GameScene.Builder(catalog));
        return catalog;
    }
}
