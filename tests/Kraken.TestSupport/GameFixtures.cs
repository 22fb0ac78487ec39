/*
 * Runs a small playable game on a headless host, so tests can drive the level controller without
 * real content. Start turns a list of level plans into a "Game" scene registration, stores a level
 * number if given, starts the host and hands back a MiniGame that owns it. BuildScene runs when
 * that scene loads and makes the camera, screen, input and managers, then one level root for each
 * plan, in list order. Tests then reach the game through the static instances of its managers, and
 * must dispose the MiniGame to release the host.
 */
using System.Numerics;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.TestSupport;

/// <summary>Settings of one level of the mini game scene.</summary>
public sealed record MiniLevelPlan
{
    public bool TapToPlay { get; init; }
    public float TotalHealth { get; init; } = 3f;
    public Vector3 Target { get; init; } = new(0, 0, 5);
    public Vector3 Mirror { get; init; } = Vector3.Zero;
    /// <summary>
    /// One centre tentacle is built for each entry, at that x; an empty array gives a level without
    /// any.
    /// </summary>
    public float[] CenterTentacleX { get; init; } = [-2f, 2f];
    /// <summary>
    /// The four bounds become marker nodes, not numbers on the level: MinX and MaxX are placed at
    /// the target's z, MinZ and MaxZ at its x. With the defaults, MinX stands at (-5, 0, 5) and
    /// MaxZ at (0, 0, 10).
    /// </summary>
    public float MinX { get; init; } = -5f;
    public float MaxX { get; init; } = 5f;
    public float MinZ { get; init; } = 0f;
    public float MaxZ { get; init; } = 10f;
    public Vector3[] PickupPoints { get; init; } = [];
}

/// <summary>
/// A small game scene built like the real one: in-level screen, input manager before level controller,
/// and one inactive root per level with its markers, centre tentacles and side-tentacle rigs.
/// </summary>
public sealed class MiniGame : IDisposable
{
    public const string PickupName = "Pickup";

    private MiniGame(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameManager Game => GameManager.Instance;

    public GUIManager Gui => GUIManager.Instance;

    /// <summary>Builds and starts the scene with the stored level number <paramref name="levelNo"/> (null: none stored).</summary>
    public static MiniGame Start(IReadOnlyList<MiniLevelPlan> levels, int? levelNo = null, int screenWidth = 720, int screenHeight = 1280)
    {
        // Only the screen size departs from the shared test options; each call still gets its own
        // new data folder.
        var options = TestEngines.Options() with { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        var host = new HeadlessHost(e =>
        {
            // The boot scene starts the app-events SDK before the game scene; events logged
            // earlier are queued and recorded once it is up.
            e.Scenes.AddBeforeFirstSceneHook(() => e.AppEvents.Init());
            e.Scenes.Register("Game", _ => BuildScene(levels));
        }, options);
        // Must come before the host starts, so that the number is already stored when the scene is
        // built.
        if (levelNo is { } n)
            host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, n);
        host.Start();
        return new MiniGame(host);
    }

    public static void BuildScene(IReadOnlyList<MiniLevelPlan> levels)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Node.Position = new Vector3(0, 20, -10);
        cameraObj.Node.LookAt(new Vector3(0, 0, 5));
        cameraObj.AddComponent<Camera>();

        // The screen is built first because it supplies the receiver that the input manager is
        // given below.
        InLevelScreen.Build(out var receiver);
        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        input.InputReceiver = receiver;

        var managers = new SceneObject("GameManager");
        managers.AddComponent<SpawnManager>();
        var game = managers.AddComponent<GameManager>();
        for (var i = 0; i < levels.Count; i++)
            game.levels.Add(BuildLevel(i, levels[i]));
    }

    private static LevelData BuildLevel(int index, MiniLevelPlan plan)
    {
        var root = new SceneObject($"Level {index}");
        // Switched off before any component is added, so the level's behaviours do not wake while
        // their fields are still being filled in.
        root.SetActive(false);
        var data = root.AddComponent<LevelData>();
        data.tapToPlay = plan.TapToPlay;
        data.totalHealth = plan.TotalHealth;

        Node Marker(string name, Vector3 at)
        {
            var o = new SceneObject(name, root.Node);
            o.Node.Position = at;
            return o.Node;
        }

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

        foreach (var x in plan.CenterTentacleX)
        {
            var t = new SceneObject($"CenterTentacle {x}", root.Node);
            t.Node.Position = new Vector3(x, 0, -6);
            var controller = t.AddComponent<TentacleCenterController>();
            controller.tentacleMovementController = new SceneObject("Movement", t.Node).Node;
            data.centerTentacles.Add(controller);
        }

        data.leftTentacleController = SideRig(root, "Left");
        data.rightTentacleController = SideRig(root, "Right");

        // The box is 1 high and centred at y = -0.5, so its top face lies at y = 0; it spans x
        // from -10 to 10 and z from -5 to 15.
        var tapTarget = new SceneObject("TapTarget", root.Node) { Tag = "TapToPlay", Layer = Layers.TapToPlay };
        tapTarget.Node.Position = new Vector3(0, -0.5f, 5);
        tapTarget.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        // The template's builder adds nothing, so a spawned pickup is a bare object that tests can
        // recognise by PickupName.
        data.collectable = new ObjectTemplate(PickupName, _ => { });
        foreach (var p in plan.PickupPoints)
            data.collectableSpawnPoints.Add(Marker("PickupPoint", p));
        return data;
    }

    private static LeftRightTentacleController SideRig(SceneObject root, string side)
    {
        var rig = new SceneObject($"{side}TentacleRig", root.Node);
        return new SceneObject($"{side}Tentacle", rig.Node).AddComponent<LeftRightTentacleController>();
    }

    /// <summary>Screen pixel where the main camera sees a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        // Needs a main camera, so call it only once the scene is built. The depth in Z is dropped.
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Host.Dispose();
}
