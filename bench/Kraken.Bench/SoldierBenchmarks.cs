using BenchmarkDotNet.Attributes;
using Kraken.TestSupport;

namespace Kraken.Bench;

/// <summary>
/// Thirty soldiers on the mini level's deck, walking to attack points, hacking the side tentacles and
/// crossing the ship, with the spawner, the attack-point holder and the level controller running: one
/// frame of play at 60 frames per second. Blows also move the health bar (its tweens are counted here).
/// </summary>
[MemoryDiagnoser]
public class SoldierBenchmarks
{
    private MiniLevel _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = MiniLevel.Start(new MiniLevelOptions { Level = new() { TotalHealth = 1e9f, SpawnPoints = [new(-1f, 0f, -3f), new(0f, 0f, 0f), new(1f, 0f, 3f)] } });
        _level.Frames(1);
        for (var i = 0; i < 30; i++)
        {
            _level.SpawnSoldier();
            _level.Frames(2);
        }
        // Warm up: every soldier has crossed the ship a few times and every list has grown to its working size.
        _level.Frames(1800);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void ThirtySoldiersOneFrame()
    {
        _level.Engine.MakeCurrent();
        _level.Engine.Frame(1f / 60f);
    }
}
