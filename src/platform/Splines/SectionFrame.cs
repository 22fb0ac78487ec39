using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// The bend at one path sample as a linear map: where the origin of a cross-section goes and where the
/// source's axes point. Every vertex of a cross-section shares its sample, so the trigonometry of
/// <see cref="MeshBending.Bend(in MeshVertex, ref CurveSample, out Vector3, out Vector3)"/> is paid once
/// per section and each vertex costs a few multiply-adds.
/// </summary>
/// <remarks>
/// The axes are those of the same rotation (the sample's frame, the quarter turn, the roll), built from
/// the frame's basis vectors rather than through quaternions: equal up to float rounding.
/// </remarks>
public readonly struct SectionFrame
{
    /// <summary>Where the section's origin lands: the sample's location.</summary>
    public readonly Vector3 Location;

    /// <summary>The images of the source's unit axes (the normals' map).</summary>
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;

    /// <summary>The images of unit y and z with the sample's crossed scale applied (the positions' map).</summary>
    public readonly Vector3 ScaledY;
    public readonly Vector3 ScaledZ;

    /// <summary>The frame of <paramref name="sample"/>.</summary>
    public SectionFrame(in CurveSample sample)
    {
        var (sin, cos) = MathF.SinCos(sample.roll * MathUtil.Deg2Rad);
        // The sample's frame (see CurveSample.Rotation): forward along the tangent, up from the up
        // vector turned by the roll about world z and made perpendicular, right completing the basis.
        Vector3 right, up, forward;
        if (sample.tangent.LengthSquared() < 1e-12f)
        {
            (right, up, forward) = (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        }
        else
        {
            var u = sample.up;
            var rolledUp = new Vector3(u.X * cos - u.Y * sin, u.X * sin + u.Y * cos, u.Z);
            forward = Vector3.Normalize(sample.tangent);
            right = Vector3.Cross(rolledUp, forward);
            if (right.LengthSquared() < 1e-12f)
                right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
            right = Vector3.Normalize(right);
            up = Vector3.Cross(forward, right);
        }
        Location = sample.location;
        // The quarter turn puts the source's x (its length) on forward; the roll about x then turns y
        // and z within the right-up plane.
        AxisX = forward;
        AxisY = up * cos - right * sin;
        AxisZ = -(right * cos + up * sin);
        // The 2-vector scale is crossed: scale.x is the cross-section's width (z), scale.y its height (y).
        ScaledY = AxisY * sample.scale.Y;
        ScaledZ = AxisZ * sample.scale.X;
    }

    /// <summary>The bent position and normal of <paramref name="vertex"/> (its x only chose the section).</summary>
    public void Bend(in MeshVertex vertex, out Vector3 position, out Vector3 normal)
    {
        position = Location + ScaledY * vertex.position.Y + ScaledZ * vertex.position.Z;
        var n = vertex.normal;
        normal = AxisX * n.X + AxisY * n.Y + AxisZ * n.Z;
    }
}
