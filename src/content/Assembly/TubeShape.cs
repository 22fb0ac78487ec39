
namespace Kraken.Content.Assembly;

/// <summary>The shape of a centre tentacle's tube: its taper and its ring triangles.</summary>
public static class TubeShape
{
    public const int Segments = 20;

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
