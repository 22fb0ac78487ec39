/*
 * Skins a chain of bone nodes with one dynamic tube mesh. Setup must run first: it copies the bone
 * list, sizes the arrays from the bone count, and fills in the colours and triangles, which stay
 * fixed afterwards. LateUpdate then samples a curve through the bones' current positions, builds a
 * ring of vertices round each sample, and overwrites the position and normal arrays that Setup
 * gave the mesh.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>
/// Draws a centre tentacle: a tapered tube through its bones, rebuilt in world space after the bones
/// moved each frame, into the same arrays (no allocation per frame).
/// </summary>
public sealed class BoneTube : Behaviour
{
    private const int PerBone = 4;
    private Node[] _bones = [];
    private Vector3[] _points = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Mesh _mesh = null!;
    private float _baseRadius;
    private float _tipRadius;

    public void Setup(IReadOnlyList<Node> bones, float baseRadius, float tipRadius, Color top, Color belly, Material material)
    {
        _bones = bones.ToArray();
        _baseRadius = baseRadius;
        _tipRadius = tipRadius;
        // Four steps per gap between bones, so 12 bones give 44 steps and 45 rings of vertices.
        var rings = (_bones.Length - 1) * PerBone;
        _points = new Vector3[rings + 1];
        var count = (rings + 1) * (TubeShape.Segments + 1);
        _positions = new Vector3[count];
        _normals = new Vector3[count];
        var colors = new Color[count];
        for (var r = 0; r <= rings; r++)
        {
            // The last column repeats the first one's angle, closing the seam with its own
            // vertices.
            for (var s = 0; s <= TubeShape.Segments; s++)
            {
                var a = MathF.Tau * s / TubeShape.Segments;
                // Runs from -1 at the ring's up side (a = 0) to 1 opposite it, matching the
                // directions LateUpdate builds.
                var under = -MathF.Cos(a);
                var sucker = under > 0.6f && r % 3 == 1;
                colors[r * (TubeShape.Segments + 1) + s] = sucker ? Color.FromHex("#FFD6E2") : Color.Lerp(top, belly, MathUtil.Clamp01(under + 0.3f));
            }
        }
        _mesh = new Mesh("CentreTentacle") { IsDynamic = true };
        _mesh.Vertices = _positions;
        _mesh.Normals = _normals;
        _mesh.Colors = colors;
        _mesh.Uv = new Vector2[count];
        _mesh.Triangles = TubeShape.TubeTriangles(rings);
        MeshKit.Show(SceneObject, _mesh, material).CastShadows = true;
    }

    protected override void LateUpdate()
    {
        // Also covers frames before Setup, when there is no mesh yet.
        if (_bones.Length < 2)
            return;
        // The tube is written in world space, so its own node stays at the origin.
        Node.Position = Vector3.Zero;
        Node.Rotation = Quaternion.Identity;
        Node.LocalScale = Vector3.One;
        var rings = _points.Length - 1;
        for (var r = 0; r <= rings; r++)
        {
            var f = r / (float)PerBone;
            // The clamp makes the last ring end the last span: with 12 bones, ring 44 has f = 11,
            // so i = 10 and t = 1.
            var i = Math.Min((int)f, _bones.Length - 2);
            var t = f - i;
            var p0 = _bones[Math.Max(i - 1, 0)].Position;
            var p1 = _bones[i].Position;
            var p2 = _bones[i + 1].Position;
            var p3 = _bones[Math.Min(i + 2, _bones.Length - 1)].Position;
            _points[r] = CatmullRom(p0, p1, p2, p3, t);
        }
        var up = Vector3.UnitY;
        for (var r = 0; r <= rings; r++)
        {
            // Uses the neighbours on both sides, or just one at either end.
            var forward = _points[Math.Min(r + 1, rings)] - _points[Math.Max(r - 1, 0)];
            if (forward.LengthSquared() < 1e-8f)
                forward = Vector3.UnitZ;
            forward = Vector3.Normalize(forward);
            var side = Vector3.Cross(up, forward);
            // A vertical stretch is parallel to up and leaves no usable side, so X stands in.
            if (side.LengthSquared() < 1e-6f)
                side = Vector3.Cross(Vector3.UnitX, forward);
            side = Vector3.Normalize(side);
            var ringUp = Vector3.Cross(forward, side);
            var radius = TubeShape.Radius(r / (float)rings, _baseRadius, _tipRadius);
            for (var s = 0; s <= TubeShape.Segments; s++)
            {
                var a = MathF.Tau * s / TubeShape.Segments;
                var dir = ringUp * MathF.Cos(a) + side * MathF.Sin(a);
                var k = r * (TubeShape.Segments + 1) + s;
                _positions[k] = _points[r] + dir * radius;
                // Points straight out from the centre line, ignoring the taper.
                _normals[k] = dir;
            }
        }
        _mesh.MarkChanged();
        _mesh.RecalculateBounds();
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so neighbouring spans meet at the bones.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
