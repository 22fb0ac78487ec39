using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Hosting;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.UI;

namespace Kraken.TestSupport;

/// <summary>A soldier's animation bridge that only counts the kills it receives.</summary>
public class CountingSoldierAnimation : SoldierAnimationController
{
    public int Deaths { get; private set; }

    public override void DeathAnim() => Deaths++;
}

/// <summary>
/// A one-level game scene on a fixed 1/60 s headless host: the input manager, a minimal in-level screen
/// (health bar and end panels), one level with one centre tentacle, and the level controller with its
/// spawner. Test content is added under the level's root while the scene is built, so its fields are
/// set before it wakes; the level root starts inactive and the controller activates it.
/// </summary>
public sealed class HazardScene : IDisposable
{
    public const float TotalHealth = 10f;

    private readonly Action<HazardScene>? _content;

    private HazardScene(Action<HazardScene>? content, int seed)
    {
        _content = content;
        Host = TestEngines.NewHost(engine => engine.Scenes.Register("Game", _ => Build()), seed);
        Host.Start();
        Game.onKrakenDamaged += () => DamageCount++;
        Game.onHPCollected += () => HPCollectedCount++;
    }

    /// <summary>Builds and loads the scene; <paramref name="content"/> adds level content (again at each reload).</summary>
    public static HazardScene Create(Action<HazardScene>? content = null, int seed = 1) => new(content, seed);

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameManager Game => GameManager.Instance;

    public LevelData Level { get; private set; } = null!;

    /// <summary>Root of the level's content (parent for test content).</summary>
    public Node LevelRoot => Level.Node;

    public TentacleCenterController Tentacle { get; private set; } = null!;

    /// <summary>The tentacle's one smasher, a vertical capsule on the movement node, off at rest.</summary>
    public CapsuleCollider Smasher { get; private set; } = null!;

    /// <summary>Raised <c>onKrakenDamaged</c> events since the scene started (handler added after the controller's).</summary>
    public int DamageCount { get; private set; }

    public int HPCollectedCount { get; private set; }

    public float GameTime => Engine.Time.Time;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the game clock reaches <paramref name="time"/>.</summary>
    public void RunUntilTime(float time)
    {
        while (Engine.Time.Time < time - 1e-5f)
            Host.RunFrame();
    }

