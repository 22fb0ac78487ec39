using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Game;

/// <summary>
/// Bakes the spline on its object into a two-row half-float texture for the bending material: row 0
/// holds world positions (w = 1), row 1 the orientation at each point, <c>resolution</c> samples evenly
/// spaced in spline time from the first node to the last.
/// </summary>
public class SplineTextureGenerator : Behaviour
{
    private const string POINTS_TEXTURE = "_PointsTex";
    private const string VERTEX_RANGE = "_VertexRange";

    // The vertex program moves the vertices far from the modelled shape, so the mesh gets bounds
    // that never cull it.
    private const float BOUNDS_SIZE = 1000f;

    /// <summary>Number of samples, the texture's width; at least 2.</summary>
    public int resolution = 64;

    /// <summary>Bake again every frame (for splines that move).</summary>
    public bool updateAtRuntime;

    /// <summary>The baked texture, owned by this component.</summary>
    public Texture2D? points;

    /// <summary>The renderer whose material receives the texture and the vertex range.</summary>
    public Renderer? r;

    private Spline? spline;

    protected override void Start()
    {
        spline = GetComponent<Spline>();
        Bake();
        if (r == null)
            return;
        var holder = r.GetComponent<MeshHolder>();
        if (holder == null)
            return;
        var mesh = holder.Mesh;
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(BOUNDS_SIZE * 0.5f));
        var vertices = mesh.Vertices;
        float minY = 0f, maxY = 0f;
        if (vertices.Length > 0)
        {
            minY = float.MaxValue;
            maxY = float.MinValue;
            foreach (var v in vertices)
            {
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }
        }
        r.Material?.SetVector(VERTEX_RANGE, new Vector4(minY, maxY, 0f, 0f));
    }

    protected override void Update()
    {
        r?.Material?.SetTexture(POINTS_TEXTURE, points);
        if (updateAtRuntime)
            Bake();
    }

    protected override void OnDestroy() => points = null;

    /// <summary>Samples the spline into <see cref="points"/> and hands the texture to the material.</summary>
    public void Bake()
    {
        if (resolution < 2)
        {
            Log.Warning("SplineTextureGenerator on '" + Name + "': resolution " + resolution + " is below 2; baking 2 samples", this);
            resolution = 2;
        }
        spline ??= GetComponent<Spline>();
        if (spline == null)
            return;
        if (points == null || points.Width != resolution)
        {
            points = new Texture2D(resolution, 2, TextureFormat.RGBAHalf, mipChain: false)
            {
                Name = Name + " points",
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
        }

        var node = spline.Node;
        var lastNode = spline.Nodes.Count - 1;
        for (var i = 0; i < resolution; i++)
        {
            var t = (float)(i * lastNode) / (resolution - 1);
            var sample = spline.GetSample(t);
            var position = node.TransformPoint(sample.location);
            points.SetPixel(i, 0, new Color(position.X, position.Y, position.Z, 1f));
            var look = MathUtil.LookRotation(node.TransformDirection(-sample.up), node.TransformDirection(sample.tangent));
            points.SetPixel(i, 1, new Color(look.X, look.Y, -look.Z, -look.W));
        }
        points.Apply();
        r?.Material?.SetTexture(POINTS_TEXTURE, points);
    }
}
