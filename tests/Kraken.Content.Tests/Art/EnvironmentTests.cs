/*
 * Checks the sea, sky dome, lighting, kraken head and palettes that the art code generates. The
 * tests read raw meshes through MeshChecks first, then build scene objects and look at their
 * nodes, materials and renderers. Where scene objects or the rendering environment are needed, a
 * test engine is created before them and disposed with the test. The last test puts together the
 * parts of a whole level and counts triangles and renderers over all of it.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Assembly;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

public class EnvironmentTests
{
    [Fact]
    public void SeaIsALargeUpwardPlaneOfFewCellsFinerInTheMiddle()
    {
        var mesh = SeaArt.Mesh;
        MeshChecks.AssertValid(mesh);
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.999f));
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.999f);
        Assert.True(mesh.Bounds.Size.X >= 250f && mesh.Bounds.Size.Z >= 250f);
        // The waves are drawn per pixel: a fine grid would only cost vertex work.
        Assert.InRange(MeshChecks.Triangles(mesh), 32, 512);
        // Grid vertices share exact x values, so the distinct ones in order are the positions of
        // the columns.
        var xs = mesh.Vertices.Select(v => v.X).Distinct().OrderBy(x => x).ToArray();
        // Pairs each column with the next and keeps the cells that touch or span x = 0. Columns at
        // -2, 0 and 2 give the pairs (-2, 0) and (0, 2), so middle is 2 and the rim cell must then
        // be wider than 8.
        var middle = xs.Zip(xs.Skip(1)).Where(p => p.First < 0.01f && p.Second > -0.01f).Max(p => p.Second - p.First);
        var rim = xs[^1] - xs[^2];
        Assert.True(middle < rim / 4f, $"cells near the middle are {middle} wide, at the rim {rim}");

        using var engine = TestEngines.NewEngine();
        var sea = SeaArt.Build(null, Palettes.Navy);
        var r = sea.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderKind.Sea, r.SharedMaterial!.Kind);
        Assert.Equal(Palettes.Navy.SeaShallow, r.SharedMaterial.GetColor("_Color"));
        Assert.Equal(Palettes.Navy.SeaDeep, r.SharedMaterial.GetColor("_DeepColor"));
    }

    [Fact]
    public void SkyDomeFacesInAndLightingFollowsThePalette()
    {
        var pal = Palettes.Crimson;
        var dome = SkyArt.BuildDome(pal);
        MeshChecks.AssertValid(dome);
        // The share counts triangles facing away from the centre, so a value near zero means that
        // the dome shows its faces to a camera inside it.
        Assert.True(MeshChecks.FacesOutwardFrom(dome, Vector3.Zero) < 0.02f, $"the dome faces out ({MeshChecks.FacesOutwardFrom(dome, Vector3.Zero)})");
        Assert.True(MeshChecks.OutwardFrom(dome, Vector3.Zero) < 0.02f);
        // Pairs each vertex with its colour and takes the colour of the highest one, the zenith.
        var top = dome.Vertices.Zip(dome.Colors).MaxBy(p => p.First.Y).Second;
        Assert.True(MathF.Abs(pal.SkyTop.r - top.r) + MathF.Abs(pal.SkyTop.g - top.g) + MathF.Abs(pal.SkyTop.b - top.b) < 1e-3f, $"zenith is {top}");

        using var engine = TestEngines.NewEngine();
        var env = engine.Rendering.Environment;
        SkyArt.ApplyLighting(env, pal);
        Assert.True(env.Fog);
        Assert.Equal(pal.SkyHorizon, env.FogColor);
        Assert.Equal(ShaderKind.Sky, env.Skybox!.Kind);
        Assert.Equal(pal.SkyTop, env.Skybox.GetColor("_TopColor"));
        // Blue may fall at most a tenth below red: with red at 0.5, blue must be above 0.45.
        Assert.True(env.AmbientLight.r > 0.2f && env.AmbientLight.b > env.AmbientLight.r * 0.9f, "ambient light is dark or warm");
        var sun = new SceneObject("Sun").AddComponent<Light>();
        SkyArt.ApplySun(sun);
        // For a unit direction, y below -0.5 means light falling more than 30 degrees below the
        // horizontal.
        Assert.True(sun.Direction.Y < -0.5f, "the sun does not shine down");
    }

    [Fact]
    public void KrakenHeadRisesFromTheSeaLookingAlongMinusZ()
    {
        var (mantle, eye) = KrakenArt.Meshes(Palettes.Classic);
        MeshChecks.AssertValid(mantle);
        MeshChecks.AssertValid(eye);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mantle) > 0.97f);
        Assert.True(MeshChecks.FacesAgreeWithNormals(eye) > 0.97f);
        Assert.True(MeshChecks.OutwardFrom(eye, Vector3.Zero) > 0.8f);
        // One eye mesh serves both eyes, so its triangles count twice towards the head.
        Assert.InRange(MeshChecks.Triangles(mantle) + 2 * MeshChecks.Triangles(eye), 2000, 8000);
        Assert.InRange(mantle.Bounds.Max.Y, 8f, 11f);
        // The sea mesh lies at y = 0, so the lower edge of the head has to end close to that
        // height.
        Assert.True(mantle.Bounds.Min.Y > -1.5f && mantle.Bounds.Min.Y < 0.5f, "the head does not meet the sea");
        // The pupil sits on the front of the eye (−z).
        var pupil = eye.Vertices.Zip(eye.Colors).Where(p => p.Second.r < 0.15f).Average(p => p.First.Z);
        // Dark vertices, with red below 0.15, are taken as the pupil. Average throws on an empty
        // sequence, so an eye without dark vertices fails here too.
        Assert.True(pupil < -KrakenArt.EyeRadius * 0.8f);

        using var engine = TestEngines.NewEngine();
        var head = KrakenArt.Build(null, Palettes.Classic);
        Assert.NotNull(head.Node.Find("Mantle")?.GetComponent<MeshRenderer>());
        var left = head.Node.Find("EyeL")!;
        var right = head.Node.Find("EyeR")!;
        Assert.True(left.Position.X < 0f && right.Position.X > 0f);
        Assert.True(left.Position.Z < 0f, "the eyes are not on the face");
        // Turns the eye's own forward axis, -z, by its rotation. A z below -0.9 keeps the gaze
        // within about 26 degrees of straight ahead.
        Assert.True(Vector3.Transform(-Vector3.UnitZ, left.Rotation).Z < -0.9f);
    }

    [Fact]
    public void PalettesAreNamedDistinctAndFoundByName()
    {
        Assert.True(Palettes.All.Count >= 5);
        Assert.Equal(Palettes.All.Count, Palettes.Names.Distinct().Count());
        Assert.Equal(Palettes.All.Count, Palettes.All.Select(p => p.HullPaint).Distinct().Count());
        // Lookup ignores case and hands back the shared instance, not an equal copy.
        Assert.Same(Palettes.Royal, Palettes.Get("ROYAL"));
        Assert.False(Palettes.TryGet("tartan", out _));
        var error = Assert.Throws<ArgumentException>(() => Palettes.Get("tartan"));
        // The message must name a palette that does exist, so that a mistyped name can be
        // corrected from the error alone.
        Assert.Contains("classic", error.Message);
        Assert.Same(ShipKinds.Galleon, ShipKinds.Get("Galleon"));
        Assert.Throws<ArgumentException>(() => ShipKinds.Get("raft"));

        Assert.Equal(new Color(1f, 0f, 0f), ColorUtil.Hsv(0f, 1f, 1f));
        Assert.Equal(new Color(0f, 1f, 0f), ColorUtil.Hsv(120f, 1f, 1f));
        // Hue is in degrees and wraps round: -120 and 240 are the same blue.
        Assert.Equal(ColorUtil.Hsv(-120f, 1f, 1f), ColorUtil.Hsv(240f, 1f, 1f));
        Assert.All(Enumerable.Range(0, 500), i => Assert.InRange(ColorUtil.Jitter(i, 0.1f), 0.9f, 1.1f));
    }

    [Fact]
    public void AWholeLevelStaysWellUnderTheTriangleBudget()
    {
        using var engine = TestEngines.NewEngine();
        var pal = Palettes.Royal;
        var kind = ShipKinds.Galleon;
        var ship = ShipBuilder.Build(kind, pal);
        SeaArt.Build(null, pal);
        SkyArt.Build(null, pal);
        KrakenArt.Build(null, pal);
        for (var i = 0; i < 12; i++)
            SoldierLook.Build(new SceneObject("Soldier"), SoldierDressing.FromSeed(i));
        foreach (var spot in ship.Layout.PropSpots)
            Props.BarrelTemplate.Instantiate(spot, Quaternion.Identity);
        Props.SawTrapTemplate.Instantiate(ship.Layout.TrapSpots[0], Quaternion.Identity);
        Props.HealthPickupTemplate.Instantiate(ship.Layout.PickupSpots[0], Quaternion.Identity);
        new LevelLooks().AimMarker(new SceneObject("TargetPoint").Node);
        // Each round adds one rigged tentacle and one side tentacle, the latter assembled here
        // from a mesh holder and a renderer.
        for (var i = 0; i < 2; i++)
        {
            TentacleRig.Build(null, pal);
            var side = new SceneObject("SideTentacle");
            side.AddComponent<MeshHolder>().SharedMesh = TentacleMeshes.SideTentacle(pal);
            side.AddComponent<MeshRenderer>().SharedMaterial = ArtMaterials.Tentacle;
        }
        engine.Frame(1f / 60f);
        var triangles = 0;
        foreach (var r in engine.Rendering.Renderers)
        {
            // A mesh shared by several renderers counts once for each, as it is drawn each time.
            // Disabled renderers and those without a mesh add nothing.
            if (r.IsActiveAndEnabled && r.RenderMesh is { } m)
                triangles += m.Triangles.Length / 3;
        }
        // The lower bound matters as well: a total below 40000 would mean that parts of the level
        // are missing.
        Assert.InRange(triangles, 40000, 90000);
        Assert.True(engine.Rendering.Renderers.Count < 300, $"{engine.Rendering.Renderers.Count} draw calls");
    }
}
