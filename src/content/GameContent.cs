using Kraken.Platform;

namespace Kraken.Content;

/// <summary>
/// Everything the game registers with an engine before it starts: the scenes of the build list, in order.
/// Hosts call this once, then start the engine.
/// </summary>
public static class GameContent
{
    public const string GameSceneName = "Game";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(GameSceneName, GameScene.Build);
    }
}
