namespace Kraken.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshHolder? _holder;

    public override Mesh? RenderMesh
    {
        get
        {
            if (_holder == null || !_holder.IsAlive)
                _holder = GetComponent<MeshHolder>();
            return _holder?.SharedMesh;
        }
    }
}
