/*
 * Checks the seeded random generator in two ways: exact sequences for given seeds, and the range
 * and spread of each kind of draw. The spread tests count or average many draws and compare them
 * with the share expected of a uniform source. Their seeds are fixed, so a given implementation
 * passes or fails the same way on each run. Changing how a draw consumes the generator can
 * therefore shift these results as well as break repeatability.
 */
using System.Numerics;
using Kraken.Platform.Services;

namespace Kraken.Platform.Tests.Services;

public class GameRandomTests
{
    // From a reference implementation of SplitMix32 seeding and xoshiro128**, so the sequence of a seed
    // is pinned: a saved replay or seeded bot run must keep meaning the same game.
    [Theory]
    [InlineData(1, new uint[] { 0x9190299Eu, 0xC1017B27u, 0xE3AF522Fu, 0x7D71FB05u, 0x787816C2u })]
    [InlineData(12345, new uint[] { 0x1EEA3CC1u, 0x1A40A62Eu, 0xFC4CD240u, 0xDFFC5B56u, 0xEAC8A83Du })]
    [InlineData(-7, new uint[] { 0xF4B79F86u, 0x5C54427Du, 0x57323A9Du, 0x5911887Du, 0xF600F3ADu })]
    public void Sequence_OfASeed_IsFixed(int seed, uint[] expected)
    {
        var r = new GameRandom(seed);
        foreach (var e in expected)
            Assert.Equal(e, r.NextUInt());
    }

    [Fact]
    public void SameSeed_SameDraws_AndSettingTheSeedRestarts()
    {
        // Mixes integer, float, circle and rotation draws, so a kind that kept state outside the
        // seed would make the lists of 800 values differ.
        static List<float> Draw(GameRandom r)
        {
            var l = new List<float>();
            for (var i = 0; i < 200; i++)
            {
                l.Add(r.Range(0, 10));
                l.Add(r.Range(-2f, 2f));
                l.Add(r.InsideUnitCircle.X);
                l.Add(r.Rotation.W);
            }
            return l;
        }

        var a = new GameRandom(42);
        var first = Draw(a);
        Assert.Equal(first, Draw(new GameRandom(42)));
        Assert.NotEqual(first, Draw(new GameRandom(43)));
        // The generator has already been drawn from, so an equal list shows that setting the seed
        // returns it to the start, even when the seed is the same number.
        a.Seed = 42;
        Assert.Equal(42, a.Seed);
        Assert.Equal(first, Draw(a));
    }

    /// <summary>
    /// The upper end is exclusive, so equal or reversed ends leave nothing to pick and the lower
    /// argument comes back without an exception.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRange_Empty_GivesMin(int min, int max)
    {
        var r = new GameRandom(3);
        Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(0, 10)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRange_StaysInRange_AndIsEvenlySpread(int min, int max)
    {
        const int buckets = 10;
        const int draws = 100_000;
        var r = new GameRandom(7);
        var counts = new int[buckets];
        // Taken in double because the widest case spans 4294967295, which would wrap to -1 in int
        // arithmetic.
        var span = (double)max - min;
        for (var i = 0; i < draws; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Scales the offset from min to a bucket from 0 to 9. For -3 to 4 the span is 7, so v
            // = 3 gives 6 / 7 * 10 = 8.57 and lands in bucket 8; for 0 to 2 the values fill
            // buckets 0 and 5.
            counts[(int)((v - (double)min) / span * buckets)]++;
        }
        // Only the buckets the range can reach (a range of 1 or 2 fills 1 or 2 of them), each near its share.
        var reachable = counts.Count(c => c > 0);
        // For -3 to 4 this expects 7 buckets, each then holding about 14286 draws give or take 5%.
        // The cast to long avoids the same overflow.
        Assert.Equal(Math.Min(buckets, (long)max - min), reachable);
        foreach (var c in counts.Where(c => c > 0))
            Assert.InRange(c, draws / reachable * 0.95, draws / reachable * 1.05);
    }

    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(-2f, 2f)]
    [InlineData(0.7f, 1.2f)]
    [InlineData(5f, 1f)]
    [InlineData(3f, 3f)]
    public void FloatRange_IncludesBothEndsAndNothingOutside(float a, float b)
    {
        var r = new GameRandom(11);
        // The ends may come in either order, as in the case 5 to 1, so they are sorted before
        // checking.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        double sum = 0;
        for (var i = 0; i < 50_000; i++)
        {
            var v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            sum += v;
        }
        // The mean must lie within 1% of the width from the middle: 0.04 for -2 to 2. The small
        // added term keeps the tolerance above zero when both ends are equal.
        Assert.Equal((lo + hi) / 2, sum / 50_000, (hi - lo) * 0.01 + 1e-6);
    }

