using BenchmarkDotNet.Attributes;
using Kraken.Content;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;

namespace Kraken.Bench;

/// <summary>
/// The game's own session in the headless host playing the galleon level of <c>soldier-levels/</c>
/// (the heaviest shipped layout, with a soldier every tenth of a second and no end in sight) with 6,
/// 50, 100 and 200 soldiers alive at once: the simulation's time and bytes per frame at 60 frames a
/// second, once every soldier is on deck. Nobody strikes, so they stay; their blows still push the
/// side tentacles back but no longer count against the kraken, so the level stays in play however
/// long the run. The files cap soldiers alive at 50, so the cap is raised on the built level.
/// </summary>
[MemoryDiagnoser]
public class SoldierScalingBenchmarks
{
    private const int FramesPerInvoke = 60;

    private HeadlessHost _host = null!;

    [Params(6, 50, 100, 200)]
    public int Soldiers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var catalog = LevelCatalog.Load(Path.Combine(AppContext.BaseDirectory, "soldier-levels"));
        _host = new HeadlessHost(e => GameContent.Register(e, catalog), TestEngines.Options(1));
        _host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, 0);
        GameContent.StartThroughBoot(_host);
        var game = GameManager.Instance;
        var level = game.currentLevel!;
        level.maxSoldierCount = Soldiers;
        game.GetComponent<SpawnManager>()!.LoadLevelData(level);
        game.onKrakenDamaged = null;
        // A soldier every 0.1 s fills the deck; then every list has grown to its working size.
        _host.RunUntil(() => game.currentSoldierCount >= Soldiers, 60f);
        _host.RunSeconds(10f);
        Check();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Check();
        }
        finally
        {
            _host.Dispose();
        }
    }

    private void Check()
    {
        var game = GameManager.Instance;
        if (!game.CanPlay || game.currentSoldierCount != Soldiers)
            throw new InvalidOperationException($"the crowd level is not in play with {Soldiers} soldiers (in play: {game.CanPlay}, alive: {game.currentSoldierCount})");
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        _host.Engine.MakeCurrent();
        for (var i = 0; i < FramesPerInvoke; i++)
            _host.RunFrame();
    }
}
