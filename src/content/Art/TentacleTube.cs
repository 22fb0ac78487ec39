using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.TailChain;

namespace Kraken.Content.Art;

/// <summary>
/// Draws a centre tentacle as a tapered, two-tone tube through the bones of a tail chain, rebuilt every
/// frame into one dynamic mesh on this object (its <see cref="MeshHolder"/> and <see cref="MeshRenderer"/>).
/// The tube runs through the bones on a smooth curve from <see cref="RootRadius"/> at the first bone to
/// <see cref="EndRadius"/> at the last, with rounded ends; suckers are pale bumps in two rows on the side
/// away from the first bone's up axis.
/// </summary>
/// <remarks>
/// Runs in LateUpdate. Add it after the <see cref="TailAnimator"/> (or on an object made after it) so it
/// reads the bones the animator placed in the same frame. All arrays are made when the bones are first
/// seen (or their count changes); a frame allocates nothing.
/// </remarks>
public sealed class TentacleTube : Behaviour
{
    private const int CapRings = 3;

    private IReadOnlyList<Node>? _bones;
    private TailAnimator? _tail;
    private Mesh? _mesh;
    private int _boneCount;
    private int _body;
    private int _rows;
    private int _sides;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector3[] _boneWorld = [];
    private Vector3[] _centers = [];
    private Vector3[] _tangents = [];
    private Vector3[] _ups = [];
    private float[] _radius = [];
    private float[] _slope = [];
    private float[] _bump = [];
    private float[] _cos = [];
    private float[] _sin = [];
    private float[] _capCos = [];
    private float[] _capSin = [];
    private float[] _along = [];
    private float _total;
    private Color[] _colors = [];
    private bool _neutral;

    /// <summary>The tail chain whose bones the tube follows.</summary>
    public TailAnimator? Tail
    {
        get => _tail;
        set
        {
            _tail = value;
            _boneCount = 0;
        }
    }

    /// <summary>Bones to follow without a tail animator (root first); ignored while <see cref="Tail"/> is set.</summary>
    public IReadOnlyList<Node>? Bones
    {
        get => _bones;
        set
        {
            _bones = value;
            _boneCount = 0;
        }
    }

    /// <summary>Radius at the first bone (the end the driver moves).</summary>
    public float RootRadius { get; set; } = 0.6f;

    /// <summary>Radius at the last bone.</summary>
    public float EndRadius { get; set; } = 0.1f;

    /// <summary>Vertices round the tube (set before the first frame).</summary>
    public int Sides { get; set; } = 14;

    /// <summary>Rings between two bones (set before the first frame).</summary>
    public int RingsPerBone { get; set; } = 5;

    public Palette Palette { get; set; } = Palettes.Classic;

    /// <summary>
    /// Draws the tube in the neutral form of its palette (see <see cref="KrakenSkins"/>), for a skin's
    /// colour or pattern to show through; false returns to the palette's colours.
    /// </summary>
    public bool Neutral
    {
        get => _neutral;
        set
        {
            if (value == _neutral)
                return;
            _neutral = value;
            if (_mesh == null)
                return;
            Paint();
            _mesh.Colors = _colors;
        }
    }

    /// <summary>The tube's mesh (dynamic), made with the arrays.</summary>
    public Mesh? Mesh => _mesh;

    public int VertexCount => _positions.Length;

    protected override void LateUpdate() => Rebuild();

