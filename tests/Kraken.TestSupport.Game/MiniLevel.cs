using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.TestSupport;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>Builds an in-level screen into the scene being built and gives back its aiming input area.</summary>
public delegate GUIManager ScreenBuilder(out InputReceiver receiver);

/// <summary>Settings of one level of a <see cref="MiniLevel"/> scene.</summary>
public sealed record MiniLevelPlan
{
    public bool TapToPlay { get; init; }

    /// <summary>Blows until the level is lost; plenty by default, so that no test loses by accident.</summary>
    public float TotalHealth { get; init; } = 100f;

    public Vector3 Target { get; init; } = new(0, 0, 5);

    public Vector3 Mirror { get; init; } = Vector3.Zero;

    /// <summary>Root x of each centre tentacle (all at z = −6); the first is <see cref="MiniLevel.Tentacle"/>.</summary>
    public float[] CenterTentacleX { get; init; } = [-2f, 2f];

    /// <summary>Aiming bounds.</summary>
    public float MinX { get; init; } = -5f;
    public float MaxX { get; init; } = 5f;
    public float MinZ { get; init; } = 0f;
    public float MaxZ { get; init; } = 10f;

    public Vector3[] PickupPoints { get; init; } = [];

    public int SoldierCount { get; init; }

    /// <summary>0 keeps the spawner blocked, for tests that spawn by hand or have no soldiers.</summary>
    public int MaxSoldierCount { get; init; }

    public float SpawnDuration { get; init; } = 2f;

    /// <summary>What the spawner spawns; null takes <see cref="SoldierFixtures.SoldierTemplate"/>.</summary>
    public ObjectTemplate? SpawnObject { get; init; }

    public Vector3[] SpawnPoints { get; init; } = [Vector3.Zero];

    /// <summary>Tentacle rates of the attack points, the same on both sides, front (z = −2) to back (z = +2).</summary>
    public float[] AttackPointRates { get; init; } = [4f, 4f, 4f];

    /// <summary>Follow rate both side tentacles are pinned at.</summary>
    public float FollowRate { get; init; } = 4f;

    /// <summary>
    /// Adds test content while the level is built (again at each reload), before anything wakes; the
    /// content builders of <see cref="MiniLevel"/> put it under this level's root.
    /// </summary>
    public Action<MiniLevel>? Content { get; init; }
}

/// <summary>Settings of a <see cref="MiniLevel"/> scene.</summary>
public sealed record MiniLevelOptions
{
    public IReadOnlyList<MiniLevelPlan> Levels { get; init; } = [new MiniLevelPlan()];

    /// <summary>The scene's one level: setting it makes <see cref="Levels"/> that level alone.</summary>
    public MiniLevelPlan Level
    {
        get => Levels[0];
        init => Levels = [value];
    }

    /// <summary>The stored level number the controller starts from; null: none stored.</summary>
    public int? StoredLevel { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Game time of one frame of <see cref="MiniLevel.Frames"/> and the other stepping helpers.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>The in-level screen (for instance the shipped one); null builds the fixture's own.</summary>
    public ScreenBuilder? Screen { get; init; }
}

/// <summary>
/// A small game scene built like the shipped one, in the headless host: camera, in-level screen, input
/// manager before level controller (spawner on its object), and one inactive root per level with its
/// markers, deck (16 x 10: x −8..8, z −5..5, height 0), spawn points, centre tentacles (each with a
/// mover and a smasher, off at rest), side tentacles whose enemy detectors are trigger bands over each
/// side (x −6.5..−3.5 and 3.5..6.5), attack points (left at x = −5, right at x = +5), pick-up points
/// and, in tap levels, the tap target. Everything is built before anything wakes, as a loaded scene is,
/// and the scene is registered, so a reload builds it again.
/// </summary>
public sealed partial class MiniLevel : IDisposable
{
    public const string PickupName = "Pickup";

    public const float AttackPointX = 5f;

    private readonly MiniLevelOptions _options;
    private readonly List<(LevelData Data, AttackPointsHolder Holder)> _built = new();
    private int _building = -1;

