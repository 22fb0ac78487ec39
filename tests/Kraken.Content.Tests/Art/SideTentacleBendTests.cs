/*
 * Bends the side tentacle mesh along the left and right paths of ten catalogue levels and compares
 * each MeshBender result with ReferenceBend. For each path, nested loops cross both mesh looks
 * with three filling modes and three start distances. One bender serves all nine cases of a look,
 * so a later case also runs over whatever state the earlier ones left in it. xUnit constructs the
 * class anew for each level, so each level gets its own engine, disposed when its run ends.
 */
using Kraken.Content.Assembly;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Art;

/// <summary>The shipped side tentacles (both looks) along every level's own paths bend as the per-vertex reference does.</summary>
public sealed class SideTentacleBendTests : IDisposable
{
    private readonly Engine _engine = TestEngines.NewEngine();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EveryModeOnEveryLevelsPathsMatchesTheReference(int level)
    {
        // The test data counts levels from 1 and the list from 0, so level 10 reads index 9.
        var file = ShippedLevel.Catalog.Levels[level - 1];
        foreach (var (side, data) in new[] { ("left", file.LeftTentacle), ("right", file.RightTentacle) })
        {
            var spline = new SceneObject(_engine, side + " path").AddComponent<Spline>();
            spline.SetNodes(data.BuildSplineNodes());
            foreach (var neutral in new[] { false, true })
            {
                // As the controller builds its source.
                var source = SourceMesh.Build(LevelLooks.SideTentacleMeshFor(neutral)).Rotate(MathUtil.FromEuler(default)).Scale(System.Numerics.Vector3.One);
                var obj = new SceneObject(_engine, "bent");
                obj.AddComponent<MeshHolder>();
                var bender = obj.AddComponent<MeshBender>();
                bender.Source = source;
                foreach (var mode in new[] { FillingMode.Once, FillingMode.Repeat, FillingMode.StretchToInterval })
                {
                    bender.Mode = mode;
                    // Where play starts it, where it stops (rate 0.35), and past that.
                    foreach (var rate in new[] { 0f, 0.35f, 0.8f })
                    {
                        // The bender takes a distance, not a fraction: on a path 20 long, rate
                        // 0.35 starts at 7.
                        var start = rate * spline.Length;
                        bender.SetInterval(spline, start, 0f);
                        bender.Compute();
                        var expected = ReferenceBend.Along(spline, start, 0f, source, mode);
                        // An empty reference leaves nothing to compare, so the case ends before
                        // bender.Result is taken as non-null.
                        if (expected.Positions.Length == 0)
                            continue;
                        ReferenceBend.AssertSame(expected, bender.Result!, $"level {level} {side} {(neutral ? "neutral" : "coloured")} {mode} at rate {rate}");
                    }
                }
            }
        }
    }
}
