/*
 * Checks a cubic Bézier curve between two spline nodes: its length, sampling by time and by
 * distance, range checks and change events. Shapes supplies control points, Make turns them into
 * nodes, and the results are compared with a dense reference table from the fixtures, since most
 * of these curves have no simple length formula. Tolerances scale with curve length so that small
 * and large shapes are judged alike.
 */
using System.Numerics;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Splines;

public class CubicBezierCurveTests
{
    // Control points P0..P3; the second node's handle is mirrored, so it is stored as 2·P3 − P2.
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Shapes => new()
    {
        { "straight", new(0, 0, 0), new(3, 0, 0), new(6, 0, 0), new(9, 0, 0) },
        { "s-bend", new(0, 0, 0), new(5, 5, 0), new(5, -5, 0), new(10, 0, 0) },
        { "hairpin", new(0, 0, 0), new(20, 0, 0), new(20, 5, 0), new(0, 5, 0) },
        { "cusp", new(0, 0, 0), new(10, 10, 0), new(0, 10, 0), new(10, 0, 0) },
        { "twisted 3-d", new(0, 0, 0), new(0, 10, 5), new(10, -5, 10), new(10, 10, 20) },
        { "handles on the nodes", new(0, 0, 0), new(0, 0, 0), new(5, 5, 5), new(5, 5, 5) },
        { "large loop", new(0, 0, 0), new(300, 0, 0), new(300, 300, 0), new(0, 300, 0) },
    };

    /// <summary>
    /// Undoes the mirroring: for the straight shape P3 is 9 and P2 is 6, so the node stores 2·9 − 6
    /// = 12, and the curve mirrors that back to 6.
    /// </summary>
    private static CubicBezierCurve Make(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        new(new SplineNode(p0, p1), new SplineNode(p3, 2f * p3 - p2));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LengthMatchesDenseReferenceWithinAThousandth(string shape, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var curve = Make(p0, p1, p2, p3);
        // The last entry of the table is the total reference length.
        var reference = SplineFixtures.ReferenceTable(curve)[^1];

        Assert.True(Math.Abs(curve.Length - reference) <= 1e-3 * reference,
            $"{shape}: length {curve.Length}, reference {reference}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SampleAtDistanceLiesAtThatArcLength(string shape, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var curve = Make(p0, p1, p2, p3);
        var table = SplineFixtures.ReferenceTable(curve);
        for (var i = 0; i <= 20; i++)
        {
            // At i = 20 the factor is exactly 1, so the last distance equals the length and stays
            // inside the accepted range.
            var d = curve.Length * (i / 20f);
            var sample = curve.GetSampleAtDistance(d);
            var expected = SplineFixtures.ReferencePoint(curve, table, d);

            Assert.True(Vector3.Distance(sample.location, expected) <= 1e-3f * curve.Length,
                $"{shape} at {d}: {sample.location}, reference {expected}");
            // Compared exactly: the sample must report the distance that was asked for, not one
            // recomputed from a table.
            Assert.Equal(d, sample.distanceInCurve);
            Assert.Same(curve, sample.curve);
            // Time and distance describe the same point.
            Assert.True(Vector3.Distance(curve.GetLocation(sample.timeInCurve), sample.location) < 1e-4f * curve.Length + 1e-5f);
            Assert.Equal(d, curve.GetDistanceAtTime(sample.timeInCurve), 1e-3f * curve.Length);
            // Must hold even where the derivative vanishes. With handles on the nodes, P1 equals
            // P0 and 3·(P1 − P0) is zero at the start, so normalizing it alone would not give a
            // direction.
            Assert.Equal(1f, sample.tangent.Length(), 1e-4f);
        }
    }

    [Fact]
    public void SampleAtTimeBlendsNodeValuesAndReportsItsDistance()
    {
        var n1 = new SplineNode(Vector3.Zero, new Vector3(1, 0, 0)) { Up = Vector3.UnitY, Scale = new Vector2(1, 2), Roll = 0f };
        // The stored handle 4 mirrors to 2, so the control points lie at 0, 1, 2 and 3. Speed is
        // then constant, and time 0.5 falls at distance 1.5.
        var n2 = new SplineNode(new Vector3(3, 0, 0), new Vector3(4, 0, 0)) { Up = Vector3.UnitZ, Scale = new Vector2(3, 4), Roll = 90f };
        var curve = new CubicBezierCurve(n1, n2);

        var s = curve.GetSample(0.5f);

        Assert.Equal(new Vector3(1.5f, 0, 0), s.location);
        Assert.Equal(Vector3.UnitX, s.tangent);
        // Up is blended component by component and not normalized, so its length here is about
        // 0.71.
        Assert.Equal(new Vector3(0, 0.5f, 0.5f), s.up);
        Assert.Equal(new Vector2(2, 3), s.scale);
        Assert.Equal(45f, s.roll);
        Assert.Equal(0.5f, s.timeInCurve);
        Assert.Equal(1.5f, s.distanceInCurve, 1e-5f);
    }

    [Theory]
    [InlineData(-0.001f)]
    [InlineData(10.001f)]
    [InlineData(float.NaN)]
    public void DistanceOutsideTheCurveIsRejected(float d)
    {
        // Evenly spaced control points give a straight curve of length 10, so the first two inputs
        // lie just outside either end. NaN needs its own case because every ordered comparison
        // with it is false.
        var curve = Make(Vector3.Zero, new(10f / 3, 0, 0), new(20f / 3, 0, 0), new(10, 0, 0));

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetSampleAtDistance(d));
        Assert.Equal("d", ex.ParamName);
        // The end itself is still valid; only distances beyond it are refused.
        Assert.Equal(new Vector3(10, 0, 0), curve.GetSampleAtDistance(curve.Length).location);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetSample(1.0001f));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetSample(-0.0001f));
    }

    [Fact]
    public void NodeEditUpdatesTheLengthThenNotifies()
    {
        var start = new SplineNode(Vector3.Zero, new Vector3(1, 0, 0));
        var end = new SplineNode(new Vector3(3, 0, 0), new Vector3(4, 0, 0));
        var curve = new CubicBezierCurve(start, end);
        var seen = new List<float>();
        // The length is read inside the handler, so the list records what a listener sees at that
        // moment. A stale length would mean the event came before the update.
        curve.Changed += () => seen.Add(curve.Length);

        // The handle still stands at 4, which mirrors to 8 and makes the curve overshoot its end.
        // The length is therefore 6 only after the next edit, which is why seen[1] is checked and
        // seen[0] is not.
        end.Position = new Vector3(6, 0, 0);
        end.Direction = new Vector3(7, 0, 0);
        end.Position = new Vector3(6, 0, 0); // same value: no change
        start.Roll = 30f;

        // Position, direction and roll count once each; the repeated position does not.
        Assert.Equal(3, seen.Count);
        Assert.Equal(6f, seen[1], 1e-4f);
        Assert.Equal(6f, curve.Length, 1e-4f);
        Assert.Equal(15f, curve.GetSample(0.5f).roll);
    }
}