    private MiniLevel(MiniLevelOptions options)
    {
        _options = options;
        var engineOptions = TestEngines.Options(options.Seed) with { ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight };
        Host = new HeadlessHost(e =>
        {
            // The boot scene starts the app-events SDK before the game scene; events logged
            // earlier are queued and recorded once it is up.
            e.Scenes.AddBeforeFirstSceneHook(() => e.AppEvents.Init());
            e.Scenes.Register("Game", _ => Build());
        }, engineOptions)
        {
            FixedDelta = options.FrameTime,
        };
        if (options.StoredLevel is { } n)
            Host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, n);
    }

    /// <summary>Builds and starts the scene.</summary>
    public static MiniLevel Start(MiniLevelOptions? options = null)
    {
        var level = new MiniLevel(options ?? new MiniLevelOptions());
        try
        {
            level.Host.Start();
        }
        catch
        {
            level.Dispose();
            throw;
        }
        // Added after the level controller's own handlers.
        level.Game.onKrakenDamaged += () => level.DamageCount++;
        level.Game.onHPCollected += () => level.HPCollectedCount++;
        return level;
    }

    /// <summary>Builds and starts a scene of <paramref name="levels"/> with the stored level number <paramref name="levelNo"/> (null: none stored).</summary>
    public static MiniLevel Start(IReadOnlyList<MiniLevelPlan> levels, int? levelNo = null, ScreenBuilder? screen = null) =>
        Start(new MiniLevelOptions { Levels = levels, StoredLevel = levelNo, Screen = screen });

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameManager Game => GameManager.Instance;

    public GUIManager Gui => GUIManager.Instance;

    public HealthBar HealthBar => Gui.healthBar;

    public SpawnManager Spawner => Game.GetComponent<SpawnManager>()!;

    /// <summary>The level the controller plays; while the scene is built, the level being built.</summary>
    public LevelData Level => Built.Data;

    /// <summary>Root of <see cref="Level"/> (parent for test content).</summary>
    public Node LevelRoot => Level.Node;

    /// <summary>The level's first centre tentacle.</summary>
    public TentacleCenterController Tentacle => Level.centerTentacles[0];

    public LeftRightTentacleController LeftTentacle => Level.leftTentacleController!;

    public LeftRightTentacleController RightTentacle => Level.rightTentacleController!;

    public AttackPointsHolder Holder => Built.Holder;

    /// <summary>Where the spawner puts the level's soldiers.</summary>
    public Node SoldierHolder => Level.spawnedObjectsHolder!;

    /// <summary>Raised <c>onKrakenDamaged</c> events of the first controller since the scene started.</summary>
    public int DamageCount { get; private set; }

    public int HPCollectedCount { get; private set; }

    public float GameTime => Engine.Time.Time;

    private (LevelData Data, AttackPointsHolder Holder) Built
    {
        get
        {
            if (_building >= 0)
                return _built[_building];
            foreach (var built in _built)
            {
                if (ReferenceEquals(built.Data, Game.currentLevel))
                    return built;
            }
            throw new InvalidOperationException("the level controller plays no level of this scene");
        }
    }

