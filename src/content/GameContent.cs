using Kraken.Content.Framework;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Content;

/// <summary>
/// Everything the game registers with an engine before it starts: the framework's resources and its
/// root's start-up, the attribution settings, and the scenes of the build list in order — the boot
/// scene (0), which hands over to the game scene (1). Hosts call this once, then start the engine. A
/// wrong level file stops here with every problem listed.
/// </summary>
public static class GameContent
{
    public const string BootSceneName = "Boot";
    public const string GameSceneName = "Game";

    /// <summary>
    /// Frames a boot scene is given to hand over: its longest wait (8 x 0.3 s of real time) at the
    /// slowest step a host takes, and some. A run of frames that take no time never ends its waits.
    /// </summary>
    public const int MaxBootFrames = 600;

    /// <summary>Registers the game with the level files beside the executable.</summary>
    /// <exception cref="LevelLoadException">A level file is wrong.</exception>
    public static LevelCatalog Register(Engine engine, AttributionSettings? attribution = null) =>
        Register(engine, LevelCatalog.LoadDefault(), attribution);

    /// <param name="attribution">The app's attribution settings; null ships the default token.</param>
    public static LevelCatalog Register(Engine engine, LevelCatalog catalog, AttributionSettings? attribution = null)
    {
        FrameworkContent.Register(engine, catalog);
        engine.Resources.Register(AttributionSettings.RESOURCE_NAME, attribution ?? AttributionSettings.Default);
        engine.Scenes.Register(BootSceneName, BuildBootScene);
        engine.Scenes.Register(GameSceneName, GameScene.Builder(catalog));
        QuorTemplate.RegisterStartUp(engine);
        return catalog;
    }

    /// <summary>The boot scene: one object with <see cref="Boostrap"/>; nothing to draw.</summary>
    public static void BuildBootScene(Scene scene) => new SceneObject(nameof(Boostrap)).AddComponent<Boostrap>();

    /// <summary>Whether the boot scene is the one running (the game scene has not been entered yet).</summary>
    public static bool IsBooting(Engine engine) => engine.Scenes.ActiveScene.Name == BootSceneName;

    /// <summary>
    /// Starts <paramref name="host"/> (framework root, boot scene) and steps it until the boot scene
    /// has handed over to the game scene, which is then built and has not stepped yet.
    /// </summary>
    /// <exception cref="InvalidOperationException">The boot scene did not hand over within <see cref="MaxBootFrames"/> frames.</exception>
    public static HeadlessHost StartThroughBoot(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Start();
        for (var i = 0; i < MaxBootFrames && IsBooting(host.Engine); i++)
            host.RunFrame();
        if (IsBooting(host.Engine))
            throw new InvalidOperationException($"the boot scene did not hand over to the game scene in {MaxBootFrames} frames");
        return host;
    }
}
