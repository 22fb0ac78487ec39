/*
 * Checks the orientation and blending of a single curve sample. Its rotation must carry +z onto
 * the tangent and +y onto the up vector, after that vector has been rolled and made perpendicular
 * to the tangent. The first test rebuilds this frame independently with vector arithmetic, the
 * second pins down the direction of roll, and the third covers interpolation between two samples.
 */
using System.Numerics;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Splines;

public class CurveSampleTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, 0f)] // up not perpendicular: its perpendicular part counts
    [InlineData(0f, 0f, 1f, 0f, 2f, 0.5f, 30f)]
    [InlineData(0.3f, -0.2f, 0.9f, 0f, 1f, 0f, -75f)]
    public void RotationLooksAlongTangentWithRolledUp(float tx, float ty, float tz, float ux, float uy, float uz, float roll)
    {
        // The tangent is given unit length here, while up is passed on as it is, so the rows also
        // cover an up vector that is tilted or longer than 1.
        var tangent = Vector3.Normalize(new Vector3(tx, ty, tz));
        var up = new Vector3(ux, uy, uz);
        var sample = new CurveSample(Vector3.Zero, tangent, up, Vector2.One, roll, 0f, 0f, null);

        var q = sample.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var sampleUp = Vector3.Transform(Vector3.UnitY, q);

        Approx.Near(tangent, forward, 1e-5f);
        // Up must be square to the tangent even when the input up was not.
        Assert.Equal(0f, Vector3.Dot(sampleUp, tangent), 1e-5f);
        // The up axis is the rolled up vector with its tangent part removed.
        var rolled = Vector3.Transform(up, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f));
        // Subtracting the part along the tangent and normalizing leaves the only direction the up
        // axis may have. For tangent (1, 1, 0)/√2 and up (0, 1, 0) that is (−1, 1, 0)/√2.
        var perpendicular = Vector3.Normalize(rolled - Vector3.Dot(rolled, tangent) * tangent);
        Approx.Near(perpendicular, sampleUp, 1e-5f);
    }

    [Fact]
    public void RollTurnsTheUpAxisAboutWorldZ()
    {
        // Looking along +z, a roll of 90° turns +y up onto −x.
        var sample = new CurveSample(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector2.One, 90f, 0f, 0f, null);

        Approx.Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, sample.Rotation), 1e-5f);
        // Checking a second axis rules out a mirrored frame, which the up axis alone would not
        // reveal.
        Approx.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, sample.Rotation), 1e-5f);
    }

    [Fact]
    public void LerpBlendsEveryValue()
    {
        var a = new CurveSample(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector2(1, 1), 0f, 0f, 0f, null);
        var b = new CurveSample(new Vector3(2, 4, 0), Vector3.UnitY, Vector3.UnitZ, new Vector2(3, 5), 90f, 10f, 1f, null);

        var mid = CurveSample.Lerp(a, b, 0.5f);

        Assert.Equal(new Vector3(1, 2, 0), mid.location);
        // The plain average (0.5, 0.5, 0) is shorter than 1, so the tangent is normalized again
        // after blending.
        Approx.Near(Vector3.Normalize(new Vector3(1, 1, 0)), mid.tangent, 1e-5f);
        // Unlike the tangent, up keeps its blended length.
        Assert.Equal(new Vector3(0, 0.5f, 0.5f), mid.up);
        Assert.Equal(new Vector2(2, 3), mid.scale);
        Assert.Equal(45f, mid.roll);
        Assert.Equal(5f, mid.distanceInCurve);
        Assert.Equal(0.5f, mid.timeInCurve);
    }
}
