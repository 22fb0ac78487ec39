using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// Something the host draws with materials. Materials are shared by default; reading
/// <see cref="Material"/> (or <see cref="Materials"/>) gives this renderer its own copy the first time,
/// so a tint on one soldier does not repaint them all. A disabled renderer is not drawn.
/// Subclasses that override OnEnable/OnDisable call the base so the renderer stays registered.
/// </summary>
public abstract class Renderer : Behaviour
{
    private readonly List<Material?> _materials = new(1);
    private readonly List<bool> _owned = new(1);

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own first material: a copy of the shared one made on first access, then kept.</summary>
    public Material? Material
    {
        get => Instance(0);
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>Copy of the material list (shared references).</summary>
    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials.Clear();
            _owned.Clear();
            foreach (var m in value)
            {
                _materials.Add(m);
                _owned.Add(false);
            }
        }
    }

    /// <summary>Copy of the material list after giving every slot this renderer's own instance.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Count; i++)
                Instance(i);
            return [.. _materials];
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials.Clear();
            _owned.Clear();
            foreach (var m in value)
            {
                _materials.Add(m);
                _owned.Add(true);
            }
        }
    }

    public int MaterialCount => _materials.Count;

    /// <summary>Allocation-free access for hosts walking the materials every frame.</summary>
    public Material? GetSharedMaterial(int index) => _materials[index];

    /// <summary>Casts the blob shadow the desktop draws under lit objects.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Layer-independent draw order among transparent renderers; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh the host draws, if any.</summary>
    public virtual Mesh? RenderMesh => null;

    /// <summary>Bounds in the space of <see cref="BoundsSpace"/> (by default the mesh's own bounds).</summary>
    public virtual Bounds LocalBounds => RenderMesh?.Bounds ?? default;

    /// <summary>The node whose matrix places <see cref="LocalBounds"/> in the world.</summary>
    protected virtual Node BoundsSpace => Node;

    /// <summary>World-space box around the local bounds, as placed by the node.</summary>
    public Bounds Bounds => Transform(LocalBounds, BoundsSpace.LocalToWorldMatrix);

    /// <summary>The axis-aligned box enclosing <paramref name="local"/> after <paramref name="m"/>.</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Each world extent is the sum of the absolute projections of the local extents.
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(center, new Vector3(ex, ey, ez));
    }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    private Material? Instance(int slot)
    {
        if (slot >= _materials.Count)
            return null;
        var m = _materials[slot];
        if (m == null || _owned[slot])
            return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }

    private void SetSlot(int slot, Material? m, bool owned)
    {
        if (_materials.Count == 0)
        {
            _materials.Add(m);
            _owned.Add(owned);
            return;
        }
        _materials[slot] = m;
        _owned[slot] = owned;
    }
}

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
