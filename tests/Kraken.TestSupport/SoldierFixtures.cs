using System.Numerics;
using System.Reflection;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.TestSupport;

/// <summary>
/// A soldier template built in code (agent, kinematic body, animator with clips that carry the soldier's
/// events, a smashable collider on "Soldier", dressing), and helpers to pin a side tentacle's state.
/// </summary>
public static class SoldierFixtures
{
    /// <summary>Clip event times of the fixture's clips, in seconds of clip time.</summary>
    public const float AttackHitTime = 0.2f;
    public const float AttackEndTime = 0.4f;
    public const float SmashEventTime = 0.25f;

    public const float AgentSpeed = 4f;
    public const float AgentStoppingDistance = 0.1f;

    private static readonly FieldInfo s_followRate = Field("_followRate");
    private static readonly FieldInfo s_owedDamage = Field("_currentDamageAmount");

    /// <summary>
    /// The soldier's animator: Idle and Walk loop; Attack plays once, landing its blow (OnAttacked) at
    /// <see cref="AttackHitTime"/> and ending (MoveAfterAttacked) at <see cref="AttackEndTime"/>; Smash is
    /// entered from any state by its trigger and fires Smash at <see cref="SmashEventTime"/>.
    /// </summary>
    public static AnimatorController SoldierController()
    {
        var c = new AnimatorController("Soldier");
        c.AddBool("Walk");
        c.AddBool("Idle");
        c.AddBool("Attack");
        c.AddInt("AttackIndex");
        c.AddInt("DeathIndex");
        c.AddTrigger("Smash");

        var idleClip = new AnimationClip("Idle", loop: true) { Length = 1f };
        var walkClip = new AnimationClip("Walk", loop: true) { Length = 1f };
        var attackClip = new AnimationClip("Attack") { Length = AttackEndTime };
        attackClip.AddEvent(AttackHitTime, "OnAttacked");
        attackClip.AddEvent(AttackEndTime, "MoveAfterAttacked");
        var smashClip = new AnimationClip("Smash") { Length = 1f };
        smashClip.AddEvent(SmashEventTime, "Smash");

        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", idleClip);
        var walk = layer.AddState("Walk", walkClip);
        var attack = layer.AddState("Attack", attackClip);
        var smash = layer.AddState("Smash", smashClip);

        layer.AddAnyStateTransition(smash).AddCondition(AnimatorConditionMode.Trigger, "Smash");
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        walk.AddTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, "Walk");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Walk");
        attack.AddTransition(walk).AddCondition(AnimatorConditionMode.IfNot, "Attack").AddCondition(AnimatorConditionMode.If, "Walk");
        attack.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Attack");
        return c;
    }

    /// <summary>
    /// A soldier: root with kinematic body (rotation frozen), solid capsule, agent and <see cref="Soldier"/>;
    /// a "Model" child with the animator and <see cref="SoldierAnimationController"/>, holding the body mesh,
    /// the smashable collider (active in the template, layer "Soldier"), the weapons and accessories (all
    /// off in the template); an inactive smash particle object.
    /// </summary>
    public static ObjectTemplate SoldierTemplate(int weaponCount = 3, int accessoryCount = 3, int skinCount = 4)
    {
        var controller = SoldierController();
        var skins = new List<Material>();
        for (var i = 0; i < skinCount; i++)
            skins.Add(new Material(ShaderKind.Lit, $"Skin{i}"));
        return new ObjectTemplate("Soldier", root =>
        {
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var agent = root.AddComponent<NavAgent>();
            agent.Speed = AgentSpeed;
            agent.Acceleration = 40f;
            agent.AngularSpeed = 720f;
            agent.StoppingDistance = AgentStoppingDistance;
            var soldier = root.AddComponent<Soldier>();

            var model = new SceneObject(root.Engine, "Model", root.Node);
            model.AddComponent<Animator>().Controller = controller;
            soldier.soldierAnimator = model.AddComponent<SoldierAnimationController>();

            var mesh = new SceneObject(root.Engine, "Body", model.Node);
            soldier.soldierMesh = mesh;
            soldier.pirateRenderer = mesh.AddComponent<SkinnedMeshRenderer>();
            soldier.pirateMaterials.AddRange(skins);

            var smashable = new SceneObject(root.Engine, "Smashable", model.Node) { Layer = Layers.Soldier };
            var sphere = smashable.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.5f;
            sphere.Center = new Vector3(0f, 0.9f, 0f);
            soldier.smashableCollider = smashable;

            for (var i = 0; i < weaponCount; i++)
            {
                var weapon = new SceneObject(root.Engine, $"Weapon{i}", model.Node);
                weapon.SetActive(false);
                soldier.weapons.Add(weapon);
            }
            for (var i = 0; i < accessoryCount; i++)
            {
                var accessory = new SceneObject(root.Engine, $"Accessory{i}", model.Node);
                accessory.SetActive(false);
                soldier.accessories.Add(accessory);
            }

            var particle = new SceneObject(root.Engine, "SmashParticle", root.Node);
            particle.SetActive(false);
            soldier.smashParticle = particle;
        });
    }

    /// <summary>
    /// Pins a side tentacle's follow rate. In play the tentacle moves it along its spline; the fixtures'
    /// tentacles have no spline and stay disabled, so tests set it directly.
    /// </summary>
    public static void SetFollowRate(LeftRightTentacleController tentacle, float rate) => s_followRate.SetValue(tentacle, rate);

    /// <summary>The push-back a side tentacle still owes from the blows it took.</summary>
    public static float OwedDamage(LeftRightTentacleController tentacle) => (float)s_owedDamage.GetValue(tentacle)!;

    private static FieldInfo Field(string name) =>
        typeof(LeftRightTentacleController).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(LeftRightTentacleController), name);
}

