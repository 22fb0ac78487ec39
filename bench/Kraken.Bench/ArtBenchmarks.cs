using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Content.Art;
using Kraken.Platform;

namespace Kraken.Bench;

/// <summary>The art's per-frame work (the centre tentacle's tube) and its one-off costs (a pirate, the sounds).</summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private Engine _engine = null!;
    private CentreTentacleArt _rig = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        _rig = TentacleRig.Build(null, Palettes.Classic);
        _engine.Frame(1f / 60f);
        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One rebuild of a 12-bone tube (14 sides, 5 rings a bone), as each centre tentacle does every frame.</summary>
    [Benchmark]
    public void TentacleTubeRebuild()
    {
        _rig.Root.Node.Position = new Vector3(0f, 0f, (_step++ & 63) * 0.01f);
        _rig.Tube.Rebuild();
    }

    /// <summary>Building one dressed pirate tree (meshes cached), as the spawner does per soldier.</summary>
    [Benchmark]
    public void BuildPirate()
    {
        var root = new SceneObject(_engine, "Soldier", null);
        SoldierLook.Build(root, SoldierDressing.FromSeed(_step++));
        Component.Destroy(root);
        _engine.Frame(1f / 60f);
    }

    /// <summary>Rendering all eight sounds from their recipes (start-up cost).</summary>
    [Benchmark]
    public int SynthesiseAllSounds() => SoundRecipes.Build().All.Count;
}
