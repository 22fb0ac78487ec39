using System.Numerics;
using Kraken.Platform.Rendering;
using KColor = Kraken.Platform.Color;
using KMaterial = Kraken.Platform.Rendering.Material;
using KMesh = Kraken.Platform.Rendering.Mesh;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// Merges opaque renderers that have stood still for a while into a few big meshes, one per
/// material kind and layer: on the software renderer a draw call costs about as much as a thousand
/// triangles, and a ship is hundreds of small parts. Untextured materials are merged across colours
/// (the colour goes into the vertices); textured ones per material. A member that moves, changes
/// mesh or material, or goes away leaves its batch; it draws alone until it is still again.
/// A batch keeps its arrays: members that leave are packed out in place and newcomers appended,
/// so play allocates nothing once the arrays have grown to what the level needs.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a renderer must keep still before it first joins a batch.</summary>
    public const int StableFrames = 30;

    /// <summary>The longest wait for a renderer that keeps leaving its batch.</summary>
    public const int MaxStableFrames = 960;

    /// <summary>Vertices per merged mesh (16-bit indices).</summary>
    public const int MaxVertices = 60000;

    private readonly Dictionary<Renderer, Tracker> _trackers = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _batches = new();
    private readonly List<Tracker> _ready = new(64);
    private readonly List<Renderer> _gone = new(64);
    private readonly Stack<Tracker> _spare = new(SpareTrackers);
    private int _frame;

    // Trackers made up front: every still-standing renderer of a level needs one, and soldiers'
    // weapons and hats keep arriving during play.
    private const int SpareTrackers = 128;

    public StaticBatcher()
    {
        for (var i = 0; i < SpareTrackers; i++)
            _spare.Push(new Tracker());
    }

    internal sealed class Tracker
    {
        public MeshRenderer Renderer = null!;
        public Matrix4x4 World;
        public KMesh? Mesh;
        public int MeshVersion;
        public KMaterial? Material;
        public int MaterialVersion;
        public int Stable;
        public int Required = StableFrames;
        public int Seen;
        public Batch? Batch;

        // Where its geometry sits in the batch's arrays; -1 until written there.
        public int VertexStart = -1;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        public Bounds Bounds;

        public void Reset(MeshRenderer renderer)
        {
            Renderer = renderer;
            World = default;
            Mesh = null;
            MeshVersion = 0;
            Material = null;
            MaterialVersion = 0;
            Stable = 0;
            Required = StableFrames;
            Seen = 0;
            Batch = null;
            VertexStart = -1;
        }
    }

    internal sealed class Batch
    {
        public required BatchKey Key;
        public required KMaterial Material;
        public readonly List<Tracker> Members = new();
        public readonly KMesh Mesh = new("static batch");
        public bool Dirty;
        public Bounds Bounds;

        /// <summary>Vertices of the members (written or waiting to be).</summary>
        public int Vertices;

        /// <summary>Indices in use at the front of the mesh's triangle array; the rest is spare room and is not drawn.</summary>
        public int IndexCount;

        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[] Uv = [];
        public KColor[] Colors = [];
        public int[] Indices = [];
    }

    /// <summary>
    /// What a batch's members share: textured materials batch by themselves, untextured ones by what
    /// stays in the material (rim, queue, culling). A value, so that looking one up allocates nothing.
    /// </summary>
    internal readonly record struct BatchKey(ShaderKind Kind, int Layer, KMaterial? Textured, Vector4 Rim, float RimPower, int Queue, float Cull);

    /// <summary>Merged meshes ready to draw this frame (draw <see cref="Batch.IndexCount"/> indices of each; empty ones are kept for reuse).</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Renderers drawn through a batch this frame.</summary>
    public int BatchedRenderers { get; private set; }

    /// <summary>Brings the batches up to date with the renderers; call once a frame before drawing.</summary>
    public void Update(IReadOnlyList<Renderer> renderers)
    {
        _frame++;
        _ready.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled || !Candidate(r, out var mesh, out var material))
                continue;
            if (!_trackers.TryGetValue(r, out var t))
            {
                t = _spare.Count > 0 ? _spare.Pop() : new Tracker();
                t.Reset(r);
                _trackers.Add(r, t);
            }
            t.Seen = _frame;
            var world = r.Node.LocalToWorldMatrix;
            if (world != t.World || !ReferenceEquals(mesh, t.Mesh) || mesh.Version != t.MeshVersion ||
                !ReferenceEquals(material, t.Material) || material.Version != t.MaterialVersion)
            {
                t.World = world;
                t.Mesh = mesh;
                t.MeshVersion = mesh.Version;
                t.Material = material;
                t.MaterialVersion = material.Version;
                t.Stable = 0;
                Leave(t);
                continue;
            }
            if (t.Batch == null && ++t.Stable >= t.Required)
                _ready.Add(t);
        }
        // Renderers no longer drawn (disabled, destroyed, out of the list) leave too.
        foreach (var (r, t) in _trackers)
        {
            if (t.Seen != _frame)
            {
                Leave(t);
                _gone.Add(r);
            }
        }
        foreach (var r in _gone)
        {
            if (_trackers.Remove(r, out var t))
            {
                t.Reset(null!);
                _spare.Push(t);
            }
        }
        _gone.Clear();

        foreach (var t in _ready)
            Join(t);
        BatchedRenderers = 0;
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Dirty)
                Pack(b);
            BatchedRenderers += b.Members.Count;
        }
    }

    /// <summary>Whether the renderer is drawn by a batch (and so not on its own).</summary>
    public bool IsBatched(Renderer r) => _trackers.TryGetValue(r, out var t) && t.Batch != null;

    private static bool Candidate(MeshRenderer r, out KMesh mesh, out KMaterial material)
    {
        mesh = null!;
        material = null!;
        if (r.MaterialCount != 1 || r.RenderMesh is not { IsDynamic: false } m || r.GetSharedMaterial(0) is not { } mat)
            return false;
        if (mat.Transparent || mat.Kind is not (ShaderKind.Lit or ShaderKind.Unlit) || m.VertexCount == 0 || m.VertexCount > MaxVertices)
            return false;
        mesh = m;
        material = mat;
        return true;
    }

    private void Leave(Tracker t)
    {
        if (t.Batch == null)
            return;
        // Something that rests and moves again (a swinging prop) waits longer each time, so its
        // batch is not packed over and over.
        t.Required = Math.Min(t.Required * 2, MaxStableFrames);
        var b = t.Batch;
        for (var i = 0; i < b.Members.Count; i++)
        {
            if (ReferenceEquals(b.Members[i], t))
            {
                b.Members.RemoveAt(i);
                break;
            }
        }
        b.Vertices -= Contributes(t.Mesh!);
        b.Dirty = true;
        t.Batch = null;
        t.VertexStart = -1;
    }

    private static int Contributes(KMesh mesh) => mesh.Triangles.Length > 0 ? mesh.VertexCount : 0;

    private void Join(Tracker t)
    {
        var key = KeyOf(t.Renderer, t.Material!);
        var vertices = Contributes(t.Mesh!);
        Batch? batch = null;
        foreach (var b in _batches)
        {
            if (b.Key == key && b.Vertices + vertices <= MaxVertices)
            {
                batch = b;
                break;
            }
        }
        if (batch == null)
        {
            batch = new Batch { Key = key, Material = Template(t.Material!) };
            _batches.Add(batch);
        }
        batch.Members.Add(t);
        batch.Vertices += vertices;
        batch.Dirty = true;
        t.Batch = batch;
        t.VertexStart = -1;
    }

    private static BatchKey KeyOf(Renderer r, KMaterial m) => Textured(m)
        ? new BatchKey(m.Kind, r.SceneObject.Layer, m, default, 0f, 0, 0f)
        : new BatchKey(m.Kind, r.SceneObject.Layer, null, m.GetVector("_RimColor"), m.GetFloat("_RimPower"), m.RenderQueue, m.HasProperty("_Cull") ? m.GetFloat("_Cull") : 2f);

    private static bool Textured(KMaterial m) => m.GetTexture(KMaterial.MainTextureProperty) != null || m.GetTexture("_BaseMap") != null;

    /// <summary>The material a batch draws with: the member's own when textured, else a white copy (colours are in the vertices).</summary>
    private static KMaterial Template(KMaterial m)
    {
        if (Textured(m))
            return m;
        var copy = new KMaterial(m) { Name = "static batch " + m.Kind };
        copy.SetColor("_Color", KColor.White);
        copy.SetColor("_BaseColor", KColor.White);
        return copy;
    }

    /// <summary>
    /// Lays the members out one after another: those already written slide down over the room
    /// left by members that went, newcomers are transformed in after them. The arrays grow (and
    /// everything is written anew) only when the members no longer fit.
    /// </summary>
    private static void Pack(Batch b)
    {
        b.Dirty = false;
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var t in b.Members)
        {
            if (t.Mesh!.Triangles.Length == 0)
                continue;
            vertexCount += t.Mesh.VertexCount;
            indexCount += t.Mesh.Triangles.Length;
        }
        var grown = vertexCount > b.Positions.Length || indexCount > b.Indices.Length;
        if (grown)
        {
            // Twice the room, so that members coming back later, or the next level's bigger ship, fit
            // without growing again.
            var vertexRoom = Math.Min(Math.Max(vertexCount * 2, 1024), MaxVertices);
            b.Positions = new Vector3[vertexRoom];
            b.Normals = new Vector3[vertexRoom];
            b.Uv = new Vector2[vertexRoom];
            b.Colors = new KColor[vertexRoom];
            b.Indices = new int[Math.Max(indexCount * 2, 3072)];
            foreach (var t in b.Members)
                t.VertexStart = -1;
        }
        var baked = !Textured(b.Material);
        var v0 = 0;
        var i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in b.Members)
        {
            if (t.Mesh!.Triangles.Length == 0)
                continue;
            if (t.VertexStart < 0)
                Write(b, t, v0, i0, baked);
            else if (t.VertexStart != v0)
                Move(b, t, v0, i0);
            v0 += t.VertexCount;
            i0 += t.IndexCount;
            min = Vector3.Min(min, t.Bounds.Min);
            max = Vector3.Max(max, t.Bounds.Max);
        }
        b.Vertices = vertexCount;
        b.IndexCount = indexCount;
        var mesh = b.Mesh;
        if (grown)
        {
            mesh.Clear();
            mesh.Vertices = b.Positions;
            mesh.Normals = b.Normals;
            mesh.Uv = b.Uv;
            mesh.Colors = b.Colors;
            mesh.Triangles = b.Indices;
        }
        else
        {
            mesh.MarkChanged();
        }
        b.Bounds = vertexCount > 0 ? Bounds.FromMinMax(min, max) : default;
        mesh.Bounds = b.Bounds;
    }

    /// <summary>Transforms a member's mesh into the batch at <paramref name="v0"/>, <paramref name="i0"/>.</summary>
    private static void Write(Batch b, Tracker t, int v0, int i0, bool baked)
    {
        var m = t.Mesh!;
        var world = t.World;
        var tint = baked ? t.Material!.GetColor("_Color") * t.Material.GetColor("_BaseColor") : KColor.White;
        var src = m.Vertices;
        var normals = m.Normals.Length == src.Length ? m.Normals : null;
        var uvs = m.Uv.Length == src.Length ? m.Uv : null;
        var colors = m.Colors.Length == src.Length ? m.Colors : null;
        // Mirroring scales turn the winding over; the merged triangles are put back the right way.
        var flip = world.GetDeterminant() < 0f;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var pos = b.Positions;
        var nrm = b.Normals;
        var uv = b.Uv;
        var col = b.Colors;
        for (var k = 0; k < src.Length; k++)
        {
            var p = Vector3.Transform(src[k], world);
            pos[v0 + k] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            nrm[v0 + k] = normals != null ? SafeNormalize(Vector3.TransformNormal(normals[k], normalMatrix)) : Vector3.UnitY;
            uv[v0 + k] = uvs?[k] ?? default;
            col[v0 + k] = (colors?[k] ?? KColor.White) * tint;
        }
        var tris = m.Triangles;
        var tri = b.Indices;
        for (var k = 0; k < tris.Length; k += 3)
        {
            tri[i0 + k] = tris[k] + v0;
            tri[i0 + k + 1] = (flip ? tris[k + 2] : tris[k + 1]) + v0;
            tri[i0 + k + 2] = (flip ? tris[k + 1] : tris[k + 2]) + v0;
        }
        t.VertexStart = v0;
        t.VertexCount = src.Length;
        t.IndexStart = i0;
        t.IndexCount = tris.Length;
        t.Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Slides a written member down to <paramref name="v0"/>, <paramref name="i0"/> (never up: packing goes front to back).</summary>
    private static void Move(Batch b, Tracker t, int v0, int i0)
    {
        var from = t.VertexStart;
        var n = t.VertexCount;
        Array.Copy(b.Positions, from, b.Positions, v0, n);
        Array.Copy(b.Normals, from, b.Normals, v0, n);
        Array.Copy(b.Uv, from, b.Uv, v0, n);
        Array.Copy(b.Colors, from, b.Colors, v0, n);
        var shift = from - v0;
        var tri = b.Indices;
        for (var k = 0; k < t.IndexCount; k++)
            tri[i0 + k] = tri[t.IndexStart + k] - shift;
        t.VertexStart = v0;
        t.IndexStart = i0;
    }

    private static Vector3 SafeNormalize(Vector3 n)
    {
        var l = n.Length();
        return l > 1e-8f ? n / l : Vector3.UnitY;
    }
}