/// <summary>Settings of a <see cref="MiniLevel"/>.</summary>
public sealed record class MiniLevelOptions
{
    public int Seed { get; init; } = 1;

    public int SoldierCount { get; init; }

    /// <summary>0 keeps the spawner blocked, for tests that spawn by hand.</summary>
    public int MaxSoldierCount { get; init; }

    public float SpawnDuration { get; init; } = 2f;

    public float TotalHealth { get; init; } = 100f;

    /// <summary>What the spawner spawns; null takes <see cref="SoldierFixtures.SoldierTemplate"/>.</summary>
    public ObjectTemplate? SpawnObject { get; init; }

    public Vector3[] SpawnPoints { get; init; } = [Vector3.Zero];

    /// <summary>Tentacle rates of the attack points, the same on both sides, front (z = −2) to back (z = +2).</summary>
    public float[] AttackPointRates { get; init; } = [4f, 4f, 4f];

    /// <summary>Follow rate both side tentacles are pinned at.</summary>
    public float FollowRate { get; init; } = 4f;
}

/// <summary>
/// A one-level game scene on a 16 x 10 deck (x −8..8, z −5..5, height 0): input receiver and manager,
/// the in-level screen with its health bar, the attack points (left at x = −5, right at x = +5), two
/// side tentacles whose enemy detectors are trigger bands over each side (x −6.5..−3.5 and 3.5..6.5),
/// one centre tentacle, and the controller object with its spawner. Built the way a loaded scene wakes:
/// fields set first, then the hooks, the input manager before the level controller.
/// </summary>
public sealed class MiniLevel : IDisposable
{
    public const float AttackPointX = 5f;

