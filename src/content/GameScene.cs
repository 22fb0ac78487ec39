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
        physics.IgnoreLayerCollision(Layers.TentacleCenter, Layers.Default);

        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 400f;
        cameraObj.Node.Position = new Vector3(0, 24, -30);
        cameraObj.Node.LookAt(new Vector3(0, 0, 0));
        cameraObj.AddComponent<CameraFraming>();

        var sun = new SceneObject("Directional Light");
        sun.Node.EulerAngles = new Vector3(55, 25, 0);
        sun.AddComponent<Light>();

        var sea = new SceneObject("Sea");
        sea.Node.Position = new Vector3(0, SeaLevel, 0);
        MeshKit.Show(sea, SeaMesh(), new Material(ShaderKind.Sea, "Sea") { Color = Color.FromHex("#1CA7C9") });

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

        var looks = new LevelLooks();
        for (var i = 0; i < catalog.Levels.Count; i++)
            game.levels.Add(LevelAssembler.Build(catalog.Levels[i], i, looks));
    }

    private static Mesh SeaMesh()
    {
        // Tessellated so the sea shader's waves and per-vertex fog have vertices to work with.
        const int n = 64;
        const float size = 240f;
        var p = new Vector3[(n + 1) * (n + 1)];
        var nrm = new Vector3[p.Length];
        var c = new Color[p.Length];
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                var i = z * (n + 1) + x;
                p[i] = new Vector3((x / (float)n - 0.5f) * size, 0f, (z / (float)n - 0.5f) * size);
                nrm[i] = Vector3.UnitY;
                c[i] = Color.White;
            }
        }
        var t = new int[n * n * 6];
        var k = 0;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                var b = a + n + 1;
                t[k++] = a;
                t[k++] = b;
                t[k++] = a + 1;
                t[k++] = a + 1;
                t[k++] = b;
                t[k++] = b + 1;
            }
        }
        var mesh = new Mesh("Sea") { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = p;
        mesh.Normals = nrm;
        mesh.Colors = c;
        mesh.Triangles = t;
        mesh.RecalculateBounds();
        return mesh;
    }
}