    /// <summary>Writes the tube along the bones' present places into the mesh (allocating only when the bones change).</summary>
    public void Rebuild()
    {
        var bones = _tail != null ? _tail.Bones : _bones;
        if (bones == null || bones.Count < 2)
            return;
        if (_boneCount != bones.Count || _mesh == null)
            Configure(bones);
        var mesh = _mesh!;
        for (var i = 0; i < _boneCount; i++)
            _boneWorld[i] = bones[i].Position;
        var toLocal = Node.WorldToLocalMatrix;

        // Frames along the body: the first bone's up axis, carried down the tube without twisting.
        var up = Vector3.Zero;
        for (var r = 0; r < _body; r++)
        {
            var segment = Math.Min(r / RingsPerBone, _boneCount - 2);
            var t = (r - segment * RingsPerBone) / (float)RingsPerBone;
            var tangent = SampleTangent(segment, t);
            if (r == 0)
            {
                up = bones[0].Up;
                up -= tangent * Vector3.Dot(up, tangent);
                if (up.LengthSquared() < 1e-8f)
                    up = MeshBuilder.Perpendicular(tangent);
            }
            else
            {
                var carried = up - tangent * Vector3.Dot(up, tangent);
                if (carried.LengthSquared() > 1e-8f)
                    up = carried;
            }
            up = Vector3.Normalize(up);
            _centers[r] = Vector3.Transform(SamplePoint(segment, t), toLocal);
            _tangents[r] = Vector3.TransformNormal(tangent, toLocal);
            _ups[r] = Vector3.TransformNormal(up, toLocal);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var columns = _sides + 1;
        for (var k = 0; k < _rows; k++)
        {
            int r;
            float along, radial, lean;
            if (k < CapRings)
            {
                // Root dome: rings closing in behind the first bone.
                r = 0;
                var j = CapRings - k;
                along = -_radius[0] * _capSin[j];
                radial = _radius[0] * _capCos[j];
                lean = -_capSin[j];
            }
            else if (k < CapRings + _body)
            {
                r = k - CapRings;
                along = 0f;
                radial = _radius[r];
                lean = 0f;
            }
            else
            {
                r = _body - 1;
                var j = k - CapRings - _body + 1;
                along = _radius[r] * _capSin[j];
                radial = _radius[r] * _capCos[j];
                lean = _capSin[j];
            }
            var tl = _tangents[r];
            var ul = _ups[r];
            var rl = Vector3.Cross(ul, tl);
            var c = _centers[r] + tl * along;
            var slope = k >= CapRings && k < CapRings + _body ? _slope[r] : 0f;
            for (var s = 0; s < columns; s++)
            {
                var side = s % _sides;
                var dir = rl * _cos[side] + ul * _sin[side];
                var bump = k >= CapRings && k < CapRings + _body ? _bump[r * _sides + side] : 1f;
                var p = c + dir * (radial * bump);
                var index = k * columns + s;
                _positions[index] = p;
                _normals[index] = lean == 0f
                    ? Vector3.Normalize(dir - tl * slope)
                    : Vector3.Normalize(dir * MathF.Sqrt(MathF.Max(1f - lean * lean, 0f)) + tl * lean);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var rootPole = _rows * columns;
        var endPole = rootPole + 1;
        _positions[rootPole] = _centers[0] - _tangents[0] * _radius[0];
        _normals[rootPole] = -_tangents[0];
        _positions[endPole] = _centers[_body - 1] + _tangents[_body - 1] * _radius[_body - 1];
        _normals[endPole] = _tangents[_body - 1];
        min = Vector3.Min(min, Vector3.Min(_positions[rootPole], _positions[endPole]));
        max = Vector3.Max(max, Vector3.Max(_positions[rootPole], _positions[endPole]));
        mesh.MarkChanged();
        mesh.Bounds = Bounds.FromMinMax(min, max);
    }

    private void Configure(IReadOnlyList<Node> bones)
    {
        _boneCount = bones.Count;
        _sides = Math.Max(3, Sides);
        var perBone = Math.Max(1, RingsPerBone);
        RingsPerBone = perBone;
        _body = (_boneCount - 1) * perBone + 1;
        _rows = _body + 2 * CapRings;
        var columns = _sides + 1;
        var vertexCount = _rows * columns + 2;
        _positions = new Vector3[vertexCount];
        _normals = new Vector3[vertexCount];
        _boneWorld = new Vector3[_boneCount];
        _centers = new Vector3[_body];
        _tangents = new Vector3[_body];
        _ups = new Vector3[_body];
        _radius = new float[_body];
        _slope = new float[_body];
        _bump = new float[_body * _sides];
        _cos = new float[_sides];
        _sin = new float[_sides];
        for (var k = 0; k < _sides; k++)
        {
            var a = MathF.Tau * k / _sides;
            _cos[k] = MathF.Cos(a);
            _sin[k] = MathF.Sin(a);
        }
        _capCos = new float[CapRings + 1];
        _capSin = new float[CapRings + 1];
        for (var j = 0; j <= CapRings; j++)
        {
            var phi = MathF.PI / 2f * j / (CapRings + 1);
            _capCos[j] = MathF.Cos(phi);
            _capSin[j] = MathF.Sin(phi);
        }

        // Rest length along the chain, for the taper and its slope.
        var restLengths = new float[_boneCount];
        var total = 0f;
        for (var i = 1; i < _boneCount; i++)
        {
            restLengths[i] = _tail != null ? _tail.GetRestLength(i) : Vector3.Distance(bones[i].Position, bones[i - 1].Position);
            total += restLengths[i];
        }
        total = MathF.Max(total, 1e-4f);
        var along = new float[_body];
        for (var r = 0; r < _body; r++)
        {
            var segment = Math.Min(r / perBone, _boneCount - 2);
            var t = (r - segment * perBone) / (float)perBone;
            var before = 0f;
            for (var i = 1; i <= segment; i++)
                before += restLengths[i];
            along[r] = before + t * restLengths[segment + 1];
            var u = along[r] / total;
            // Eased towards the end, so the tube stays full for most of its length.
            _radius[r] = EndRadius + (RootRadius - EndRadius) * MathF.Pow(1f - u, 0.8f);
        }
        for (var r = 0; r < _body; r++)
        {
            var a = Math.Max(r - 1, 0);
            var b = Math.Min(r + 1, _body - 1);
            var ds = along[b] - along[a];
            _slope[r] = ds > 1e-6f ? (_radius[b] - _radius[a]) / ds : 0f;
        }

        // Bumps and uvs never change (uvs repeat a skin's pattern along the arm); colours change only
        // with the skin (see Paint).
        _along = along;
        _total = total;
        _colors = new Color[vertexCount];
        var uv = new Vector2[vertexCount];
        for (var k = 0; k < _rows; k++)
        {
            var r = Math.Clamp(k - CapRings, 0, _body - 1);
            var body = k >= CapRings && k < CapRings + _body;
            var u = along[r] / total;
            for (var s = 0; s <= _sides; s++)
            {
                var side = s % _sides;
                if (body && s < _sides)
                    _bump[r * _sides + side] = IsSucker(r, side, u) ? 1.12f : 1f;
                uv[k * columns + s] = new Vector2((float)s / _sides, along[r] / KrakenSkins.PatternTile);
            }
        }
        uv[_rows * columns] = new Vector2(0.5f, 0f);
        uv[_rows * columns + 1] = new Vector2(0.5f, total / KrakenSkins.PatternTile);
        Paint();

        // Triangles: quads between rows (facing out, since right = up × tangent), fans to the two poles.
        var triangles = new int[(_rows - 1) * _sides * 6 + _sides * 6];
        var n = 0;
        for (var k = 0; k + 1 < _rows; k++)
        {
            for (var s = 0; s < _sides; s++)
            {
                int a = k * columns + s, b = k * columns + s + 1, c = (k + 1) * columns + s + 1, d = (k + 1) * columns + s;
                triangles[n++] = a;
                triangles[n++] = b;
                triangles[n++] = c;
                triangles[n++] = a;
                triangles[n++] = c;
                triangles[n++] = d;
            }
        }
        var rootPole = _rows * columns;
        var endPole = rootPole + 1;
        var lastRow = (_rows - 1) * columns;
        for (var s = 0; s < _sides; s++)
        {
            triangles[n++] = rootPole;
            triangles[n++] = s + 1;
            triangles[n++] = s;
            triangles[n++] = lastRow + s;
            triangles[n++] = lastRow + s + 1;
            triangles[n++] = endPole;
        }

        var holder = GetComponent<MeshHolder>() ?? SceneObject.AddComponent<MeshHolder>();
        if (GetComponent<MeshRenderer>() == null)
            SceneObject.AddComponent<MeshRenderer>().SharedMaterial = ArtMaterials.Tentacle;
        _mesh = new Mesh("TentacleTube") { IsDynamic = true };
        _mesh.Vertices = _positions;
        _mesh.Normals = _normals;
        _mesh.Colors = _colors;
        _mesh.Uv = uv;
        _mesh.Triangles = triangles;
        holder.Mesh = _mesh;
    }

    /// <summary>Skin by the angle from the frame's up, suckers underneath, in the palette or its neutral form.</summary>
    private void Paint()
    {
        var pal = _neutral ? KrakenSkins.Neutral(Palette) : Palette;
        var columns = _sides + 1;
        var colors = _colors;
        for (var k = 0; k < _rows; k++)
        {
            var r = Math.Clamp(k - CapRings, 0, _body - 1);
            var body = k >= CapRings && k < CapRings + _body;
            var u = _along[r] / _total;
            for (var s = 0; s <= _sides; s++)
            {
                var side = s % _sides;
                var sucker = body && IsSucker(r, side, u);
                var spot = TentacleMeshes.Spots(_along[r] * 1.3f, MathF.Atan2(_sin[side], _cos[side])) * 0.6f;
                colors[k * columns + s] = sucker ? pal.KrakenSucker : TentacleMeshes.Skin(pal, _sin[side], spot);
            }
        }
        colors[_rows * columns] = TentacleMeshes.Skin(pal, 0f, 0f);
        colors[_rows * columns + 1] = TentacleMeshes.Skin(pal, 0f, 0f);
    }

    // Two staggered rows of suckers on the underside, from a little way out to near the end.
    private bool IsSucker(int ring, int side, float u)
    {
        if (u < 0.04f || u > 0.96f || ring % 2 != 0)
            return false;
        var angle = MathF.Atan2(_sin[side], _cos[side]);
        // Low on both flanks, so a strike seen from the side shows them.
        var row = (ring / 2) % 2 == 0 ? -MathF.PI / 2f - 1.05f : -MathF.PI / 2f + 1.05f;
        var d = MathF.Abs(MathF.IEEERemainder(angle - row, MathF.Tau));
        return d < MathF.PI / _sides + 1e-3f;
    }

    // Catmull-Rom through the bones: the curve passes through every bone, smoothly.
    private Vector3 SamplePoint(int segment, float t)
    {
        GetControl(segment, out var p0, out var p1, out var p2, out var p3);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 SampleTangent(int segment, float t)
    {
        GetControl(segment, out var p0, out var p1, out var p2, out var p3);
        var d = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
        if (d.LengthSquared() < 1e-12f)
            d = p2 - p1;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private void GetControl(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p1 = _boneWorld[segment];
        p2 = _boneWorld[segment + 1];
        // Past the ends, mirror the neighbour so the curve leaves the end bones straight.
        p0 = segment > 0 ? _boneWorld[segment - 1] : 2f * p1 - p2;
        p3 = segment + 2 < _boneCount ? _boneWorld[segment + 2] : 2f * p2 - p1;
    }
}
