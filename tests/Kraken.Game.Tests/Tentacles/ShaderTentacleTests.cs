/*
 * Runs spline-driven tentacles inside a real engine and checks what reaches their materials. The
 * first test bakes a five-node path into a 64 by 2 texture, recomputes each column from the same
 * spline, then repeats the bake at another width. The second drives a tentacle along its spline
 * through a full cycle of advance, stop, damage, retreat and deactivation, with each stage
 * starting from the state the previous one left. Both wire up the components before running
 * frames, because the results asserted appear only once frames have run.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Tentacles;

public sealed class ShaderTentacleTests
{
    /// <summary>
    /// The second point is offset on all three axes, so the curve's tangents don't line up with an
    /// axis, and the varying up vectors make the path roll between nodes.
    /// </summary>
    private static SplineNode Node(float x, float y, float z, Vector3 up) =>
        new(new Vector3(x, y, z), new Vector3(x + 0.4f, y + 0.2f, z - 0.1f)) { Up = up };

    [Fact]
    public void BakesPositionsAndTurnedRotationsAtEvenSplineTimes()
    {
        using var engine = TestEngines.NewEngine();
        var path = new SceneObject(engine, "Path");
        // The path is moved and turned so that local and world space differ; otherwise a bake that
        // skipped the node's transform would still pass.
        path.Node.Position = new Vector3(1f, 2f, 3f);
        path.Node.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var spline = path.AddComponent<Spline>();
        spline.SetNodes([Node(0, 0, 0, Vector3.UnitY), Node(1, 0.5f, 0, Vector3.UnitY), Node(2, -0.5f, 0.5f, Vector3.UnitZ),
            Node(3, 0, 1, Vector3.UnitY), Node(4, 0.25f, 0, Vector3.UnitX)]);

        var drawn = new SceneObject(engine, "Tentacle");
        drawn.AddComponent<MeshHolder>().Mesh = SplineFixtures.Tube(length: 4f, radius: 0.5f);
        var renderer = drawn.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.SideTentacle, "Tentacle");
        var generator = path.AddComponent<SplineTextureGenerator>();
        generator.r = renderer;
        engine.Frame(1f / 60f);

        var points = generator.points!;
        Assert.Equal((64, 2, TextureFormat.RGBAHalf, false), (points.Width, points.Height, points.Format, points.MipChain));
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Bilinear), (points.WrapMode, points.FilterMode));
        for (var i = 0; i < 64; i++)
        {
            // Five nodes span spline times 0 to 4, so column 0 samples time 0 and column 63
            // samples exactly 4.
            var sample = spline.GetSample(i * 4f / 63f);
            var position = path.Node.TransformPoint(sample.location);
            var p = points.GetPixel(i, 0);
            // Half floats between 4 and 8 lie 1/256 apart, so stored positions can't be compared
            // exactly.
            Assert.True(Vector4.Distance(new Vector4(position, 1f), p.ToVector4()) < 0.01f, $"column {i}: {p}, expected {position}");

            // The frame looks along the negated up vector with the tangent as its up. Row 1 holds
            // it with z and w negated, and the comparison is sign-sensitive: the opposite
            // quaternion, though the same rotation, would fail.
            var q = MathUtil.LookRotation(path.Node.TransformDirection(-sample.up), path.Node.TransformDirection(sample.tangent));
            var stored = points.GetPixel(i, 1).ToVector4();
            Assert.True(Vector4.Distance(new Vector4(q.X, q.Y, -q.Z, -q.W), stored) < 2e-3f, $"column {i}: {stored}, expected {q}");
        }

        var material = renderer.Material!;
        Assert.Same(points, material.GetTexture("_PointsTex"));
        // The range matches the tube's radius of 0.5, not its length of 4.
        Assert.Equal(new Vector4(-0.5f, 0.5f, 0f, 0f), material.GetVector("_VertexRange"));
        var bounds = drawn.GetComponent<MeshHolder>()!.SharedMesh!.Bounds;
        Assert.Equal((Vector3.Zero, new Vector3(1000f)), (bounds.Center, bounds.Size));

        // A new width is baked into a new texture, every frame when asked to.
        generator.resolution = 16;
        generator.updateAtRuntime = true;
        engine.Frame(1f / 60f);
        Assert.Equal(16, generator.points!.Width);
        Assert.Same(generator.points, material.GetTexture("_PointsTex"));
        // The last column still lands on the path's end: with 16 columns, column 15 samples time
        // 4.
        Assert.Equal(path.Node.TransformPoint(spline.GetSample(4f).location).X, generator.points.GetPixel(15, 0).r, 0.01f);
    }

    [Fact]
    public void ShaderFormRunsToOneLogsItsHitsAndFeedsTheMaterial()
    {
        using var game = MiniLevel.Start([new MiniLevelPlan { TotalHealth = 100f }]);
        int stopped = 0, movedBack = 0, damaged = 0;
        game.Game.onTentacleStopped += () => stopped++;
        game.Game.onStoppedTentacleMovedBackward += () => movedBack++;
        game.Game.onKrakenDamaged += () => damaged++;

        var obj = new SceneObject(game.Engine, "Side");
        var spline = SplineFixtures.Straight(obj.AddComponent<Spline>(), 8, 10f);
        var drawn = new SceneObject(game.Engine, "Drawn", obj.Node);
        drawn.AddComponent<MeshHolder>();
        var renderer = drawn.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.SideTentacle);
        var t = obj.AddComponent<LeftRightTentacleShaderController>();
        t.spline = spline;
        t.enemyDetector = new SceneObject(game.Engine, "Detector", obj.Node);
        t.tentacleRenderer = renderer;
        t.frameCountCheck = true;
        t.DurationInSecond = 1f;

        // One second of spline-time per second, at 30 updates a second: 60 updates to the end.
        game.Host.RunFrames(60);
        // With frameCountCheck on, 60 frames give 30 updates, half of the 60 needed.
        Assert.Equal(0.5f, t.Rate, 1e-4f);
        Assert.Equal(2.5f, t.FollowRate, 1e-3f);
        // Only 60 more frames are needed; the surplus shows that Rate holds at 1 and the stop
        // event fires once.
        game.Host.RunFrames(100);
        Assert.Equal((1f, 6f, true, 1), (t.Rate, t.FollowRate, t.IsStopped, stopped));
        Assert.Equal(1f, renderer.Material!.GetFloat("_SamplePoint"));
        Assert.Equal(spline.GetSample(6f).location, t.enemyDetector.Node.LocalPosition);

        t.TakeDamage(0.05f);
        Assert.True(game.Host.Log.Contains("TakeDamage() Side"));
        Assert.True(game.Host.Log.Contains("Current Damage Amount = 0.05"));
        // A hit of 0.05 is logged and pushes the tentacle back, yet raises no kraken damage event.
        Assert.Equal(0, damaged);
        game.Host.RunUntil(() => t.moveForward, 10f);
        Assert.True(game.Host.Log.Contains("Damage amount is zero now"));
        Assert.Equal(1, movedBack);
        Assert.Equal(renderer.Material.GetFloat("_SamplePoint"), t.Rate);

        // A hit of 5 exceeds the whole 0 to 1 range, so Rate must bottom out at 0 and not go
        // negative.
        t.TakeDamage(5f);
        game.Host.RunFrames(60);
        Assert.Equal((0f, 0f), (t.Rate, t.FollowRate));
        Assert.Equal(spline.GetSample(0f).location, t.enemyDetector.Node.LocalPosition);

        t.MoveDown();
        Assert.False(obj.ActiveSelf);
    }
}
