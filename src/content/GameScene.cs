using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.Content;

/// <summary>
/// The game scene: camera, light, sea, the in-level screen, the managers in the order they must wake
/// (input manager before level controller, spawner on the controller's object), every level of the
/// catalog under its own inactive root, and the catcher at sea level.
/// </summary>
public static class GameScene
{
    public const float SeaLevel = 0f;

    public static Action<Scene> Builder(LevelCatalog catalog) => _ => Build(catalog);

    public static void Build(LevelCatalog catalog)
    {
        var physics = Engine.Current!.Physics;
        // What falls overboard is caught by the sea; tentacles reach through it unharmed.
        physics.IgnoreLayerCollision(Layers.Water, Layers.TentacleCenter);
        physics.IgnoreLayerCollision(Layers.Water, Layers.Tentacle);
        // A strike passes through the soldiers' walking bodies and through every target it has already
        // struck (a smasher moves what it hits to "Default"). Saws and pick-ups must not sit on "Default"
        // for that reason: they have layers of their own ("Trap", "Pickup"), which meet the centre tentacles.
        physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default);
        // Soldiers crowd the attack points, and nothing acts on one soldier touching another: the walking
        // bodies and smashable colliders do not meet each other, so a crowd costs no contacts.
        physics.IgnoreLayerCollision(Layers.SoldierBody, Layers.SoldierBody);
        physics.IgnoreLayerCollision(Layers.SoldierBody, Layers.Soldier);
        physics.IgnoreLayerCollision(Layers.Soldier, Layers.Soldier);

        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 400f;
        cameraObj.Node.Position = new Vector3(0, 24, -30);
        cameraObj.Node.LookAt(new Vector3(0, 0, 0));
        cameraObj.AddComponent<CameraFraming>();

        var sun = new SceneObject("Directional Light");
        Art.SkyArt.ApplySun(sun.AddComponent<Light>());
        Art.SkyArt.ApplyLighting(Engine.Current!.Rendering.Environment, Art.Palettes.Classic);
        Art.SeaArt.Build(null, Art.Palettes.Classic).Node.Position = new Vector3(0, SeaLevel, 0);
        Art.SkyArt.Build(null, Art.Palettes.Classic);
        new SceneObject("Sounds").AddComponent<GameSoundPlayer>();

        var water = new SceneObject("SeaCatcher") { Layer = Layers.Water };
        water.Node.Position = new Vector3(0, SeaLevel - 3.5f, 0);
        var catcher = water.AddComponent<BoxCollider>();
        catcher.Size = new Vector3(300f, 5f, 300f);
        catcher.IsTrigger = true;
        water.AddComponent<Ground>();

        InLevelScreen.Build(out var receiver);
        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        input.InputReceiver = receiver;

        var managers = new SceneObject("GameManager");
        managers.AddComponent<SpawnManager>();
        var game = managers.AddComponent<GameManager>();

        ShipLooks.Prepare(catalog.Levels);
        var looks = new LevelLooks();
        for (var i = 0; i < catalog.Levels.Count; i++)
        {
            var level = LevelAssembler.Build(catalog.Levels[i], i, looks);
            // The aiming speed suits the level's framing: the marker keeps up with the pointer.
            level.SceneObject.AddComponent<AimingSpeed>().Speed = AimingSpeed.For(level.GetComponent<LevelBounds>()!);
            game.levels.Add(level);
        }
    }
}
