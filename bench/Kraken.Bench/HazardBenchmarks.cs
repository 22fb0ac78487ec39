/*
 * Runs a small but complete level and measures one frame of it while a smasher moves along a row
 * of targets. Setup registers a scene whose loader calls Build, starts the engine, turns the
 * smasher on and warms up by calling the benchmark method itself. Frame moves the smasher's parent
 * from a running counter, and a smashed target shows by its collider having moved to the Default
 * layer. Build fills _targets with each collider and its first layer, which lets Frame make the
 * targets smashable again and Setup check that all were hit.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Physics;
using Kraken.Platform.UI;

namespace Kraken.Bench;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// A deck of hazards under a running level controller: 20 saw traps with their endless saw
/// sequences, 30 soldiers, props and barrels in a row, and a centre tentacle whose live smasher
/// sweeps across the row and back every 60 frames. At each turn the targets go back to their layers,
/// so every pass smashes all 30 again. One operation is one frame; after warm-up it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HazardBenchmarks
{
    private const int Targets = 30;
    private const int SweepFrames = 60;

    private Engine _engine = null!;
    private Node _mover = null!;
    /// <summary>
    /// The layer is the one the collider was built with, kept because a smash overwrites it on the
    /// collider itself.
    /// </summary>
    private readonly List<(SceneObject collider, int layer)> _targets = new();
    private int _frame;
    private AnimatorController _propController = null!;

    /// <summary>
    /// Build gives a soldier target no Animator, so the death animation is replaced by nothing.
    /// </summary>
    private sealed class SilentSoldier : SoldierAnimationController
    {
        public override void DeathAnim()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = Path.Combine(Path.GetTempPath(), "kraken-bench-" + Guid.NewGuid().ToString("N")) });
        _engine.MakeCurrent();
        // Must be registered before Start; the GameManager used below exists only once Build has
        // run.
        _engine.Scenes.Register("Game", _ => Build(_engine));
        _engine.Start();
        // The record of played presets would grow with every smash.
        _engine.Haptics.Recording = false;
        // Build leaves the capsule disabled, so without this call the sweep would pass through the
        // row and hit nothing.
        GameManager.Instance.levels[0]!.centerTentacles[0].EnableSmashers(true);
        // 240 frames are two full round trips. The count must stay a multiple of 120: one frame
        // more would restore the layers, and the check below would throw.
        for (var i = 0; i < 4 * SweepFrames; i++)
            Frame();
        // The run is only worth its numbers if every pass smashes every target.
        foreach (var (collider, _) in _targets)
        {
            if (collider.Layer != Layers.Default)
                throw new InvalidOperationException($"'{collider.Node.Parent!.SceneObject.Name}' was not smashed");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "frame: 20 traps, smasher sweeping 30 targets")]
    public int Frame()
    {
        // A round trip takes 120 frames, 60 each way, counted from the left end.
        var phase = _frame % (2 * SweepFrames);
        // Layers are restored only here, at the start of a round trip, so the targets are smashed
        // on the way out and the way back meets them already on the Default layer.
        if (phase == 0)
        {
            foreach (var (collider, layer) in _targets)
                collider.Layer = layer;
        }
        // Rises from 0 to 1 and falls again: phase 30 gives 0.5, phase 60 gives 1 and phase 90
        // gives 0.5.
        var t = phase < SweepFrames ? phase / (float)SweepFrames : 2f - phase / (float)SweepFrames;
        // Goes from x = -2 to x = 60, past both ends of the row, which spans 1 to 59. One frame
        // covers 62 / 60, about 1.03 units, less than the 1.4 over which the smasher (radius 0.3)
        // and a target (radius 0.4) overlap, so no target is stepped over. Fewer sweep frames or
        // smaller colliders could break that.
        _mover.Position = new Vector3(-2f + t * (2f * Targets + 2f), 0f, 0f);
        _engine.Frame(1f / 60f);
        return ++_frame;
    }

    /// <summary>
    /// Creates the scene's objects and links by hand the references that the components need. The
    /// GameManager comes last, when the input, the GUI and the level are there.
    /// </summary>
    private void Build(Engine engine)
    {
        // One state and no transitions: a prop can have its smash parameter set, but its animator
        // stays in Idle.
        _propController = new AnimatorController("Prop");
        _propController.AddBool(Smashable.SMASH_PARAMETER);
        _propController.BaseLayer.AddState("Idle", null);

        var input = new SceneObject(engine, "Input");
        input.AddComponent<InputManager>().InputReceiver = input.AddComponent<InputReceiver>();

        var gui = new SceneObject(engine, "GUI").AddComponent<GUIManager>();
        gui.levelCompletedPanel = new SceneObject(engine, "Completed", gui.Node);
        gui.levelFailedPanel = new SceneObject(engine, "Failed", gui.Node);
        gui.continueButton = new SceneObject(engine, "Continue", gui.Node).AddComponent<Button>();
        gui.replayButton = new SceneObject(engine, "Replay", gui.Node).AddComponent<Button>();
        gui.leftTopReplayButton = new SceneObject(engine, "TopReplay", gui.Node).AddComponent<Button>();
        var bar = new SceneObject(engine, "HealthBar", gui.Node).AddComponent<HealthBar>();
        bar.slider = bar.SceneObject.AddComponent<Slider>();
        bar.healthBarHandle = new SceneObject(engine, "Handle", bar.Node).AddComponent<RectNode>();
        gui.healthBar = bar;

        var levelObject = new SceneObject(engine, "Level");
        var level = levelObject.AddComponent<LevelData>();
        level.totalHealth = 1e9f;
        var tentacle = new SceneObject(engine, "Tentacle", levelObject.Node).AddComponent<TentacleCenterController>();
        // Frame moves this node, and the smasher below is its child, so the two travel together.
        _mover = new SceneObject(engine, "Mover", tentacle.Node) { Layer = Layers.TentacleCenter }.Node;
        tentacle.tentacleMovementController = _mover;
        var smasher = new SceneObject(engine, "Smasher", _mover) { Layer = Layers.TentacleCenter };
        var capsule = smasher.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.3f;
        capsule.Height = 3f;
        capsule.Enabled = false;
        smasher.AddComponent<EnemySmasher>();
        tentacle.smasherObjects.Add(capsule);
        level.centerTentacles.Add(tentacle);

        for (var i = 0; i < Targets; i++)
        {
            var x = 2f * i + 1f;
            var root = new SceneObject(engine, "Target", levelObject.Node).At(new Vector3(x, 0, 0));
            // Kinds take turns along the row, ten of each. The layer chosen here must fit the
            // component added in the switch below.
            var layer = (i % 3) switch
            {
                0 => Layers.Soldier,
                1 => Layers.Smashable,
                _ => Layers.ExplodingObject,
            };
            switch (i % 3)
            {
                case 0:
                    root.AddComponent<SilentSoldier>();
                    break;
                case 1:
                    root.AddComponent<Animator>().Controller = _propController;
                    root.AddComponent<Smashable>();
                    break;
                default:
                    var barrel = root.AddComponent<ExplodingObject>();
                    barrel.smokeParticle = new SceneObject(engine, "Smoke", root.Node);
                    barrel.explodingObject = new SceneObject(engine, "Model", root.Node);
                    break;
            }
            // The layer goes on a child that holds the collider, not on the root, and it is this
            // child that Frame resets.
            var collider = new SceneObject(engine, "Collider", root.Node) { Layer = layer };
            collider.AddComponent<SphereCollider>().Radius = 0.4f;
            _targets.Add((collider, layer));
        }

        for (var i = 0; i < 20; i++)
        {
            // The traps stand at z = 10, well away from the targets at z = 0, so the smasher does
            // not reach them.
            var holder = new SceneObject(engine, "TrapHolder", levelObject.Node).At(new Vector3(2f * i, 0, 10));
            var trapObject = new SceneObject(engine, "Trap", holder.Node);
            var box = trapObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            var trap = trapObject.AddComponent<Trap>();
            trap.sawParent = new SceneObject(engine, "Saw", trapObject.Node).At(new Vector3(0, 3, 0)).Node;
        }

        var controller = new SceneObject(engine, "GameManager");
        controller.AddComponent<SpawnManager>();
        controller.AddComponent<GameManager>().levels.Add(level);
    }
}
