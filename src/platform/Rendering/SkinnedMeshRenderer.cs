using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by a chain of bone nodes (the host skins it; bones are optional). Its
/// bounds are placed by the root bone when there is one.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Bounds? _localBounds;
    private float[] _blendWeights = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>Bone nodes, in the order of the mesh's bone indices.</summary>
    public List<Node> Bones { get; } = new();

    public Node? RootBone { get; set; }

    /// <summary>Bounds relative to the root bone; defaults to the mesh's bounds.</summary>
    public override Bounds LocalBounds => _localBounds ?? SharedMesh?.Bounds ?? default;

    public override Mesh? RenderMesh => SharedMesh;

    protected override Node BoundsSpace => RootBone ?? Node;

    /// <summary>Weight of the mesh's blend shape <paramref name="index"/> (0 = none of it, 100 = all of it).</summary>
    public float GetBlendShapeWeight(int index)
    {
        var i = CheckShape(index);
        return i < _blendWeights.Length ? _blendWeights[i] : 0f;
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        var i = CheckShape(index);
        if (i >= _blendWeights.Length)
            Array.Resize(ref _blendWeights, SharedMesh!.BlendShapeCount);
        _blendWeights[i] = weight;
    }

    /// <summary>The mesh's positions with every weighted blend shape added (what the host draws before skinning).</summary>
    public void GetBlendedVertices(Span<Vector3> positions)
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException($"SkinnedMeshRenderer on '{Name}' has no mesh");
        var rest = mesh.Vertices;
        if (positions.Length < rest.Length)
            throw new ArgumentException($"room for {positions.Length} positions, the mesh has {rest.Length}", nameof(positions));
        rest.CopyTo(positions);
        var shapes = Math.Min(mesh.BlendShapeCount, _blendWeights.Length);
        for (var s = 0; s < shapes; s++)
        {
            var w = _blendWeights[s] / 100f;
            if (w == 0f)
                continue;
            var deltas = mesh.GetBlendShapeDeltas(s);
            var n = Math.Min(deltas.Length, rest.Length);
            for (var v = 0; v < n; v++)
                positions[v] += deltas[v] * w;
        }
    }

    private int CheckShape(int index) =>
        (SharedMesh ?? throw new InvalidOperationException($"SkinnedMeshRenderer on '{Name}' has no mesh, so no blend shape {index}")).CheckShape(index);

    /// <summary>Overrides the bounds (a bent tentacle reaches beyond its rest mesh); null returns to the mesh's.</summary>
    public void SetLocalBounds(Bounds? bounds) => _localBounds = bounds;
}
