/*
 * Checks that SourceMesh rotates, scales and then translates a mesh without changing the mesh it
 * was built from. The tests chain Rotate, Scale and Translate onto the result of Build, then read
 * the placed Vertices, Triangles, MinX and Length. Further tests cover triangle winding under
 * mirroring, equality, and that a placed value is not altered by calls made on it.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Splines;

public class SourceMeshTests
{
    /// <summary>
    /// Returns a new Mesh on each call; the equality test relies on this to get two meshes with
    /// equal content but different identity.
    /// </summary>
    private static Mesh Triangle() => new("Tri")
    {
        Vertices = [new(1, 0, 0), new(3, 0, 0), new(1, 2, 0)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ],
        Uv = [new(0, 0), new(1, 0), new(0, 1)],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void VerticesAreRotatedThenScaledThenTranslated()
    {
        var quarterAboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var source = SourceMesh.Build(Triangle())
            .Rotate(quarterAboutZ)
            .Scale(new Vector3(2, 3, 4))
            .Translate(new Vector3(5, 0, 0));

        var v = source.Vertices;
        // (1,0,0) → rotated (0,1,0) → scaled (0,3,0) → moved (5,3,0); scaling first would give (5,2,0).
        Assert.True(Vector3.Distance(new Vector3(5, 3, 0), v[0].position) < 1e-5f, v[0].position.ToString());
        // (3,0,0) → (0,3,0) → (0,9,0) → (5,9,0).
        Assert.True(Vector3.Distance(new Vector3(5, 9, 0), v[1].position) < 1e-5f, v[1].position.ToString());
        // (1,2,0) → (−2,1,0) → (−4,3,0) → (1,3,0).
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), v[2].position) < 1e-5f, v[2].position.ToString());
        // Normals turn and scale but do not move: (0,1,0) → (−1,0,0) → (−2,0,0).
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), v[0].normal) < 1e-5f, v[0].normal.ToString());
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), v[2].normal) < 1e-5f, v[2].normal.ToString());
        Assert.Equal(new Vector2(0, 1), v[2].uv);
        // The placed x values are 5, 5 and 1, so the extent along x starts at 1 and is 5 − 1 = 4
        // long; the unplaced mesh would give a length of 2.
        Assert.Equal(1f, source.MinX, 1e-5f);
        Assert.Equal(4f, source.Length, 1e-5f);
    }

    /// <summary>
    /// An odd number of negative factors mirrors the mesh and must flip its triangles; (1,−3,−1)
    /// has two, which amounts to a turn, so the order stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(-1f, 1f, 1f, true)]
    [InlineData(1f, 1f, -2f, true)]
    [InlineData(-1f, -1f, 1f, false)]
    [InlineData(1f, -3f, -1f, false)]
    [InlineData(-1f, -1f, -1f, true)]
    public void MirroringScalesReverseTheWinding(float x, float y, float z, bool reversed)
    {
        var mesh = SplineFixtures.Tube();
        var source = SourceMesh.Build(mesh).Scale(new Vector3(x, y, z));

        var triangles = source.Triangles;
        Assert.Equal(mesh.Triangles.Length, triangles.Length);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // Same corners, and the same cyclic order unless mirrored.
            Assert.Equal(new[] { a, b, c }.Order(), new[] { triangles[t], triangles[t + 1], triangles[t + 2] }.Order());
            // Starting from another corner does not change which way a triangle faces, so all
            // three cyclic shifts count as the same order.
            var sameOrder = (triangles[t], triangles[t + 1], triangles[t + 2]) == (a, b, c) ||
                            (triangles[t], triangles[t + 1], triangles[t + 2]) == (b, c, a) ||
                            (triangles[t], triangles[t + 1], triangles[t + 2]) == (c, a, b);
            Assert.Equal(!reversed, sameOrder);
        }
        Assert.Equal(new[] { 0, 6, 1 }, mesh.Triangles[..3]); // the mesh itself is left alone
    }

    [Fact]
    public void EqualityIsMeshInstanceAndPlacement()
    {
        var mesh = Triangle();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var a = SourceMesh.Build(mesh).Rotate(rotation).Scale(new Vector3(2, 2, 2));
        var b = SourceMesh.Build(mesh).Scale(new Vector3(2, 2, 2)).Rotate(rotation);

        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // A second mesh with identical content is a different instance, so the values differ.
        Assert.NotEqual(a, SourceMesh.Build(Triangle()).Rotate(rotation).Scale(new Vector3(2, 2, 2)));
        Assert.NotEqual(a, a.Translate(Vector3.UnitX));
        // Scale replaces the stored factor: multiplying (2,2,2) by one would have left the value
        // equal to a. Rotate with identity below shows the same for rotation.
        Assert.NotEqual(a, a.Scale(Vector3.One));
        Assert.NotEqual(a, a.Rotate(Quaternion.Identity));
        Assert.True(a != null);
        var original = SourceMesh.Build(mesh);
        // The result is discarded on purpose; the chain must leave original at its default
        // placement.
        _ = original.Rotate(rotation).Scale(Vector3.Zero).Translate(Vector3.One);
        Assert.Equal((Quaternion.Identity, Vector3.One, Vector3.Zero), (original.Rotation, original.Scaling, original.Translation));
        Assert.Throws<ArgumentNullException>(() => SourceMesh.Build(null!));
    }
}
