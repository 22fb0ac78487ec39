using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// A small scene with one of each thing the desktop draws: sky, sea, a lit box on a body (with its
/// blob shadow), a particle system, and a UI canvas with an image, a label and a slider.
/// </summary>
public static class DemoScene
{
    public static readonly Color SkyTop = new(0.1f, 0.3f, 0.9f);
    public static readonly Color BoxColor = new(0.95f, 0.15f, 0.1f);
    public static readonly Color PanelColor = new(1f, 0.85f, 0f);
    public static readonly Color SliderFill = new(0.1f, 0.9f, 0.2f);
    public static readonly Color SeaColor = new(0.05f, 0.45f, 0.55f);

    public static void Register(Engine engine) => engine.Scenes.Register("Demo", _ => Build());

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Node.Position = new Vector3(0, 6, -12);
        cam.Node.LookAt(new Vector3(0, 0.5f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        var sun = new SceneObject("Sun");
        sun.Node.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        RenderSettings.Skybox = new Material(ShaderKind.Sky);
        RenderSettings.Skybox.SetColor("_TopColor", SkyTop);
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = 0.01f;

        var sea = new SceneObject("Sea");
        sea.AddComponent<MeshHolder>().SharedMesh = Grid(80f, 64);
        var seaMaterial = new Material(ShaderKind.Sea);
        seaMaterial.SetColor("_Color", SeaColor);
        sea.AddComponent<MeshRenderer>().SharedMaterial = seaMaterial;

        var box = new SceneObject("Box");
        box.Node.Position = new Vector3(-1.5f, 1.2f, 0);
        box.Node.EulerAngles = new Vector3(0, 30, 0);
        box.AddComponent<MeshHolder>().SharedMesh = Box(new Vector3(2f, 2f, 2f), Color.White);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit) { Color = BoxColor };
        box.AddComponent<Rigidbody>().IsKinematic = true;

        var sparks = new SceneObject("Sparks");
        sparks.Node.Position = new Vector3(2.5f, 1.5f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 3f;
        ps.Main.StartSize = 0.6f;
        ps.Main.StartSpeed = 1.5f;
        ps.Main.StartColor = new Color(1f, 0.9f, 0.3f, 0.9f);
        ps.Emission.RateOverTime = 40f;

        var canvas = Ui.CreateCanvas("DemoCanvas", new Vector2(1080, 1920), 0.5f);
        var panel = Ui.Create(canvas, "Panel", Anchors.Top, new Vector2(0, -40), new Vector2(900, 260));
        panel.Pivot = Anchors.Top;
        panel.AddImage(PanelColor);
        Ui.CreateText(panel, "Label", "Ahoy <b>kraken</b> <color=#1030FF>äöü €</color>", 64f, Color.Black);
        var slider = Ui.CreateSlider(canvas, "Slider", Anchors.Bottom, new Vector2(0, 200), new Vector2(800, 80));
        slider.FillRect!.GetComponent<Image>()!.Color = SliderFill;
        slider.Value = 0.6f;
    }

    /// <summary>A flat square grid on y = 0, facing up.</summary>
    public static Mesh Grid(float size, int cells)
    {
        var n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var nrm = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                v[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells);
                nrm[z * n + x] = Vector3.UnitY;
            }
        }
        var t = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Cross(b - a, c - a) points up: the front face in our left-handed world.
                t.AddRange([a, c, b, b, c, d]);
            }
        }
        var mesh = new Mesh("grid") { Vertices = v, Normals = nrm, Uv = uv };
        mesh.Triangles = t.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box centred on the origin, faces wound so their cross product points out.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            var c = n * Vector3.Abs(h);
            var i = verts.Count;
            verts.Add(c - u - w);
            verts.Add(c + u - w);
            verts.Add(c + u + w);
            verts.Add(c - u + w);
            // Order so that Cross(b - a, c - a) = n.
            if (Vector3.Dot(Vector3.Cross(verts[i + 1] - verts[i], verts[i + 2] - verts[i]), n) > 0)
                tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            else
                tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        var mesh = new Mesh("box") { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.Colors = Enumerable.Repeat(color, verts.Count).ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
