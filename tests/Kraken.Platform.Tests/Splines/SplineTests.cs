/*
 * Checks how Spline joins its nodes into curves and samples them by time, by distance and by
 * nearest point. Time counts curves, so its integer part picks the curve and its fraction the
 * place within it, while distance runs from zero to Length across the curves in order. Other tests
 * cover looping, edits to nodes and the CurveChanged event they raise, parallel reads, and a
 * spline used as a scene component. Most of them start from the bent path that ThreeNodes builds.
 */
using System.Numerics;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Splines;

/// <summary>
/// Three nodes give two curves, or three when looped, so valid times run to 2 or 3.
/// </summary>
public class SplineTests
{
    // Three nodes on a bent path: curves of different lengths, so walking by distance shows its seams.
    private static Spline ThreeNodes(bool loop = false)
    {
        var spline = new Spline();
        // The second argument is a point in the same space as the position, not an offset: the
        // first node's handle lies 2 units along x from it.
        spline.SetNodes([
            new SplineNode(Vector3.Zero, new Vector3(2, 0, 0)),
            new SplineNode(new Vector3(6, 0, 0), new Vector3(8, 0, 2)),
            new SplineNode(new Vector3(6, 0, 12), new Vector3(6, 0, 16)),
        ]);
        spline.IsLoop = loop;
        return spline;
    }

    /// <summary>
    /// A whole number belongs to the start of the next curve: 1 gives curve 1 at 0. The end has no
    /// next curve, so 2 gives curve 1 at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.25f, 0, 0.25f)]
    [InlineData(1f, 1, 0f)]
    [InlineData(1.5f, 1, 0.5f)]
    [InlineData(2f, 1, 1f)] // the very end belongs to the last curve
    public void SampleAtTimePicksCurveByIntegerPart(float t, int curveIndex, float inCurve)
    {
        var spline = ThreeNodes();

        var sample = spline.GetSample(t);

        Assert.Same(spline.Curves[curveIndex], sample.curve);
        Assert.Equal(inCurve, sample.timeInCurve, 1e-6f);
        Assert.Equal(spline.Curves[curveIndex].GetLocation(inCurve), sample.location);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with every bound, so a plain test for too
    /// small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData(false, -0.01f)]
    [InlineData(false, 2.001f)]
    [InlineData(true, 3.001f)]
    [InlineData(false, float.NaN)]
    public void SampleAtTimeOutsideTheSplineIsRejected(bool loop, float t)
    {
        var spline = ThreeNodes(loop);

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetSample(t));
        Assert.Equal("t", ex.ParamName);
    }

    [Fact]
    public void LoopAddsTheClosingCurveAndRunsTimeToNodeCount()
    {
        var spline = ThreeNodes(loop: true);

        Assert.Equal(3, spline.Curves.Count);
        // The closing curve runs from the last node back to the first and shares those node
        // instances rather than holding copies.
        Assert.Same(spline.Nodes[2], spline.Curves[2].N1);
        Assert.Same(spline.Nodes[0], spline.Curves[2].N2);
        Assert.Same(spline.Curves[2], spline.GetSample(2.5f).curve);
        // Time 3 is the end of the closing curve, which is where the spline began.
        Assert.Equal(Vector3.Zero, spline.GetSample(3f).location);
        Assert.Equal(spline.Curves[0].Length + spline.Curves[1].Length + spline.Curves[2].Length, spline.Length, 1e-4f);
        Assert.Equal(Vector3.Zero, spline.GetSampleAtDistance(spline.Length).location);
    }