    // ---- stepping, one frame of the scene's frame time at a time ----

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if <paramref name="limitSeconds"/> of game time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds)
    {
        var end = Engine.Time.Time + limitSeconds;
        while (!condition())
        {
            if (Engine.Time.Time >= end)
                return false;
            Host.RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames until the game clock reaches <paramref name="time"/>.</summary>
    public void RunUntilTime(float time)
    {
        while (Engine.Time.Time < time - 1e-5f)
            Host.RunFrame();
    }

    /// <summary>Moves <see cref="Tentacle"/>'s mover from <paramref name="from"/> to <paramref name="to"/>, one step per frame.</summary>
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

    /// <summary>Spawns one soldier now through the spawner (at a spawn point, under the holder, counted alive).</summary>
    public Soldier SpawnSoldier()
    {
        var before = SoldierHolder.Children.Count;
        Spawner.SpawnObject();
        return SoldierHolder.Children[before].SceneObject.GetComponent<Soldier>()
            ?? throw new InvalidOperationException("the spawn object is not a soldier");
    }

    /// <summary>Screen pixel where the main camera sees a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Host.Dispose();

    // ---- the scene ----

    private void Build()
    {
        _built.Clear();
        var e = Engine;
        var cameraObj = new SceneObject(e, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Node.Position = new Vector3(0, 20, -10);
        cameraObj.Node.LookAt(new Vector3(0, 0, 5));
        cameraObj.AddComponent<Camera>();

        InputReceiver receiver;
        if (_options.Screen is { } screen)
            screen(out receiver);
        else
            BuildScreen(out receiver);
        new SceneObject(e, "InputManager").AddComponent<InputManager>().InputReceiver = receiver;

        var managers = new SceneObject(e, "GameManager");
        managers.AddComponent<SpawnManager>();
        var game = managers.AddComponent<GameManager>();
        for (var i = 0; i < _options.Levels.Count; i++)
        {
            _building = i;
            try
            {
                game.levels.Add(BuildLevel(i, _options.Levels[i]));
            }
            finally
            {
                _building = -1;
            }
        }
    }

    private LevelData BuildLevel(int index, MiniLevelPlan plan)
    {
        var e = Engine;
        var root = new SceneObject(e, $"Level {index}");
        root.SetActive(false);
        var data = root.AddComponent<LevelData>();
        data.tapToPlay = plan.TapToPlay;
        data.totalHealth = plan.TotalHealth;
        data.soldierCount = plan.SoldierCount;
        data.maxSoldierCount = plan.MaxSoldierCount;
        data.soldierSpawnDuration = plan.SpawnDuration;
        data.spawnObject = plan.SpawnObject ?? SoldierFixtures.SoldierTemplate();

        Node Marker(string name, Vector3 at) => new SceneObject(e, name, root.Node).At(at).Node;

        var target = Marker("TargetPoint", plan.Target);
        target.SceneObject.AddComponent<MeshHolder>();
        target.SceneObject.AddComponent<MeshRenderer>();
        data.targetPoint = target;
        data.mirrorPoint = Marker("MirrorPoint", plan.Mirror);
        data.minX = Marker("MinX", new Vector3(plan.MinX, 0, plan.Target.Z));
        data.maxX = Marker("MaxX", new Vector3(plan.MaxX, 0, plan.Target.Z));
        data.minZ = Marker("MinZ", new Vector3(plan.Target.X, 0, plan.MinZ));
        data.maxZ = Marker("MaxZ", new Vector3(plan.Target.X, 0, plan.MaxZ));
        data.krakenHead = Marker("KrakenHead", new Vector3(0, 2, -8));

        new SceneObject(e, "Deck", root.Node).AddComponent<NavigationSurface>().Area =
            new NavigationAreaBuilder().AddRectangle(-8f, -5f, 8f, 5f, 0f).Build();
        foreach (var p in plan.SpawnPoints)
            data.spawnPoints.Add(Marker("SpawnPoint", p));
        data.spawnedObjectsHolder = new SceneObject(e, "Soldiers", root.Node).Node;

        foreach (var x in plan.CenterTentacleX)
            data.centerTentacles.Add(CenterTentacle(root, new Vector3(x, 0, -6)));
        data.leftTentacleController = SideTentacle(root, "Left", -AttackPointX, plan.FollowRate);
        data.rightTentacleController = SideTentacle(root, "Right", AttackPointX, plan.FollowRate);
        var holder = AttackPoints(root, data, plan.AttackPointRates);

        if (plan.TapToPlay)
        {
            // As in the shipped levels, only tap levels have the deck-wide target a tap aims at.
            var tapTarget = new SceneObject(e, "TapTarget", root.Node) { Tag = "TapToPlay", Layer = Layers.TapToPlay };
            tapTarget.Node.Position = new Vector3(0, -0.5f, 5);
            tapTarget.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        }

        data.collectable = new ObjectTemplate(PickupName, _ => { });
        foreach (var p in plan.PickupPoints)
            data.collectableSpawnPoints.Add(Marker("PickupPoint", p));

        _built.Add((data, holder));
        plan.Content?.Invoke(this);
        return data;
    }

    /// <summary>A centre tentacle: its mover (what a strike moves) carries one smasher, a vertical capsule, off at rest.</summary>
    private TentacleCenterController CenterTentacle(SceneObject levelRoot, Vector3 position)
    {
        var e = Engine;
        var tentacleObject = new SceneObject(e, $"CenterTentacle {position.X}", levelRoot.Node).At(position);
        var tentacle = tentacleObject.AddComponent<TentacleCenterController>();
        var mover = new SceneObject(e, "Mover", tentacleObject.Node) { Layer = Layers.TentacleCenter };
        mover.AddComponent<TentacleMovementController>();
        tentacle.tentacleMovementController = mover.Node;
        var smasherObject = new SceneObject(e, "Smasher", mover.Node) { Layer = Layers.TentacleCenter };
        var smasher = smasherObject.AddComponent<CapsuleCollider>();
        smasher.IsTrigger = true;
        smasher.Radius = 0.3f;
        smasher.Height = 3f;
        smasher.Enabled = false;
        smasherObject.AddComponent<EnemySmasher>();
        tentacle.smasherObjects.Add(smasher);
        return tentacle;
    }

    private LeftRightTentacleController SideTentacle(SceneObject levelRoot, string side, float x, float followRate)
    {
        var e = Engine;
        var rig = new SceneObject(e, side + "TentacleRig", levelRoot.Node);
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

    private AttackPointsHolder AttackPoints(SceneObject levelRoot, LevelData data, float[] rates)
    {
        var holderObject = new SceneObject(Engine, "AttackPoints", levelRoot.Node);
        var holder = holderObject.AddComponent<AttackPointsHolder>();
        holder.LeftTentacleController = data.leftTentacleController;
        holder.RightTentacleController = data.rightTentacleController;
        for (var i = 0; i < rates.Length; i++)
        {
            var z = rates.Length == 1 ? 0f : -2f + 4f * i / (rates.Length - 1);
            holder.leftAttackPoints.Add(AttackPointAt(holderObject, $"Left{i}", new Vector3(-AttackPointX, 0f, z), rates[i]));
            holder.rightAttackPoints.Add(AttackPointAt(holderObject, $"Right{i}", new Vector3(AttackPointX, 0f, z), rates[i]));
        }
        return holder;
    }

    private static AttackPoint AttackPointAt(SceneObject parent, string name, Vector3 position, float rate)
    {
        var point = new SceneObject(parent.Engine, name, parent.Node).At(position).AddComponent<AttackPoint>();
        point.TentacleRate = rate;
        return point;
    }

    /// <summary>The fixture's own in-level screen: aiming area, health bar, restart button and the two end panels.</summary>
    private GUIManager BuildScreen(out InputReceiver receiver)
    {
        var canvas = Ui.CreateCanvas("InLevelCanvas", new Vector2(_options.ScreenWidth, _options.ScreenHeight), sortOrder: 10);

        var input = Ui.Create(canvas, "InputArea").StretchFull();
        input.SceneObject.AddComponent<NonDrawingGraphic>();
        receiver = input.SceneObject.AddComponent<InputReceiver>();

        var barObject = Ui.Create(canvas, "HealthBar", Anchors.Top, new Vector2(0, -60), new Vector2(400, 40));
        barObject.SceneObject.AddComponent<CanvasGroup>();
        var handle = Ui.Create(barObject, "Handle").StretchFull();
        var slider = Ui.CreateSlider(handle, "Slider", Anchors.Center, Vector2.Zero, new Vector2(380, 30), handleWidth: 0f);
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 1f;
        var bar = barObject.SceneObject.AddComponent<HealthBar>();
        bar.slider = slider;
        bar.healthBarHandle = handle;

        var gui = canvas.SceneObject.AddComponent<GUIManager>();
        gui.healthBar = bar;
        gui.leftTopReplayButton = Ui.CreateButton(canvas, "LeftTopReplayButton", "", Anchors.TopLeft, new Vector2(60, -60), new Vector2(100, 100));
        gui.levelCompletedPanel = Panel(canvas, "LevelCompletedPanel", "ContinueButton", out gui.continueButton);
        gui.levelFailedPanel = Panel(canvas, "LevelFailedPanel", "ReplayButton", out gui.replayButton);
        return gui;
    }

    private static SceneObject Panel(Canvas canvas, string name, string buttonName, out Button button)
    {
        var panel = Ui.Create(canvas, name).StretchFull();
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        panel.AddImage(new Color(0f, 0f, 0f, 0.5f));
        button = Ui.CreateButton(panel, buttonName, "", Anchors.Center, Vector2.Zero, new Vector2(300, 120));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
