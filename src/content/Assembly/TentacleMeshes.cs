/*
 * Builds the arrays of a tapered tube and packs them into a mesh. SideTentacle lays rings of
 * vertices from the thick end to the tip, takes the size of a ring from Radius and the indices
 * from TubeTriangles. Both loops rely on the same layout, where step s of ring r sits at r *
 * (Segments + 1) + s, so a change to one has to be made in the other. The class holds no state.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>Tentacle meshes: a tapered, two-tone tube along +x with a row of suckers underneath.</summary>
public static class TentacleMeshes
{
    public const int Segments = 20;

    /// <summary>A side tentacle modelled along +x, from x = 0 (thick end) to <paramref name="length"/> (tip).</summary>
    public static Mesh SideTentacle(float length, float baseRadius, float tipRadius, Color top, Color belly, int rings = 96)
    {
        // A ring has one vertex more than its segments, because the last repeats the first to
        // close the seam. With 96 rings that makes 97 * 21 = 2037 vertices.
        var count = (rings + 1) * (Segments + 1);
        var p = new Vector3[count];
        var n = new Vector3[count];
        var c = new Color[count];
        for (var r = 0; r <= rings; r++)
        {
            var t = r / (float)rings;
            var x = t * length;
            var radius = Radius(t, baseRadius, tipRadius);
            for (var s = 0; s <= Segments; s++)
            {
                // Step 0 points up (+y), step 5 towards +z and step 10 straight down.
                var a = MathF.Tau * s / Segments;
                var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                var i = r * (Segments + 1) + s;
                var under = -dir.Y; // 1 on the underside
                // With 20 segments the first test passes steps 7 to 13, a strip along the belly.
                // The sine breaks that strip into separate suckers, repeating about 9.5 times over
                // the length.
                var sucker = under > 0.55f && MathF.Sin(t * 60f) > 0.35f;
                var bump = sucker ? 1.08f : 1f;
                p[i] = new Vector3(x, 0f, 0f) + dir * radius * bump;
                n[i] = dir;
                // The blend is fully belly colour from under = 0.625 upwards and fully top colour
                // below about -0.21, so the change happens on the flanks.
                c[i] = sucker ? Color.FromHex("#FFD6E2") : Color.Lerp(top, belly, MathUtil.Clamp01(under * 1.2f + 0.25f));
            }
        }
        var mesh = new Mesh("SideTentacle") { IsDynamic = false };
        mesh.Vertices = p;
        mesh.Normals = n;
        mesh.Colors = c;
        mesh.Uv = new Vector2[count];
        mesh.Triangles = TubeTriangles(rings);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Gives baseRadius at t = 0 and tipRadius at t = 1. The exponent below 1 keeps the middle
    /// thicker than a straight cone: at t = 0.5 about 0.57 of the difference is left. Keep t at 1
    /// or less, since a negative base would give NaN.
    /// </summary>
    public static float Radius(float t, float baseRadius, float tipRadius) =>
        tipRadius + (baseRadius - tipRadius) * MathF.Pow(1f - t, 0.8f);

    /// <summary>Triangles of a tube of <paramref name="rings"/>+1 rings of <see cref="Segments"/>+1 vertices, facing outward.</summary>
    public static int[] TubeTriangles(int rings)
    {
        var tris = new int[rings * Segments * 6];
        var k = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                // Vertex b lies straight across from a on the next ring. The first quad has a = 0
                // and b = 21, giving triangles 0, 1, 21 and 1, 22, 21; swapping two indices would
                // turn the face inside out.
                var a = r * (Segments + 1) + s;
                var b = a + Segments + 1;
                tris[k++] = a;
                tris[k++] = a + 1;
                tris[k++] = b;
                tris[k++] = a + 1;
                tris[k++] = b + 1;
                tris[k++] = b;
            }
        }
        return tris;
    }
}