    private MiniLevel(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public GameManager Game { get; private set; } = null!;

    public SpawnManager Spawner { get; private set; } = null!;

    public AttackPointsHolder Holder { get; private set; } = null!;

    public LevelData Level { get; private set; } = null!;

    public LeftRightTentacleController LeftTentacle { get; private set; } = null!;

    public LeftRightTentacleController RightTentacle { get; private set; } = null!;

    public Node SoldierHolder { get; private set; } = null!;

    public HealthBar HealthBar { get; private set; } = null!;

    public static MiniLevel Build(MiniLevelOptions? options = null)
    {
        var o = options ?? new MiniLevelOptions();
        var engine = new Engine(TestEngines.Options(o.Seed));
        var level = new MiniLevel(engine);
        try
        {
            level.Construct(o);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return level;
    }

    private void Construct(MiniLevelOptions o)
    {
        var e = Engine;
        using (e.BeginConstruction())
        {
            var deck = new SceneObject(e, "Deck");
            deck.AddComponent<NavigationSurface>().Area = new NavigationAreaBuilder().AddRectangle(-8f, -5f, 8f, 5f, 0f).Build();

            var input = new SceneObject(e, "Input");
            var receiver = input.AddComponent<InputReceiver>();
            input.AddComponent<InputManager>().InputReceiver = receiver;

            BuildScreen();

            // The level's content, inactive until the controller picks it.
            var root = new SceneObject(e, "Level");
            root.SetActive(false);
            Level = root.AddComponent<LevelData>();
            Level.soldierCount = o.SoldierCount;
            Level.maxSoldierCount = o.MaxSoldierCount;
            Level.soldierSpawnDuration = o.SpawnDuration;
            Level.totalHealth = o.TotalHealth;
            Level.spawnObject = o.SpawnObject ?? SoldierFixtures.SoldierTemplate();
            foreach (var p in o.SpawnPoints)
                Level.spawnPoints.Add(new SceneObject(e, "SpawnPoint", root.Node).At(p).Node);
            SoldierHolder = new SceneObject(e, "Soldiers", root.Node).Node;
            Level.spawnedObjectsHolder = SoldierHolder;
            Level.targetPoint = new SceneObject(e, "Target", root.Node).At(new Vector3(0f, 0f, 2f)).Node;
            Level.mirrorPoint = new SceneObject(e, "Mirror", root.Node).At(new Vector3(0f, 0f, 6f)).Node;
            var center = new SceneObject(e, "CenterTentacle", root.Node).AddComponent<TentacleCenterController>();
            center.tentacleMovementController = new SceneObject(e, "Mover", center.Node).Node;
            Level.centerTentacles.Add(center);
            LeftTentacle = BuildSideTentacle(root, "Left", -AttackPointX, o.FollowRate);
            RightTentacle = BuildSideTentacle(root, "Right", AttackPointX, o.FollowRate);
            Level.leftTentacleController = LeftTentacle;
            Level.rightTentacleController = RightTentacle;

            var holderObject = new SceneObject(e, "AttackPoints");
            Holder = holderObject.AddComponent<AttackPointsHolder>();
            Holder.LeftTentacleController = LeftTentacle;
            Holder.RightTentacleController = RightTentacle;
            for (var i = 0; i < o.AttackPointRates.Length; i++)
            {
                var z = o.AttackPointRates.Length == 1 ? 0f : -2f + 4f * i / (o.AttackPointRates.Length - 1);
                Holder.leftAttackPoints.Add(AttackPointAt(holderObject, $"Left{i}", new Vector3(-AttackPointX, 0f, z), o.AttackPointRates[i]));
                Holder.rightAttackPoints.Add(AttackPointAt(holderObject, $"Right{i}", new Vector3(AttackPointX, 0f, z), o.AttackPointRates[i]));
            }

            var controller = new SceneObject(e, "GameManager");
            Spawner = controller.AddComponent<SpawnManager>();
            Game = controller.AddComponent<GameManager>();
            Game.levels.Add(Level);
        }
    }

    private void BuildScreen()
    {
        var e = Engine;
        var screen = new SceneObject(e, "Screen");
        var gui = screen.AddComponent<GUIManager>();

        var bar = new SceneObject(e, "HealthBar", screen.Node);
        bar.AddComponent<CanvasGroup>();
        HealthBar = bar.AddComponent<HealthBar>();
        var slider = bar.AddComponent<Slider>();
        slider.Value = 1f;
        HealthBar.slider = slider;
        HealthBar.healthBarHandle = new SceneObject(e, "Handle", bar.Node).AddComponent<RectNode>();
        gui.healthBar = HealthBar;

        gui.levelCompletedPanel = Panel(screen, "LevelCompleted");
        gui.levelFailedPanel = Panel(screen, "LevelFailed");
        gui.continueButton = new SceneObject(e, "Continue", gui.levelCompletedPanel.Node).AddComponent<Button>();
        gui.replayButton = new SceneObject(e, "Replay", gui.levelFailedPanel.Node).AddComponent<Button>();
        gui.leftTopReplayButton = new SceneObject(e, "TopReplay", screen.Node).AddComponent<Button>();
    }

    private SceneObject Panel(SceneObject screen, string name)
    {
        var panel = new SceneObject(Engine, name, screen.Node);
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        panel.SetActive(false);
        return panel;
    }

    private LeftRightTentacleController BuildSideTentacle(SceneObject levelRoot, string side, float x, float followRate)
    {
        var e = Engine;
        var rig = new SceneObject(e, side + "Rig", levelRoot.Node);
        var tentacleObject = new SceneObject(e, side + "Tentacle", rig.Node);
        var tentacle = tentacleObject.AddComponent<LeftRightTentacleController>();
        // No spline here: the tentacle stays still and its follow rate is pinned.
        tentacle.Enabled = false;
        SoldierFixtures.SetFollowRate(tentacle, followRate);

        var follower = new SceneObject(e, side + "Follower", tentacleObject.Node) { Layer = Layers.Tentacle };
        follower.Node.Position = new Vector3(x, 1f, 0f);
        var band = follower.AddComponent<BoxCollider>();
        band.IsTrigger = true;
        band.Size = new Vector3(3f, 2f, 12f);
        follower.AddComponent<TentacleEnemyDetector>().parentLeftRightTentacleController = tentacle;
        return tentacle;
    }

    private static AttackPoint AttackPointAt(SceneObject parent, string name, Vector3 position, float rate)
    {
        var point = new SceneObject(parent.Engine, name, parent.Node).At(position).AddComponent<AttackPoint>();
        point.TentacleRate = rate;
        return point;
    }

    /// <summary>Spawns one soldier now through the spawner (at a spawn point, under the holder, counted alive).</summary>
    public Soldier SpawnSoldier()
    {
        var before = SoldierHolder.Children.Count;
        Spawner.SpawnObject();
        return SoldierHolder.Children[before].SceneObject.GetComponent<Soldier>()
            ?? throw new InvalidOperationException("the spawn object is not a soldier");
    }

    public void Frames(int count, float dt = 1f / 64f)
    {
        for (var i = 0; i < count; i++)
            Engine.Frame(dt);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if <paramref name="limitSeconds"/> of game time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds, float dt = 1f / 64f)
    {
        var end = Engine.Time.Time + limitSeconds;
        while (!condition())
        {
            if (Engine.Time.Time >= end)
                return false;
            Engine.Frame(dt);
        }
        return true;
    }

    public void Dispose() => Engine.Dispose();
}
