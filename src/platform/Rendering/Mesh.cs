using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, up to eight uv streams, colours and triangles.
/// The desktop host uploads it and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public const int UvStreamCount = 8;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private readonly Vector2[][] _uv = new Vector2[UvStreamCount][];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private readonly List<(string name, Vector3[] deltas)> _blendShapes = new();

    public Mesh(string name = "Mesh")
    {
        Name = name;
        for (var i = 0; i < UvStreamCount; i++)
            _uv[i] = [];
    }

    public string Name { get; set; }

    /// <summary>Increases on every change of the data, so renderers know when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh changes every frame (the desktop keeps a dynamic buffer for it).</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > ushort.MaxValue + 1)
                throw new InvalidOperationException($"mesh '{Name}' has {_vertices.Length} vertices, too many for 16-bit indices");
            _indexFormat = value;
            Version++;
        }
    }

    /// <summary>Positions. Setting them with a different count than the other streams clears nothing; keep streams the same length.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            if (_indexFormat == IndexFormat.UInt16 && value.Length > ushort.MaxValue + 1)
                throw new InvalidOperationException($"mesh '{Name}': {value.Length} vertices need 32-bit indices");
            _vertices = value;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            Version++;
        }
    }

    public Vector2[] Uv
    {
        get => _uv[0];
        set => SetUVs(0, value);
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Version++;
        }
    }

    /// <summary>Triangle list, three indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0)
                throw new ArgumentException($"triangle list length {value.Length} is not a multiple of 3", nameof(value));
            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is outside the {_vertices.Length} vertices of mesh '{Name}'");
            }
            _triangles = value;
            Version++;
        }
    }

    /// <summary>Uv stream <paramref name="channel"/> (0 = uv, 1 = uv2, ... 7 = uv8).</summary>
    public Vector2[] GetUVs(int channel) => _uv[CheckChannel(channel)];

    public void SetUVs(int channel, Vector2[] uvs)
    {
        _uv[CheckChannel(channel)] = uvs;
        Version++;
    }

    /// <summary>Writes positions into the existing array without reallocating (same vertex count), for meshes updated every frame.</summary>
    public void WriteVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (positions.Length != _vertices.Length)
            _vertices = new Vector3[positions.Length];
        if (normals.Length != _normals.Length)
            _normals = new Vector3[normals.Length];
        positions.CopyTo(_vertices);
        normals.CopyTo(_normals);
        Version++;
    }

    /// <summary>Shapes a skinned renderer blends in by weight (see <see cref="SkinnedMeshRenderer.SetBlendShapeWeight"/>).</summary>
    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Adds a shape: one position offset per vertex, applied in full at weight 100. Returns its index.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"mesh '{Name}': blend shape '{name}' has {deltaVertices.Length} offsets for {_vertices.Length} vertices", nameof(deltaVertices));
        if (GetBlendShapeIndex(name) >= 0)
            throw new ArgumentException($"mesh '{Name}' already has a blend shape '{name}'", nameof(name));
        _blendShapes.Add((name, deltaVertices));
        Version++;
        return _blendShapes.Count - 1;
    }

    public string GetBlendShapeName(int index) => _blendShapes[CheckShape(index)].name;

    /// <summary>Index of the shape called <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (var i = 0; i < _blendShapes.Count; i++)
        {
            if (_blendShapes[i].name == name)
                return i;
        }
        return -1;
    }

    public ReadOnlySpan<Vector3> GetBlendShapeDeltas(int index) => _blendShapes[CheckShape(index)].deltas;

    internal int CheckShape(int index) =>
        index >= 0 && index < _blendShapes.Count
            ? index
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"mesh '{Name}' has {_blendShapes.Count} blend shapes");

    /// <summary>Marks the data as changed after writing into the arrays directly.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _triangles = [];
        for (var i = 0; i < UvStreamCount; i++)
            _uv[i] = [];
        _blendShapes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>A deep copy: every stream, the triangles, bounds and index format (for a holder's own mesh instance).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _indexFormat = _indexFormat,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            IsDynamic = IsDynamic,
            Bounds = Bounds,
        };
        for (var i = 0; i < UvStreamCount; i++)
            m._uv[i] = (Vector2[])_uv[i].Clone();
        foreach (var (shape, deltas) in _blendShapes)
            m._blendShapes.Add((shape, (Vector3[])deltas.Clone()));
        return m;
    }

    private static int CheckChannel(int channel) =>
        channel is >= 0 and < UvStreamCount ? channel : throw new ArgumentOutOfRangeException(nameof(channel), $"uv channel {channel} is not in 0..7");

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {_triangles.Length / 3} triangles)";
}
