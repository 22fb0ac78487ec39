using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Art;

/// <summary>
/// Collects vertices (position, normal, uv, colour) and triangles, then makes one <see cref="Mesh"/>.
/// Everything added goes through <see cref="Transform"/> (use <see cref="Push(Matrix4x4)"/> for nested parts), so
/// a part is modelled around its own origin and placed where it belongs; many parts of one material
/// end up in one mesh and one draw call.
/// </summary>
/// <remarks>
/// Winding: a triangle (a, b, c) faces the way of cross(b − a, c − a), the same rule as
/// <see cref="Mesh.RecalculateNormals"/>; every shape here winds its triangles so that this points
/// out of the surface, and gives normals that agree.
/// </remarks>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalTransform = Matrix4x4.Identity;
    private bool _mirrors;

    public int VertexCount => _positions.Count;

    /// <summary>
    /// Bevels narrower than this are left off (the box stays square). Seen from the game's camera a
    /// chamfer of a few hundredths of a unit is under a pixel, yet it costs a box 32 more triangles.
    /// </summary>
    public float MinBevel { get; init; }

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>Applied to every vertex added from now on (normals by its inverse transpose).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            if (!Matrix4x4.Invert(value, out var inverse))
                throw new ArgumentException("the transform cannot be inverted (a zero scale?)", nameof(value));
            _normalTransform = Matrix4x4.Transpose(inverse);
            _mirrors = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Multiplies <paramref name="local"/> in front of the current transform until the returned scope is disposed.</summary>
    public TransformScope Push(Matrix4x4 local)
    {
        var previous = _transform;
        Transform = local * previous;
        return new TransformScope(this, previous);
    }

    public TransformScope Push(Vector3 translation) => Push(Matrix4x4.CreateTranslation(translation));

    public TransformScope Push(Vector3 translation, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    public TransformScope Push(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    /// <summary>Adds one vertex (through the transform) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalTransform);
        var len = n.Length();
        _normals.Add(len > 1e-8f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle facing cross(b − a, c − a) in the modelling space (a mirroring transform keeps it facing out).</summary>
    public void Triangle(int a, int b, int c)
    {
        _triangles.Add(a);
        if (_mirrors)
        {
            _triangles.Add(c);
            _triangles.Add(b);
        }
        else
        {
            _triangles.Add(b);
            _triangles.Add(c);
        }
    }

    /// <summary>Two triangles a-b-c and a-c-d of a quad whose corners go round in order.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Colour of an added vertex (for shading passes after building).</summary>
    public Color GetColor(int index) => _colors[index];

    public void SetColor(int index, Color color) => _colors[index] = color;

    /// <summary>Position of an added vertex, after the transform.</summary>
    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>
    /// Darkens the vertices from <paramref name="firstVertex"/> on by height: full colour at
    /// <paramref name="top"/> and above, <paramref name="darkest"/> times the colour at <paramref name="bottom"/>
    /// (a cheap baked occlusion that grounds objects).
    /// </summary>
    public void ShadeByHeight(int firstVertex, float bottom, float top, float darkest)
    {
        for (var i = firstVertex; i < _positions.Count; i++)
        {
            var t = MathUtil.InverseLerp(bottom, top, _positions[i].Y);
            var k = darkest + (1f - darkest) * t;
            var c = _colors[i];
            _colors[i] = new Color(c.r * k, c.g * k, c.b * k, c.a);
        }
    }

    /// <summary>Copies a finished mesh in, through <paramref name="placement"/> and the current transform, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var _ = Push(placement);
        var first = VertexCount;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var k = tint ?? Color.White;
        for (var i = 0; i < v.Length; i++)
        {
            Vertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, (i < col.Length ? col[i] : Color.White) * k,
                i < uv.Length ? uv[i] : default);
        }
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
            Triangle(first + t[i], first + t[i + 1], first + t[i + 2]);
    }

    public void Append(MeshBuilder other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var first = VertexCount;
        for (var i = 0; i < other._positions.Count; i++)
            Vertex(other._positions[i], other._normals[i], other._colors[i], other._uvs[i]);
        for (var i = 0; i + 2 < other._triangles.Count; i += 3)
            Triangle(first + other._triangles[i], first + other._triangles[i + 1], first + other._triangles[i + 2]);
    }

    /// <summary>
    /// Replaces the normals of the vertices from <paramref name="firstVertex"/> on with the area-weighted
    /// sum of the faces from triangle index <paramref name="firstIndex"/> on that use them (smooth shading
    /// of one part, leaving the hard edges between parts).
    /// </summary>
    public void SmoothNormals(int firstVertex, int firstIndex)
    {
        var sums = new Vector3[_positions.Count - firstVertex];
        for (var t = firstIndex; t + 2 < _triangles.Count; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (a >= firstVertex)
                sums[a - firstVertex] += face;
            if (b >= firstVertex)
                sums[b - firstVertex] += face;
            if (c >= firstVertex)
                sums[c - firstVertex] += face;
        }
        for (var i = 0; i < sums.Length; i++)
        {
            if (sums[i].LengthSquared() > 1e-16f)
                _normals[firstVertex + i] = Vector3.Normalize(sums[i]);
        }
    }

    /// <summary>The mesh of everything added (32-bit indices when there are too many vertices for 16).</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        if (_positions.Count > ushort.MaxValue + 1)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = [.. _positions];
        mesh.Normals = [.. _normals];
        mesh.Uv = [.. _uvs];
        mesh.Colors = [.. _colors];
        mesh.Triangles = [.. _triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _triangles.Clear();
        Transform = Matrix4x4.Identity;
    }

    /// <summary>Restores the builder's transform when disposed.</summary>
    public readonly struct TransformScope : IDisposable
    {
        private readonly MeshBuilder _builder;
        private readonly Matrix4x4 _previous;

        internal TransformScope(MeshBuilder builder, Matrix4x4 previous)
        {
            _builder = builder;
            _previous = previous;
        }

        public void Dispose() => _builder.Transform = _previous;
    }
}
