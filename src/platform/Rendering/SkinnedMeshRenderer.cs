namespace Kraken.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by a chain of bone nodes (the host skins it; bones are optional). Its
/// bounds are placed by the root bone when there is one.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Bounds? _localBounds;

    public Mesh? SharedMesh { get; set; }

    /// <summary>Bone nodes, in the order of the mesh's bone indices.</summary>
    public List<Node> Bones { get; } = new();

    public Node? RootBone { get; set; }

    /// <summary>Bounds relative to the root bone; defaults to the mesh's bounds.</summary>
    public override Bounds LocalBounds => _localBounds ?? SharedMesh?.Bounds ?? default;

    public override Mesh? RenderMesh => SharedMesh;

    protected override Node BoundsSpace => RootBone ?? Node;

    /// <summary>Overrides the bounds (a bent tentacle reaches beyond its rest mesh); null returns to the mesh's.</summary>
    public void SetLocalBounds(Bounds? bounds) => _localBounds = bounds;
}