    [Fact]
    public void Value_CoversZeroToOne()
    {
        var r = new GameRandom(5);
        // Each starts at the opposite end so that draws can only move it outwards. With 200,000
        // draws, about 20 are expected within 0.0001 of either end.
        float min = 1, max = 0;
        for (var i = 0; i < 200_000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 1e-4f && max > 1 - 1e-4f);
    }

    [Fact]
    public void GeometricDraws_HaveTheirShapeAndAreUniform()
    {
        const int n = 40_000;
        var r = new GameRandom(9);
        Vector2 circleSum = default;
        Vector3 onSum = default, rotatedSum = default;
        int circleInner = 0, ballInner = 0;
        for (var i = 0; i < n; i++)
        {
            // Each read of the property is a new draw, so the point is held in a local for all its
            // checks.
            var c = r.InsideUnitCircle;
            Assert.True(c.Length() <= 1.00001f);
            circleSum += c;
            if (c.Length() < 0.5f)
                circleInner++;

            var s = r.OnUnitSphere;
            Assert.Equal(1f, s.Length(), 1e-4f);
            onSum += s;

            var b = r.InsideUnitSphere;
            Assert.True(b.Length() <= 1.00001f);
            if (b.Length() < 0.5f)
                ballInner++;

            var q = r.Rotation;
            Assert.Equal(1f, q.Length(), 1e-4f);
            // Turning one fixed axis by each rotation gives points on the sphere, whose average
            // nears zero if the rotations favour no direction.
            rotatedSum += Vector3.Transform(Vector3.UnitZ, q);
        }
        // Uniform by area/volume: a quarter of the disc and an eighth of the ball lie within radius 0.5.
        Assert.Equal(0.25, circleInner / (double)n, 0.01);
        Assert.Equal(0.125, ballInner / (double)n, 0.01);
        // No preferred direction.
        Assert.True((circleSum / n).Length() < 0.02f);
        Assert.True((onSum / n).Length() < 0.02f);
        Assert.True((rotatedSum / n).Length() < 0.02f);
    }

    [Fact]
    public void ColorHSV_StaysInItsRanges()
    {
        var r = new GameRandom(2);
        for (var i = 0; i < 1000; i++)
        {
            // Zero saturation makes the three channels equal to the value, whatever the hue. With
            // no alpha range given, alpha is 1.
            var gray = r.ColorHSV(0f, 1f, 0f, 0f, 0.2f, 0.4f);
            Assert.Equal(gray.r, gray.g);
            Assert.Equal(gray.g, gray.b);
            Assert.InRange(gray.r, 0.2f, 0.4f);
            Assert.Equal(1f, gray.a);

            var c = r.ColorHSV(0f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0.6f);
            Assert.Equal(1f, MathF.Max(c.r, MathF.Max(c.g, c.b)), 1e-6f); // full value
            Assert.Equal(0f, MathF.Min(c.r, MathF.Min(c.g, c.b)), 1e-6f); // full saturation
            Assert.InRange(c.a, 0.5f, 0.6f);
        }
    }
}
