using System.Numerics;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content;

/// <summary>The game scene: camera, light, the in-level screen, the managers and every level, inactive.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Node.Position = new Vector3(0, 22, -16);
        cameraObj.Node.LookAt(new Vector3(0, 0, 4));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;

        var sun = new SceneObject("Directional Light");
        sun.Node.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        InLevelScreen.Build(out var receiver);
        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        input.InputReceiver = receiver;

        var managers = new SceneObject("GameManager");
        managers.AddComponent<SpawnManager>();
        managers.AddComponent<GameManager>();
    }
}
