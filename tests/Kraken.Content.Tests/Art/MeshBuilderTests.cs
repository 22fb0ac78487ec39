/*
 * Checks that MeshBuilder makes valid, outward-facing geometry and keeps its transform stack in
 * order. Shape builds a closed solid from a name, and the theory runs each name in ClosedShapes
 * through the measures of MeshChecks. Tubes and tori are measured against their own centre line
 * instead, since no single centre point tells outside from inside for them. The remaining tests
 * cover nested transforms, appending a tinted mesh, wide indices and refused input.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Tests.Art;

public class MeshBuilderTests
{
    private static readonly Color Paint = new(0.8f, 0.4f, 0.2f);

    /// <summary>
    /// Each name selects a case in Shape; "rotated capsule" has no case of its own and is built by
    /// the default branch, as any unknown name would be.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "bevel box", "sphere", "ellipsoid", "cylinder", "cone", "capsule", "lathe", "puffy", "mirrored box", "rotated capsule" };

    private static Mesh Shape(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box":
                b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 0.5f), Paint);
                break;
            case "bevel box":
                b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 0.5f), Paint, 0.1f, top: Color.White);
                break;
            case "sphere":
                b.Sphere(new Vector3(1f, 2f, 3f), 0.7f, 16, 10, Paint);
                break;
            case "ellipsoid":
                b.Sphere(new Vector3(1f, 2f, 3f), new Vector3(2f, 0.5f, 1f), 16, 10, Paint);
                break;
            case "cylinder":
                b.Cylinder(new Vector3(1f, 2f, 3f), new Vector3(1.5f, 4f, 3.2f), 0.5f, 0.5f, 12, Paint);
                break;
            case "cone":
                b.Cylinder(new Vector3(1f, 2f, 3f), new Vector3(1f, 4f, 3f), 0.8f, 0f, 12, Paint);
                break;
            case "capsule":
                b.Capsule(new Vector3(1f, 2f, 3f), new Vector3(1f, 3f, 3f), 0.4f, 12, 4, Paint);
                break;
            case "lathe":
                // The profile starts and ends at x = 0, on the axis, which closes the solid at
                // both ends.
                b.Lathe(new Vector3(1f, 2f, 3f), Vector3.UnitY, [new(0f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0.7f, 0.6f), new(0.4f, 1.2f), new(0f, 1.3f)], 14, _ => Paint);
                break;
            case "puffy":
            {
                var outline = new List<Vector2>();
                // Walks an ellipse round (1, 2) counter-clockwise in 20 steps, with half-axes 1
                // and 0.6. Step 5 is a quarter turn and gives (1, 2.6).
                for (var i = 0; i < 20; i++)
                    outline.Add(new Vector2(MathF.Cos(MathF.Tau * i / 20f), 0.6f * MathF.Sin(MathF.Tau * i / 20f)) + new Vector2(1f, 2f));
                // The outline has only x and y, so the pushed translation supplies z = 3 and
                // brings the shape to the same place as the others.
                using (b.Push(Matrix4x4.CreateTranslation(0f, 0f, 3f)))
                    b.Puffy(outline, 0.3f, 6, _ => Paint);
                break;
            }
            case "mirrored box":
                // Mirroring one axis reverses the winding of triangles. The faces come out right
                // only if the builder allows for that, which is what this shape tests. The box at
                // x = -1 lands at x = 1.
                using (b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f)))
                    b.Box(new Vector3(-1f, 2f, 3f), new Vector3(2f, 1f, 0.5f), Paint, 0.1f);
                break;
            default:
                // System.Numerics applies the left matrix first, so the capsule is turned about
                // the origin and then moved.
                using (b.Push(Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(1f, 2f, 3f)))
                    b.Capsule(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.4f, 12, 4, Paint);
                break;
        }
        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreValidAndFaceOutwards(string name)
    {
        var mesh = Shape(name);
        MeshChecks.AssertValid(mesh);
        // The shapes stand away from the origin, so outward is measured from the middle of the
        // mesh's bounds.
        var center = mesh.Bounds.Center;
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.99f, $"{name}: faces and normals disagree");
        Assert.True(MeshChecks.FacesOutwardFrom(mesh, center) > 0.9f, $"{name}: faces point inwards ({MeshChecks.FacesOutwardFrom(mesh, center)}, normals {MeshChecks.OutwardFrom(mesh, center)})");
        Assert.True(MeshChecks.OutwardFrom(mesh, center) > 0.9f, $"{name}: normals point inwards");
    }

    [Fact]
    public void WindingMatchesTheMeshsOwnNormalRule()
    {
        // The engine computes normals as cross(b − a, c − a); ours must agree with what it would compute.
        var mesh = Shape("sphere");
        // A copy is taken first, because RecalculateNormals may write into the same array and the
        // comparison would then be of the array with itself.
        var ours = (Vector3[])mesh.Normals.Clone();
        mesh.RecalculateNormals();
        // For unit normals, a dot product above 0.9 means less than about 26 degrees between them.
        var agree = ours.Zip(mesh.Normals).Count(p => Vector3.Dot(p.First, p.Second) > 0.9f);
        Assert.True(agree > ours.Length * 0.95f, $"only {agree} of {ours.Length} normals agree with RecalculateNormals");
    }

    [Fact]
    public void TubeFacesAwayFromItsPath()
    {
        Vector3[] path = [new(1f, 2f, 3f), new(1f, 2.5f, 3.5f), new(1.2f, 3f, 4.5f), new(1.3f, 3.2f, 5.5f), new(2f, 3f, 6f)];
        var b = new MeshBuilder();
        // The radius function gives 0.3 at t = 0 and tapers to 0.1 at t = 1.
        b.Tube(path, t => 0.3f - 0.2f * t, 10, (_, _) => Paint);
        var mesh = b.ToMesh("tube");
        MeshChecks.AssertValid(mesh);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.99f);
        var outward = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var nearest = Nearest(path, p);
            // A vertex on the path itself has no direction away from it and is counted as good.
            // The small negative limit lets through normals at right angles to the offset, as on a
            // flat end.
            if (Vector3.Distance(p, nearest) < 1e-4f || Vector3.Dot(mesh.Normals[i], p - nearest) > -1e-3f)
                outward++;
        }
        Assert.True(outward > mesh.VertexCount * 0.97f, $"{outward} of {mesh.VertexCount} normals point away from the path");
    }

    /// <summary>
    /// Returns the point of the polyline closest to p by projecting p onto each segment and keeping
    /// the nearest result; on a tie the earlier one stays.
    /// </summary>
    private static Vector3 Nearest(Vector3[] path, Vector3 p)
    {
        var best = path[0];
        for (var i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var d = path[i] - a;
            // The clamp holds the projection within the segment. With a = (0, 0, 0), d = (2, 0, 0)
            // and p = (3, 1, 0) the quotient is 6 / 4 = 1.5, which becomes 1, the segment's end.
            var t = Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            var q = a + d * t;
            if (Vector3.DistanceSquared(q, p) < Vector3.DistanceSquared(best, p))
                best = q;
        }
        return best;
    }

    [Fact]
    public void TorusFacesAwayFromItsCoreCircle()
    {
        var b = new MeshBuilder();
        b.Torus(Vector3.Zero, 1f, 0.25f, 24, 10, Paint);
        var mesh = b.ToMesh("torus");
        MeshChecks.AssertValid(mesh);
        var outward = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            // The core circle has radius 1 in the xz plane, so dropping y and normalising gives
            // its nearest point. A vertex at (1.25, 0, 0) maps to (1, 0, 0), leaving an offset of
            // (0.25, 0, 0).
            var core = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
            if (Vector3.Dot(mesh.Normals[i], p - core) > 0f)
                outward++;
        }
        Assert.Equal(mesh.VertexCount, outward);
        Assert.True(MeshChecks.FacesAgreeWithNormals(mesh) > 0.99f);
    }

    [Fact]
    public void PushPlacesPartsAndPopsBack()
    {
        var b = new MeshBuilder();
        using (b.Push(new Vector3(5f, 0f, 0f), MathUtil.FromEuler(0f, 90f, 0f)))
        {
            b.Vertex(new Vector3(0f, 0f, 1f), Vector3.UnitZ, Paint);
            // The inner placement is read within the outer one: (0, 1, 0) lies on the yaw axis,
            // stays as it is under the turn and then moves by 5 to (5, 1, 0).
            using (b.Push(new Vector3(0f, 1f, 0f)))
                b.Vertex(Vector3.Zero, Vector3.UnitY, Paint);
        }
        b.Vertex(Vector3.One, Vector3.UnitY, Paint);
        // A positive yaw turns +z towards +x.
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 0f), b.GetPosition(0)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, 0f), b.GetPosition(1)) < 1e-5f);
        // Exact equality holds because both placements have been popped and this vertex passes
        // through unchanged.
        Assert.Equal(Vector3.One, b.GetPosition(2));
        var mesh = b.ToMesh("points");
        // Normals take the rotation but not the translation, so +z becomes +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, mesh.Normals[0]) < 1e-5f);
    }

    [Fact]
    public void AppendCopiesThroughThePlacementWithATint()
    {
        var part = new MeshBuilder();
        part.Box(Vector3.Zero, Vector3.One, Color.White);
        var partMesh = part.ToMesh("part");
        var b = new MeshBuilder();
        b.Append(partMesh, Matrix4x4.CreateTranslation(10f, 0f, 0f), new Color(0.5f, 0.25f, 1f));
        var merged = b.ToMesh("merged");
        Assert.Equal(partMesh.VertexCount, merged.VertexCount);
        // The builder was empty, so the appended indices need no offset and stay equal to the
        // part's.
        Assert.Equal(partMesh.Triangles, merged.Triangles);
        Assert.Equal(10f, merged.Bounds.Center.X, 3);
        // The part is white, so multiplying by the tint yields the tint itself.
        Assert.All(merged.Colors, c => Assert.Equal(new Color(0.5f, 0.25f, 1f), c));
    }

    [Fact]
    public void ManyVerticesSwitchToWideIndices()
    {
        var b = new MeshBuilder();
        // 300 × 300 makes 90000 vertices, more than the 65536 that a 16-bit index can address.
        b.Surface(300, 300, (r, c) => new Vector3(c, 0f, r), (_, _) => Paint, flip: true);
        var mesh = b.ToMesh("big");
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void BadInputIsRefused()
    {
        var b = new MeshBuilder();
        // A zero scale flattens everything to a point and has no inverse.
        Assert.Throws<ArgumentException>(() => b.Transform = Matrix4x4.CreateScale(0f));
        // A single row of points encloses no cells.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Surface(1, 4, (_, _) => Vector3.Zero, (_, _) => Paint));
        // Equal end points give the cylinder no axis.
        Assert.Throws<ArgumentException>(() => b.Cylinder(Vector3.One, Vector3.One, 1f, 1f, 8, Paint));
        Assert.Throws<ArgumentException>(() => b.Polygon([Vector3.Zero, Vector3.One], Vector3.UnitY, Paint));
    }
}
