namespace Kraken.Platform.Rendering;

/// <summary>Holds the mesh of an object for its <see cref="MeshRenderer"/> (and for colliders and benders that read it).</summary>
public sealed class MeshHolder : Component
{
    private Mesh? _mesh;
    private bool _owned;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _owned = false;
        }
    }

    /// <summary>
    /// This object's own mesh: on first read a copy of the shared mesh (or a new empty one), kept
    /// afterwards, so editing it changes no other object. Setting it makes the given mesh this object's own.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_owned && _mesh != null)
                return _mesh;
            _mesh = _mesh?.Clone(_mesh.Name + " Instance") ?? new Mesh(Name + " Mesh");
            _owned = true;
            return _mesh;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _mesh = value;
            _owned = true;
        }
    }
}
