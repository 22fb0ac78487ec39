/*
 * Builds a scene entirely in code, including its meshes. Register and WithCrowd only store a
 * builder under a scene name; the objects are made when the engine calls that builder, and
 * WithCrowd's builder runs Build before adding its deck. Tube, Grid and Box return finished
 * meshes: vertices and triangles come first, and normals or bounds that are derived from them come
 * after. Build also chains the bones that Curl then bends in each update.
 */
using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.Platform.UI;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// A small scene with one of each thing the desktop draws: sky, sea, a lit box on a body (with its
/// blob shadow), a particle system, and a UI canvas with an image, a label and a slider.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Build hands these colours to the things it makes, and each thing has a clearly different
    /// one, so code that looks at the picture can refer to the same fields.
    /// </summary>
    public static readonly Color SkyTop = new(0.1f, 0.3f, 0.9f);
    public static readonly Color BoxColor = new(0.95f, 0.15f, 0.1f);
    public static readonly Color PanelColor = new(1f, 0.85f, 0f);
    public static readonly Color SliderFill = new(0.1f, 0.9f, 0.2f);
    public static readonly Color SeaColor = new(0.05f, 0.45f, 0.55f);
    public static readonly Color SideTentacleColor = new(0.6f, 0.1f, 0.85f);
    public static readonly Color ChainColor = new(1f, 0.55f, 0f);
    public static readonly Color ClipColor = new(1f, 0f, 1f);

    /// <summary>
    /// The lambda ignores its argument and builds on each load, so nothing is created at
    /// registration.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register("Demo", _ => Build());

    /// <summary>The demo plus a deck of <paramref name="count"/> small boxes in four colours that never move.</summary>
    public static Action<Engine> WithCrowd(int count) => engine => engine.Scenes.Register("Crowd", _ =>
    {
        // The whole demo comes first, so the crowd is drawn on top of the same scene and not
        // instead of it.
        Build();
        Color[] colors = [new(0.9f, 0.9f, 0.9f), new(0.2f, 0.2f, 0.25f), new(0.55f, 0.35f, 0.2f), new(0.3f, 0.6f, 0.3f)];
        // One mesh and four materials are shared by all the crates, however many there are; crate
        // i takes material i % 4.
        var mesh = Box(new Vector3(0.25f, 0.25f, 0.25f), Color.White);
        var materials = colors.Select(c => new Material(ShaderKind.Lit) { Color = c }).ToArray();
        // Side of the smallest square that holds count crates: 10 gives 4, so the rows hold 4, 4
        // and 2. A count of 0 gives side 0, but then the loop that divides by it does not run.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var deck = new SceneObject("Deck");
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("Crate " + i, deck.Node);
            // The remainder picks the column and the whole-number division the row, 0.35 apart,
            // with rows going towards negative z. A crate is 0.25 high, so at y 0.15 its underside
            // is 0.025 above zero.
            o.Node.Position = new Vector3((i % side - side * 0.5f) * 0.35f, 0.15f, -2f - (i / side) * 0.35f);
            // Turns neighbours by different angles that repeat from run to run: 0, 17, 34, 51, 68,
            // 85, then 102 % 90 = 12.
            o.Node.EulerAngles = new Vector3(0, i * 17 % 90, 0);
            o.AddComponent<MeshHolder>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
    });

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Node.Position = new Vector3(0, 6, -12);
        // Must follow the position, since the direction to look in is worked out from where the
        // camera stands.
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
        // 64 cells over 80 units make squares of 1.25 and 65 * 65 = 4225 vertices.
        sea.AddComponent<MeshHolder>().SharedMesh = Grid(80f, 64);
        var seaMaterial = new Material(ShaderKind.Sea);
        seaMaterial.SetColor("_Color", SeaColor);
        sea.AddComponent<MeshRenderer>().SharedMaterial = seaMaterial;

        var box = new SceneObject("Box");
        box.Node.Position = new Vector3(-1.5f, 1.2f, 0);
        box.Node.EulerAngles = new Vector3(0, 30, 0);
        box.AddComponent<MeshHolder>().SharedMesh = Box(new Vector3(2f, 2f, 2f), Color.White);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit) { Color = BoxColor };
        // Kinematic, so the body is present but gravity does not pull the box away from its place.
        box.AddComponent<Rigidbody>().IsKinematic = true;

        var sparks = new SceneObject("Sparks");
        sparks.Node.Position = new Vector3(2.5f, 1.5f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 3f;
        ps.Main.StartSize = 0.6f;
        ps.Main.StartSpeed = 1.5f;
        ps.Main.StartColor = new Color(1f, 0.9f, 0.3f, 0.9f);
        // With a lifetime of 3 seconds, 40 a second settles at about 120 live particles.
        ps.Emission.RateOverTime = 40f;

        // A side tentacle bent by its material along a baked spline arching over the sea.
        var path = new SceneObject("SidePath");
        var spline = path.AddComponent<Spline>();
        // The first vector of each node is its position: the path rises from y 0 at x -5 to 3 in
        // the middle and falls back to 0 at x 5.
        spline.SetNodes([
            new SplineNode(new Vector3(-5, 0, 4), new Vector3(-4, 1.5f, 4)),
            new SplineNode(new Vector3(0, 3, 4), new Vector3(1.5f, 3, 4)),
            new SplineNode(new Vector3(5, 0, 4), new Vector3(6, -1.5f, 4)),
        ]);
        var side = new SceneObject("SideTentacle");
        // The mesh itself is a straight tube 8 long; its arch comes from the material and the
        // spline, not from these vertices.
        side.AddComponent<MeshHolder>().SharedMesh = Tube(8f, 0.45f, 0.1f, 40, 12, Color.White);
        var sideRenderer = side.AddComponent<MeshRenderer>();
        sideRenderer.SharedMaterial = new Material(ShaderKind.SideTentacle) { Color = SideTentacleColor };
        sideRenderer.Material!.SetFloat("_SamplePoint", 1f);
        path.AddComponent<SplineTextureGenerator>().r = sideRenderer;

        // A tube skinned to a bone chain that curls up.
        var chainRoot = new SceneObject("Chain");
        chainRoot.Node.Position = new Vector3(-1f, 0.3f, -4.5f);
        var tube = new SceneObject("ChainTube", chainRoot.Node);
        // Turns the tube's +y axis onto +x, the direction in which the bones below are laid out.
        tube.Node.LocalRotation = MathUtil.FromEuler(0, 0, -90);
        var skinned = tube.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Tube(3.2f, 0.3f, 0.08f, 32, 10, Color.White);
        skinned.SharedMaterial = new Material(ShaderKind.Lit) { Color = ChainColor };
        var parent = chainRoot.Node;
        // Each bone is a child of the one before, so turning one carries all that follow. Steps of
        // 0.6 put the six at 0 to 3.0 along a tube 3.2 long.
        for (var i = 0; i < 6; i++)
        {
            var bone = new SceneObject($"Bone {i}", parent);
            bone.Node.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0.6f, 0, 0);
            skinned.Bones.Add(bone.Node);
            parent = bone.Node;
        }
        chainRoot.AddComponent<Curl>().Bones = skinned.Bones;

        var canvas = Ui.CreateCanvas("DemoCanvas", new Vector2(1080, 1920), 0.5f);
        var panel = Ui.Create(canvas, "Panel", Anchors.Top, new Vector2(0, -40), new Vector2(900, 260));
        // With the pivot on the same edge as the anchor, the offset of -40 is the gap between the
        // canvas top and the panel's top edge.
        panel.Pivot = Anchors.Top;
        panel.AddImage(PanelColor);
        // The label mixes bold and colour tags with umlauts and a euro sign, so markup and
        // characters outside ASCII are both drawn.
        Ui.CreateText(panel, "Label", "Ahoy <b>kraken</b> <color=#1030FF>äöü €</color>", 64f, Color.Black);
        // A 2 x 2 texture: pixel (0, 0) is its bottom-left. The whole sprite must show blue at the top
        // left, and a one-pixel sprite at x 0, y 0 (measured from the top, as sprites are) shows blue.
        var quadrants = new Texture2D(2, 2) { FilterMode = FilterMode.Point, Name = "quadrants" };
        quadrants.SetPixel(0, 0, Color.Red);
        quadrants.SetPixel(1, 0, Color.Green);
        // Texture rows count from the bottom, so this blue pixel at y 1 is in the top row, which
        // sprites call y 0.
        quadrants.SetPixel(0, 1, Color.Blue);
        quadrants.SetPixel(1, 1, Color.White);
        quadrants.Apply();
        var whole = Ui.Create(canvas, "Quadrants", Anchors.Left, new Vector2(40, 300), new Vector2(200, 200));
        whole.Pivot = Anchors.Left;
        whole.AddImage(Color.White, new Sprite("quadrants", quadrants, 0, 0, 2, 2));
        var corner = Ui.Create(canvas, "TopLeftPixel", Anchors.Right, new Vector2(-40, 300), new Vector2(120, 120));
        corner.Pivot = Anchors.Right;
        corner.AddImage(Color.White, new Sprite("top left", quadrants, 0, 0, 1, 1));

        // A clipped view: a magenta image twice its size shows only inside it.
        var clip = Ui.Create(canvas, "Clip", Anchors.BottomLeft, new Vector2(40, 360), new Vector2(300, 150));
        clip.Pivot = Anchors.BottomLeft;
        clip.SceneObject.AddComponent<NonDrawingGraphic>();
        clip.SceneObject.AddComponent<RectMask>();
        // Centred in a view of 300 by 150, the image sticks out by 150 on the left and right and
        // by 225 above and below. Any magenta outside the view means the clipping failed.
        Ui.Create(clip, "Overflow", Anchors.Center, Vector2.Zero, new Vector2(600, 600)).AddImage(ClipColor);

        var slider = Ui.CreateSlider(canvas, "Slider", Anchors.Bottom, new Vector2(0, 200), new Vector2(800, 80));
        // Relies on CreateSlider having made a fill with an Image on it; without either, this line
        // throws.
        slider.FillRect!.GetComponent<Image>()!.Color = SliderFill;
        slider.Value = 0.6f;
    }

    /// <summary>Bends a chain of bones further over time (about z, so it curls up out of the sea).</summary>
    public sealed class Curl : Behaviour
    {
        public List<Node> Bones { get; set; } = new();

        protected override void Update()
        {
            // Grows by 60 degrees a second and stops at 22, reached after about 0.37 seconds, so
            // later frames show a pose that no longer changes.
            var angle = MathF.Min(Time.GameTime * 60f, 22f);
            // Bone 0 is skipped, so the root keeps its direction. The other five add up along the
            // chain to 5 * 22 = 110 degrees at the tip.
            for (var i = 1; i < Bones.Count; i++)
                Bones[i].LocalRotation = MathUtil.FromEuler(0, 0, angle);
        }
    }

    /// <summary>A tube along +y from 0 to <paramref name="length"/>, tapering from one radius to the other, wound to face out.</summary>
    public static Mesh Tube(float length, float r0, float r1, int rings, int sides, Color color)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Runs to rings inclusive, since that many bands need one more circle: 40 rings of 12
        // sides make 41 * 12 = 492 vertices. A ring count of 0 would divide zero by zero.
        for (var i = 0; i <= rings; i++)
        {
            var f = i / (float)rings;
            // Blends the radius evenly along the length: from 0.45 to 0.1, the halfway circle has
            // 0.275.
            var r = r0 + (r1 - r0) * f;
            for (var k = 0; k < sides; k++)
            {
                var a = k / (float)sides * MathF.Tau;
                v.Add(new Vector3(MathF.Cos(a) * r, f * length, MathF.Sin(a) * r));
            }
        }
        for (var i = 0; i < rings; i++)
        {
            for (var k = 0; k < sides; k++)
            {
                // The remainder joins the last side to the first without doubled vertices: with 12
                // sides, k = 11 on the first ring gives a = 11, b = 0, c = 23, d = 12.
                int a = i * sides + k, b = i * sides + (k + 1) % sides, c = a + sides, d = b + sides;
                t.AddRange([a, c, b, b, c, d]);
            }
        }
        var mesh = new Mesh("tube") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        // Keep the winding whose cross product points out of the tube.
        var tri = mesh.Triangles;
        // One triangle is enough to judge by, because all of them are wound in the same order. A
        // negative length, for example, turns them all inwards.
        var n0 = Vector3.Cross(mesh.Vertices[tri[1]] - mesh.Vertices[tri[0]], mesh.Vertices[tri[2]] - mesh.Vertices[tri[0]]);
        // Dropping Y leaves the direction from the axis to the vertex, which is outward for any
        // radius above zero.
        var outward = mesh.Vertices[tri[0]] with { Y = 0 };
        if (Vector3.Dot(n0, outward) < 0)
        {
            // Swapping two corners of a triangle reverses its winding and leaves its shape alone.
            for (var i = 0; i < tri.Length; i += 3)
                (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
            // Assigned back through the property, so the change holds even if the getter gave out
            // a copy.
            mesh.Triangles = tri;
        }
        mesh.Colors = Enumerable.Repeat(color, v.Count).ToArray();
        // Must come after the winding is settled, because the normals' direction follows from it.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat square grid on y = 0, facing up.</summary>
    public static Mesh Grid(float size, int cells)
    {
        // A row of cells has one more point than cells. Vertices are stored row by row, so point
        // (x, z) is at z * n + x.
        var n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var nrm = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                // Centres the grid on the origin: a size of 80 runs from -40 to 40. With cells at
                // 0 this would divide zero by zero.
                v[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells);
                // The grid is flat, so the normals are written directly and need no recalculation.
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
        // Adds one rectangle: n is the unit normal, and u and w are half-edges lying in the face.
        // Each call adds four vertices of its own, 24 for the box, so faces share none and the
        // edges stay sharp when normals are calculated.
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            // Picks out the half-size along the normal and keeps its sign, which gives the centre
            // of the face.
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
        // Opposite faces get the same u and w, so one of each pair comes out wound the wrong way
        // round and is turned by the test in Face. Here z cross y is -x, so the +x face takes the
        // reversed order and the -x face the plain one.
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
