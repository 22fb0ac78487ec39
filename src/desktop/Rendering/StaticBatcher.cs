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
/// mesh or material, or goes away leaves its batch, which is rebuilt without it; it draws alone until
/// it is still again.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a renderer must keep still before it first joins a batch.</summary>
    public const int StableFrames = 30;

    /// <summary>The longest wait for a renderer that keeps leaving its batch.</summary>
    public const int MaxStableFrames = 960;

    /// <summary>Vertices per merged mesh (16-bit indices).</summary>
    public const int MaxVertices = 60000;

    private readonly Dictionary<Renderer, Tracker> _trackers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _batches = new();
    private readonly List<Tracker> _ready = new();
    private readonly List<Renderer> _gone = new();
    private int _frame;

    internal sealed class Tracker
    {
        public required MeshRenderer Renderer;
        public Matrix4x4 World;
        public KMesh? Mesh;
        public int MeshVersion;
        public KMaterial? Material;
        public int MaterialVersion;
        public int Stable;
        public int Required = StableFrames;
        public int Seen;
        public Batch? Batch;
    }

    internal sealed class Batch
    {
        public required BatchKey Key;
        public required KMaterial Material;
        public readonly List<Tracker> Members = new();
        public readonly KMesh Mesh = new("static batch");
        public bool Dirty;
        public Bounds Bounds;
        public int Vertices;
    }

    internal readonly record struct BatchKey(ShaderKind Kind, int Layer, object Signature);

    /// <summary>Merged meshes ready to draw this frame.</summary>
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
                _trackers.Add(r, t = new Tracker { Renderer = r });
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
            _trackers.Remove(r);
        _gone.Clear();

        foreach (var t in _ready)
            Join(t);
        BatchedRenderers = 0;
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Members.Count == 0)
            {
                _batches.RemoveAt(i);
                continue;
            }
            if (b.Dirty)
                Rebuild(b);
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
        // batch is not rebuilt over and over.
        t.Required = Math.Min(t.Required * 2, MaxStableFrames);
        t.Batch.Members.Remove(t);
        t.Batch.Dirty = true;
        t.Batch = null;
    }

    private void Join(Tracker t)
    {
        var key = KeyOf(t.Renderer, t.Material!);
        var vertices = t.Mesh!.Triangles.Length > 0 ? t.Mesh.VertexCount : 0;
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
    }

    /// <summary>Untextured materials batch by what stays in the material (kind, rim, culling, queue); textured ones by themselves.</summary>
    private static BatchKey KeyOf(Renderer r, KMaterial m)
    {
        object signature = Textured(m)
            ? m
            : (m.GetVector("_RimColor"), m.GetFloat("_RimPower"), m.RenderQueue, m.HasProperty("_Cull") ? m.GetFloat("_Cull") : 2f);
        return new BatchKey(m.Kind, r.SceneObject.Layer, signature);
    }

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

    private static void Rebuild(Batch b)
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
        b.Vertices = vertexCount;
        var pos = new Vector3[vertexCount];
        var nrm = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var col = new KColor[vertexCount];
        var tri = new int[indexCount];
        var baked = !Textured(b.Material);
        var v0 = 0;
        var i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in b.Members)
        {
            var m = t.Mesh!;
            if (m.Triangles.Length == 0)
                continue;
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
            for (var k = 0; k < tris.Length; k += 3)
            {
                tri[i0 + k] = tris[k] + v0;
                tri[i0 + k + 1] = (flip ? tris[k + 2] : tris[k + 1]) + v0;
                tri[i0 + k + 2] = (flip ? tris[k + 1] : tris[k + 2]) + v0;
            }
            v0 += src.Length;
            i0 += tris.Length;
        }
        var mesh = b.Mesh;
        mesh.Clear();
        mesh.Vertices = pos;
        mesh.Normals = nrm;
        mesh.Uv = uv;
        mesh.Colors = col;
        mesh.Triangles = tri;
        b.Bounds = vertexCount > 0 ? Bounds.FromMinMax(min, max) : default;
        mesh.Bounds = b.Bounds;
    }

    private static Vector3 SafeNormalize(Vector3 n)
    {
        var l = n.Length();
        return l > 1e-8f ? n / l : Vector3.UnitY;
    }
}