    [Fact]
    public void SampleAtDistanceWalksTheCurves()
    {
        var spline = ThreeNodes();
        var first = spline.Curves[0];
        var second = spline.Curves[1];
        Assert.Equal(first.Length + second.Length, spline.Length, 1e-5f);

        var inFirst = spline.GetSampleAtDistance(first.Length * 0.5f);
        // 1.5 units past the seam must come back as 1.5 units into the second curve, with the
        // first curve's length taken off.
        var inSecond = spline.GetSampleAtDistance(first.Length + 1.5f);
        var end = spline.GetSampleAtDistance(spline.Length);

        Assert.Same(first, inFirst.curve);
        Assert.Equal(first.GetSampleAtDistance(first.Length * 0.5f).location, inFirst.location);
        Assert.Same(second, inSecond.curve);
        Assert.Equal(1.5f, inSecond.distanceInCurve, 1e-4f);
        Assert.Equal(second.GetSampleAtDistance(1.5f).location, inSecond.location);
        Assert.Equal(new Vector3(6, 0, 12), end.location);
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetSampleAtDistance(-0.001f));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetSampleAtDistance(spline.Length + 0.01f));
    }

    /// <summary>
    /// One node makes no curve, so the length is 0 and sampling fails on the state of the spline,
    /// with a different exception from the one for a bad argument, even at 0.
    /// </summary>
    [Fact]
    public void SplineWithFewerThanTwoNodesCannotBeSampled()
    {
        var spline = new Spline();
        spline.AddNode(new SplineNode(Vector3.Zero, Vector3.UnitX));

        Assert.Empty(spline.Curves);
        Assert.Equal(0f, spline.Length);
        Assert.Throws<InvalidOperationException>(() => spline.GetSample(0f));
        Assert.Throws<InvalidOperationException>(() => spline.GetSampleAtDistance(0f));
    }

    [Fact]
    public void EditsRaiseCurveChangedWithTheLengthAlreadyUpdated()
    {
        var spline = SplineFixtures.Straight(new Spline(), nodeCount: 3, spacing: 10f);
        var lengths = new List<float>();
        // Reading Length inside the handler records what a listener sees, so a length refreshed
        // only after the event would show up as a stale entry.
        spline.CurveChanged += () => lengths.Add(spline.Length);
        Assert.Equal(20f, spline.Length, 1e-4f);

        var last = spline.Nodes[2];
        last.Position = new Vector3(30, 0, 0);
        // The last curve now runs from 10 to 30, and the handle sits a third of those 20 units
        // beyond the node. Moving the position and the handle are two edits, each with its own
        // notification.
        last.Direction = new Vector3(30f + 20f / 3f, 0, 0);
        Assert.Equal(30f, lengths[^1], 1e-3f);

        spline.AddNode(new SplineNode(new Vector3(40, 0, 0), new Vector3(43, 0, 0)));
        Assert.Equal(40f, lengths[^1], 1e-3f);
        spline.InsertNode(0, new SplineNode(new Vector3(-10, 0, 0), new Vector3(-7, 0, 0)));
        Assert.Equal(50f, lengths[^1], 1e-3f);
        // The node at 30 goes, leaving those at −10, 0, 10 and 40.
        Assert.True(spline.RemoveNode(last));
        Assert.Equal(4, spline.Nodes.Count);
        spline.IsLoop = true;
        Assert.Equal(6, lengths.Count); // each of the six edits above notified once

        // A node taken off the spline no longer reaches it.
        var count = lengths.Count;
        // The removed node can still be changed, but the spline must have stopped listening to it.
        last.Position = new Vector3(99, 0, 0);
        Assert.Equal(count, lengths.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.InsertNode(9, new SplineNode(Vector3.Zero, Vector3.UnitX)));
    }

    [Fact]
    public void ProjectionFindsTheNearestPoint()
    {
        var spline = ThreeNodes();
        // Moves a point of the path off it, so the answer is not simply a point on the curve; the
        // nearest distance is at most √(0.3² + 1²) ≈ 1.044.
        var target = spline.GetSampleAtDistance(spline.Length * 0.7f).location + new Vector3(0.3f, 1f, 0f);

        var projection = spline.GetProjectionSample(target);

        var nearest = float.MaxValue;
        // Brute force over 20,001 evenly spaced times from 0 to 2 gives the reference. Distances
        // are compared rather than points, since near the minimum the distance barely changes as
        // the point moves.
        for (var i = 0; i <= 20_000; i++)
            nearest = MathF.Min(nearest, Vector3.Distance(spline.GetSample(2f * i / 20_000).location, target));
        Assert.Equal(nearest, Vector3.Distance(projection.location, target), 1e-3f);
    }

    [Fact]
    public void ConcurrentReadersSeeTheSameSamples()
    {
        var spline = ThreeNodes(loop: true);
        const int count = 4000;
        var expected = new Vector3[count];
        // The reference is taken on one thread before the parallel part. As i stays below count,
        // the distance stays below Length.
        for (var i = 0; i < count; i++)
            expected[i] = spline.GetSampleAtDistance(spline.Length * i / count).location;

        var mismatches = 0;
        // Eight passes read the same distances from one shared spline. Mismatches are counted with
        // Interlocked, because several threads may add to the count at once, and asserted once at
        // the end.
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < count; i++)
            {
                var s = spline.GetSampleAtDistance(spline.Length * i / count);
                var q = s.Rotation;
                if (s.location != expected[i] || float.IsNaN(q.W))
                    Interlocked.Increment(ref mismatches);
            }
        });

        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void SplineOnASceneObjectSamplesInItsLocalSpace()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
        var obj = new SceneObject("Path");
        // The object's own offset must not show in the samples: halfway along is (5,0,0), not
        // (105,0,0).
        obj.Node.Position = new Vector3(100, 0, 0);
        var spline = SplineFixtures.Straight(obj.AddComponent<Spline>(), nodeCount: 2, spacing: 10f);

        Assert.Equal(new Vector3(5, 0, 0), spline.GetSample(0.5f).location);
        Assert.Same(spline, obj.GetComponent<Spline>());
    }
}