    /// <summary>Moves the tentacle's movement node from <paramref name="from"/> to <paramref name="to"/>, one step per frame.</summary>
    public void Sweep(Vector3 from, Vector3 to, float step = 0.25f)
    {
        var mover = Tentacle.tentacleMovementController;
        var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / step));
        for (var i = 0; i <= n; i++)
        {
            mover.Position = Vector3.Lerp(from, to, i / (float)n);
            Host.RunFrame();
        }
    }

    /// <summary>What the side tentacles do when both have stopped: the level controller then breaks the ship.</summary>
    public void DestroyShip() => Game.onShipDestroyed?.Invoke();

    // ---- content builders (call inside the content callback) ----

    public SceneObject Object(string name, Vector3 position, int layer = Layers.Default, Node? parent = null)
    {
        var o = new SceneObject(Engine, name, parent ?? LevelRoot) { Layer = layer };
        o.Node.Position = position;
        return o;
    }

    /// <summary>A soldier: the animation bridge on the root, its body collider on a child on "Soldier".</summary>
    public (CountingSoldierAnimation soldier, Collider body) AddSoldier(Vector3 position)
    {
        var root = Object("Soldier", position);
        var soldier = root.AddComponent<CountingSoldierAnimation>();
        var body = Object("Body", position, Layers.Soldier, root.Node).AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        return (soldier, body);
    }

    /// <summary>A smashable prop: <see cref="Smashable"/> and an animator with the "Smash" bool on the root, collider on a child.</summary>
    public (Smashable prop, Animator animator, Collider collider) AddSmashableProp(Vector3 position)
    {
        var root = Object("Crate", position);
        var controller = new AnimatorController("Crate");
        controller.AddBool(Smashable.SMASH_PARAMETER);
        controller.BaseLayer.AddState("Idle", null);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var prop = root.AddComponent<Smashable>();
        var collider = Object("CrateCollider", position, Layers.Smashable, root.Node).AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.8f);
        return (prop, animator, collider);
    }

    /// <summary>A barrel: <see cref="ExplodingObject"/> on the root with its smoke and model children, collider on a child.</summary>
    public (ExplodingObject barrel, ParticleSystem smoke, Collider collider) AddBarrel(Vector3 position)
    {
        var root = Object("Barrel", position);
        var smoke = Object("Smoke", position, Layers.Default, root.Node).AddComponent<ParticleSystem>();
        var model = Object("Model", position, Layers.Default, root.Node);
        var barrel = root.AddComponent<ExplodingObject>();
        barrel.smokeParticle = smoke.SceneObject;
        barrel.explodingObject = model;
        var collider = Object("BarrelCollider", position, Layers.ExplodingObject, root.Node).AddComponent<SphereCollider>();
        collider.Radius = 0.4f;
        return (barrel, smoke, collider);
    }

    /// <summary>A saw trap under a holder object: trigger box on the trap, the saw as its child.</summary>
    public Trap AddTrap(Vector3 position, float sawHeight = 3.3f)
    {
        var holder = Object("TrapHolder", position);
        var trapObject = Object("Trap", position, Layers.Default, holder.Node);
        var box = trapObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f);
        var saw = Object("Saw", new Vector3(position.X, sawHeight, position.Z), Layers.Default, trapObject.Node);
        var trap = trapObject.AddComponent<Trap>();
        trap.sawParent = saw.Node;
        trap.damageParticle = Object("Sparks", position, Layers.Default, trapObject.Node).AddComponent<ParticleSystem>();
        trap.damageParticle.Main.PlayOnAwake = false;
        return trap;
    }

    /// <summary>A health pick-up as the level places it: trigger sphere, model and particle as children.</summary>
    public Collectable AddCollectable(Vector3 position)
    {
        var root = Object("Collectable", position);
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        var pickup = root.AddComponent<Collectable>();
        pickup.collectable = Object("Heart", position, Layers.Default, root.Node).Node;
        pickup.collectableParticle = Object("Sparkle", position, Layers.Default, root.Node).AddComponent<ParticleSystem>();
        pickup.collectableParticle.Main.PlayOnAwake = false;
        return pickup;
    }

    /// <summary>A solid sphere on <paramref name="layer"/>, parked far away until a test moves it in.</summary>
    public SphereCollider AddProbe(string name, int layer = Layers.TentacleCenter)
    {
        var probe = Object(name, new Vector3(0, 0, 100), layer).AddComponent<SphereCollider>();
        probe.Radius = 0.3f;
        return probe;
    }

    public void Dispose() => Host.Dispose();

    // ---- the scene ----

    private void Build()
    {
        var engine = Engine;

        var inputObject = new SceneObject(engine, "Input");
        var receiver = inputObject.AddComponent<InputReceiver>();
        inputObject.AddComponent<InputManager>().InputReceiver = receiver;

        BuildScreen(engine);

        var levelObject = new SceneObject(engine, "Level 1");
        levelObject.SetActive(false);
        Level = levelObject.AddComponent<LevelData>();
        Level.totalHealth = TotalHealth;
        Level.targetPoint = new SceneObject(engine, "TargetPoint", levelObject.Node).Node;
        Level.mirrorPoint = new SceneObject(engine, "MirrorPoint", levelObject.Node).Node;

        var tentacleObject = new SceneObject(engine, "CenterTentacle", levelObject.Node);
        Tentacle = tentacleObject.AddComponent<TentacleCenterController>();
        var mover = new SceneObject(engine, "Mover", tentacleObject.Node) { Layer = Layers.TentacleCenter };
        mover.AddComponent<TentacleMovementController>();
        Tentacle.tentacleMovementController = mover.Node;
        var smasherObject = new SceneObject(engine, "Smasher", mover.Node) { Layer = Layers.TentacleCenter };
        Smasher = smasherObject.AddComponent<CapsuleCollider>();
        Smasher.IsTrigger = true;
        Smasher.Radius = 0.3f;
        Smasher.Height = 3f;
        Smasher.Enabled = false;
        smasherObject.AddComponent<EnemySmasher>();
        Tentacle.smasherObjects.Add(Smasher);
        Level.centerTentacles.Add(Tentacle);

        _content?.Invoke(this);

        var controllerObject = new SceneObject(engine, "GameManager");
        controllerObject.AddComponent<SpawnManager>();
        controllerObject.AddComponent<GameManager>().levels.Add(Level);
    }

    private static void BuildScreen(Engine engine)
    {
        var gui = new SceneObject(engine, "GUI");
        var screen = gui.AddComponent<GUIManager>();
        screen.levelCompletedPanel = Panel(engine, "LevelCompletedPanel", gui.Node);
        screen.levelFailedPanel = Panel(engine, "LevelFailedPanel", gui.Node);
        screen.continueButton = new SceneObject(engine, "Continue", screen.levelCompletedPanel.Node).AddComponent<Button>();
        screen.replayButton = new SceneObject(engine, "Replay", screen.levelFailedPanel.Node).AddComponent<Button>();
        screen.leftTopReplayButton = new SceneObject(engine, "TopReplay", gui.Node).AddComponent<Button>();

        var barObject = new SceneObject(engine, "HealthBar", gui.Node);
        barObject.AddComponent<RectNode>();
        barObject.AddComponent<CanvasGroup>();
        var bar = barObject.AddComponent<HealthBar>();
        bar.slider = barObject.AddComponent<Slider>();
        bar.slider.Value = 1f;
        bar.healthBarHandle = new SceneObject(engine, "Handle", barObject.Node).AddComponent<RectNode>();
        screen.healthBar = bar;
    }

    private static SceneObject Panel(Engine engine, string name, Node parent)
    {
        var panel = new SceneObject(engine, name, parent);
        panel.AddComponent<RectNode>();
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        panel.SetActive(false);
        return panel;
    }
}
