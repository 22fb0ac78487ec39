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
