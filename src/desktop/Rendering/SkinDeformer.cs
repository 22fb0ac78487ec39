/*
 * Binds a mesh's vertices to bones, then rebuilds their world-space positions and normals from the
 * bones' matrices on each call. Update is the way in: it compares the renderer's mesh, mesh
 * version and bone count with those of the last binding and has Bind redo the arrays when one
 * differs. Bind gets two bones and a weight per vertex from Nearest, or a single bone from
 * NearestBone when no bone has its parent in the list. The per-vertex arrays share one index, so
 * they must be sized together.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using KMesh = Kraken.Platform.Rendering.Mesh;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// Skins a <see cref="SkinnedMeshRenderer"/>'s mesh on the CPU from its bones. The mesh carries no
/// weights, so they are found from the pose the bones have when the renderer is first drawn: each
/// vertex hangs on the bone segment (a bone and its parent bone) nearest to it, blended along that
/// segment. A tentacle's chain then bends the tube smoothly, a limb follows its bone. The result is a
/// dynamic mesh in world space.
/// </summary>
internal sealed class SkinDeformer
{
    /// <summary>
    /// These three fields record what the arrays below were built for; the null source makes the
    /// first Update with a usable mesh bind.
    /// </summary>
    private KMesh? _source;
    private int _sourceVersion = -1;
    private int _boneCount = -1;
    private int[] _boneA = [];
    private int[] _boneB = [];
    /// <summary>
    /// Share of bone B in the blend, from 0 to 1; bone A gets the rest.
    /// </summary>
    private float[] _weightB = [];
    /// <summary>
    /// Positions and normals in the local space of bones A and B as they stood at binding, so a
    /// bone's current matrix carries them along with it.
    /// </summary>
    private Vector3[] _offA = [];
    private Vector3[] _offB = [];
    private Vector3[] _nrmA = [];
    private Vector3[] _nrmB = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _boneMatrices = [];

    /// <summary>The skinned copy in world space (draw it with the identity matrix).</summary>
    public KMesh Output { get; } = new("skinned") { IsDynamic = true };

    /// <summary>Re-skins for the bones' current pose; false when the renderer has no mesh or no bones.</summary>
    public bool Update(SkinnedMeshRenderer renderer)
    {
        var mesh = renderer.SharedMesh;
        var bones = renderer.Bones;
        if (mesh == null || bones.Count == 0 || mesh.VertexCount == 0)
            return false;
        if (!ReferenceEquals(mesh, _source) || mesh.Version != _sourceVersion || bones.Count != _boneCount)
            Bind(renderer, mesh);
        for (var i = 0; i < bones.Count; i++)
            _boneMatrices[i] = bones[i].LocalToWorldMatrix;
        for (var v = 0; v < _positions.Length; v++)
        {
            var w = _weightB[v];
            ref readonly var ma = ref _boneMatrices[_boneA[v]];
            var p = Vector3.Transform(_offA[v], ma);
            var n = Vector3.TransformNormal(_nrmA[v], ma);
            // A zero weight leaves the vertex to bone A alone, so the second transform is skipped.
            if (w > 0f)
            {
                ref readonly var mb = ref _boneMatrices[_boneB[v]];
                // With w = 0.25 the point lies a quarter of the way from where bone A carries it
                // to where bone B does.
                p = Vector3.Lerp(p, Vector3.Transform(_offB[v], mb), w);
                n = Vector3.Lerp(n, Vector3.TransformNormal(_nrmB[v], mb), w);
            }
            _positions[v] = p;
            // Blending and scaled bones change a normal's length; opposite normals can even cancel
            // out, and then up is used instead of dividing by nearly zero.
            var len = n.Length();
            _normals[v] = len > 1e-6f ? n / len : Vector3.UnitY;
        }
        Output.WriteVertices(_positions, _normals);
        return true;
    }

    private void Bind(SkinnedMeshRenderer renderer, KMesh mesh)
    {
        _source = mesh;
        _sourceVersion = mesh.Version;
        var bones = renderer.Bones;
        _boneCount = bones.Count;
        _boneMatrices = new Matrix4x4[bones.Count];
        var inverse = new Matrix4x4[bones.Count];
        var origin = new Vector3[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            _boneMatrices[i] = bones[i].LocalToWorldMatrix;
            Matrix4x4.Invert(_boneMatrices[i], out inverse[i]);
            origin[i] = bones[i].Position;
        }
        // Segments run from a bone's parent bone to the bone.
        var segA = new List<int>();
        var segB = new List<int>();
        for (var j = 0; j < bones.Count; j++)
        {
            var parent = bones[j].Parent;
            // No parent, or a parent outside the bone list, gives -1, and then no segment ends at
            // this bone.
            var i = parent == null ? -1 : bones.IndexOf(parent);
            if (i >= 0)
            {
                segA.Add(i);
                segB.Add(j);
            }
        }

        var n = mesh.VertexCount;
        _boneA = new int[n];
        _boneB = new int[n];
        _weightB = new float[n];
        _offA = new Vector3[n];
        _offB = new Vector3[n];
        _nrmA = new Vector3[n];
        _nrmB = new Vector3[n];
        _positions = new Vector3[n];
        _normals = new Vector3[n];
        // The renderer's own matrix counts only at binding; afterwards the bones alone move the
        // mesh.
        var model = renderer.Node.LocalToWorldMatrix;
        var src = mesh.Vertices;
        var srcN = mesh.Normals.Length == n ? mesh.Normals : null;
        for (var v = 0; v < n; v++)
        {
            var p = Vector3.Transform(src[v], model);
            var nw = srcN != null ? Vector3.Normalize(Vector3.TransformNormal(srcN[v], model)) : Vector3.UnitY;
            int a, b;
            float t;
            if (segA.Count > 0)
                Nearest(p, origin, segA, segB, out a, out b, out t);
            else
            {
                // Without segments both slots name the same bone and the weight is zero, so the
                // vertex follows it rigidly.
                a = NearestBone(p, origin);
                b = a;
                t = 0f;
            }
            _boneA[v] = a;
            _boneB[v] = b;
            _weightB[v] = t;
            _offA[v] = Vector3.Transform(p, inverse[a]);
            _offB[v] = Vector3.Transform(p, inverse[b]);
            _nrmA[v] = Vector3.TransformNormal(nw, inverse[a]);
            _nrmB[v] = Vector3.TransformNormal(nw, inverse[b]);
        }
        Output.Clear();
        // Indices start at 0, so 65536 vertices still fit 16 bits (highest index 65535); one more
        // needs 32.
        Output.IndexFormat = n > ushort.MaxValue + 1 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        // Cloned so that the output's positions do not share the source's array; skinning rewrites
        // positions and normals only.
        Output.Vertices = (Vector3[])src.Clone();
        Output.Normals = new Vector3[n];
        if (mesh.Uv.Length == n)
            Output.Uv = mesh.Uv;
        if (mesh.Colors.Length == n)
            Output.Colors = mesh.Colors;
        Output.Triangles = mesh.Triangles;
    }

    /// <summary>
    /// Projects p onto each segment and keeps the closest; on a tie the earlier segment stays. For
    /// a segment from (0,0,0) to (4,0,0) and p = (1,3,0), u = 4 / 16 = 0.25 and the squared
    /// distance is 9. Past either end u is clamped, so that end's bone takes the whole vertex.
    /// </summary>
    private static void Nearest(Vector3 p, Vector3[] origin, List<int> segA, List<int> segB, out int a, out int b, out float t)
    {
        var best = float.MaxValue;
        a = b = 0;
        t = 0f;
        for (var s = 0; s < segA.Count; s++)
        {
            var p0 = origin[segA[s]];
            var d = origin[segB[s]] - p0;
            var len2 = d.LengthSquared();
            // A segment of almost no length would divide by nearly zero; it counts as the parent's
            // point.
            var u = len2 > 1e-10f ? Math.Clamp(Vector3.Dot(p - p0, d) / len2, 0f, 1f) : 0f;
            var dist = Vector3.DistanceSquared(p, p0 + d * u);
            if (dist < best)
            {
                best = dist;
                a = segA[s];
                b = segB[s];
                t = u;
            }
        }
    }

    private static int NearestBone(Vector3 p, Vector3[] origin)
    {
        var best = 0;
        for (var i = 1; i < origin.Length; i++)
        {
            if (Vector3.DistanceSquared(p, origin[i]) < Vector3.DistanceSquared(p, origin[best]))
                best = i;
        }
        return best;
    }
}
