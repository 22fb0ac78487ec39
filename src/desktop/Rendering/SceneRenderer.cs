/*
 * Turns the engine's scene into raylib draw calls. Render runs once a frame: it gathers particle
 * systems and static batches, then calls RenderCamera for each active camera, optionally inside a
 * smaller target that EndScaled stretches over the screen. RenderCamera sets matrices and
 * per-frame uniforms, fills the opaque and transparent lists, and draws in a fixed order that
 * relies on the depth written by the opaque pass. Lists, frustum planes, the quad batch and the
 * record of the last bound material are shared between passes, so each pass must refill or reset
 * what it uses. RenderOffscreen reuses RenderCamera between frames with the particle systems and
 * batches of the last Render.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Navigation;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Raylib_cs;
using KCamera = Kraken.Platform.Rendering.Camera;
using KColor = Kraken.Platform.Color;
using KMaterial = Kraken.Platform.Rendering.Material;
using KMesh = Kraken.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene for every enabled camera, lowest depth first: clear or sky, opaque
/// renderers grouped by program and material, blob shadows under bodies, transparent renderers back
/// to front, then particles as camera-facing quads. The engine's view and projection matrices are
/// used as they are (handed to raylib transposed), so what the game computes with its camera
/// (screen points, rays) lands on the same pixels.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// These two are rlgl's cull mode values, passed to SetCullFace.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const float ShadowAlpha = 0.42f;
    /// <summary>
    /// Height over the ground at which a shadow would reach zero. With the 0.01 cut-off in
    /// DrawShadows it already disappears at about 5.86.
    /// </summary>
    private const float ShadowFadeHeight = 6f;
    private const int GroundRefreshFrames = 10;

    private readonly GlProgram _lit;
    private readonly GlProgram _unlit;
    private readonly GlProgram _sea;
    private readonly GlProgram _tentacle;
    private readonly GlProgram _sky;
    private readonly GlProgram _billboard;
    /// <summary>
    /// The programs that receive the frame uniforms and are disposed at the end; a new program has
    /// to be added here for both.
    /// </summary>
    private readonly GlProgram[] _programs;
    /// <summary>
    /// Shared by shadows and particles. Each use clears it, fills it and draws it before the next
    /// one starts.
    /// </summary>
    private readonly QuadBatch _quads = new();
    private readonly StaticBatcher _batcher = new();
    private readonly Raylib_cs.Mesh _fullScreen;
    private readonly List<KCamera> _cameras = new();
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly List<ParticleSystem> _particleSystems = new(64);
    private readonly List<(ParticleSystem ps, float distance)> _particleOrder = new(64);
    // Sized for a level's worth of bodies and renderers, so they do not grow in play.
    private readonly Dictionary<SkinnedMeshRenderer, SkinDeformer> _skins = new(128, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The body each renderer's shadow belongs to. A null value is a cached answer too: no body was
    /// found, and the parents are not searched again.
    /// </summary>
    private readonly Dictionary<Renderer, SceneObject?> _shadowOwners = new(1024, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Bounds> _shadowBounds = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, (float ground, int frame, Vector2 xz)> _grounds = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _deadOwners = new(64);
    /// <summary>
    /// Scratch list that ForgetDead uses for two dictionaries in turn, so it must be emptied
    /// between them.
    /// </summary>
    private readonly List<Renderer> _deadKeys = new(64);
    // Cached delegates: sorting with a comparer object would wrap it in a new delegate each time.
    private static readonly Comparison<DrawItem> s_opaqueOrder = OpaqueOrder;
    private static readonly Comparison<DrawItem> s_transparentOrder = TransparentOrder;
    /// <summary>
    /// Frustum planes of the camera being drawn, replaced by ExtractPlanes at the start of each
    /// RenderCamera.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private Scene? _scene;
    private RenderTexture2D _scaled;
    /// <summary>
    /// True while _scaled holds a loaded target. _scaling is separate: it is true only between
    /// BeginScaled and EndScaled, while that target is the one being drawn into.
    /// </summary>
    private bool _hasScaled;
    private bool _scaling;
    private bool _warnedDepthOnly;
    private int _frame;

    public SceneRenderer()
    {
        Meshes = new GpuMeshes();
        Textures = new GpuTextures();
        // Opaque drawing goes program by program in this order: the big surfaces behind everything (the
        // sea, a sky mesh) last, so the depth test spares their pixels under the ship and the kraken.
        _lit = new GlProgram("lit", GlslShaders.LitVertex, GlslShaders.LitFragment, order: 0);
        _tentacle = new GlProgram("side tentacle", GlslShaders.SideTentacleVertex, GlslShaders.LitFragment, order: 1);
        _unlit = new GlProgram("unlit", GlslShaders.UnlitVertex, GlslShaders.UnlitFragment, order: 2);
        _sea = new GlProgram("sea", GlslShaders.SeaVertex, GlslShaders.SeaFragment, order: 3);
        _sky = new GlProgram("sky", GlslShaders.SkyVertex, GlslShaders.SkyFragment, order: 4);
        _billboard = new GlProgram("billboard", GlslShaders.UnlitVertex, GlslShaders.BillboardFragment, order: 5);
        // The position in this array does not affect drawing; OpaqueOrder sorts by each program's
        // own order value.
        _programs = [_lit, _unlit, _sea, _tentacle, _sky, _billboard];
        _fullScreen = MakeFullScreenQuad();
    }

    public GpuMeshes Meshes { get; }

    public GpuTextures Textures { get; }

    /// <summary>
    /// Share of the screen's size the cameras draw at. Below 1 they draw into a smaller target that is
    /// then stretched over the screen: the rasterising threads shade fewer pixels, and the UI drawn
    /// after it stays sharp.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Merge still, opaque renderers into a few meshes (on by default).</summary>
    public bool BatchStatic { get; set; } = true;

    /// <summary>Renderers drawn through merged meshes in the last frame.</summary>
    public int BatchedRenderers => BatchStatic ? _batcher.BatchedRenderers : 0;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles submitted in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// One mesh with one material, ready to sort and draw. Distance is squared, which is enough for
    /// comparing. MaterialId is a hash used only for grouping: if two materials collide their draws
    /// may interleave, but Draw compares references and still binds the right one.
    /// </summary>
    private struct DrawItem
    {
        public Renderer Renderer;
        public Raylib_cs.Mesh Gpu;
        public KMaterial Material;
        public GlProgram Program;
        public Matrix4x4 World;
        public float Distance;
        public int MaterialId;
    }

    /// <summary>Draws every camera of <paramref name="engine"/> into the current frame (inside BeginDrawing).</summary>
    public void Render(Engine engine)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        Meshes.BeginFrame();
        Textures.BeginFrame();
        var world = engine.Rendering;
        // Caches keyed by scene objects are purged when the active scene changes, and every 600
        // frames within a long-running scene.
        if (!ReferenceEquals(_scene, engine.Scenes.ActiveScene) || _frame % 600 == 0)
        {
            _scene = engine.Scenes.ActiveScene;
            ForgetDead();
        }
        world.GetCamerasByDepth(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(12, 20, 32, 255));
            return;
        }
        // Done once before the camera loop, because the particle list and the batches are the same
        // for each camera; layer masks and culling are applied per camera later.
        CollectParticleSystems(engine);
        if (BatchStatic)
            _batcher.Update(world.Renderers);
        BeginScaled();
        foreach (var cam in _cameras)
        {
            if (cam.IsActiveAndEnabled)
                RenderCamera(engine, cam);
        }
        EndScaled();
    }

    /// <summary>
    /// Redirects drawing into the reduced target. At a scale of 0.5, a 1920x1080 screen gives
    /// 960x540, and the lower bound of 1 keeps the target valid at tiny scales. At a scale of 1 or
    /// more _scaling stays false, so EndScaled does nothing.
    /// </summary>
    private void BeginScaled()
    {
        if (RenderScale >= 1f)
            return;
        var w = Math.Max(1, (int)MathF.Round(Raylib.GetRenderWidth() * RenderScale));
        var h = Math.Max(1, (int)MathF.Round(Raylib.GetRenderHeight() * RenderScale));
        // The target is kept from frame to frame and rebuilt only when the window size or the
        // scale changes its dimensions.
        if (!_hasScaled || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_hasScaled)
                Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            _hasScaled = true;
        }
        Raylib.BeginTextureMode(_scaled);
        _scaling = true;
    }

    private void EndScaled()
    {
        if (!_scaling)
            return;
        _scaling = false;
        Raylib.EndTextureMode();
        var t = _scaled.Texture;
        // Copied as it is: blending would mix the screen's last frame in wherever a transparent
        // surface left the target's alpha under 1.
        Rlgl.DrawRenderBatchActive();
        // raylib queues textured quads and applies blend state when the queue is flushed. Flushing
        // before and after keeps the blend change confined to this one copy.
        Rlgl.DisableColorBlend();
        // The negative source height flips the image: a render target's rows start at the bottom,
        // while this call measures from the top.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()),
            Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws one camera into its target texture now, between frames (a screenshot), with the scene as
    /// the last frame collected it.
    /// </summary>
    public void RenderOffscreen(Engine engine, KCamera cam)
    {
        // Without a target the camera would draw into whatever framebuffer happens to be current.
        if (cam.TargetTexture == null)
            throw new InvalidOperationException($"camera '{cam.Name}' has no target texture to draw into");
        RenderCamera(engine, cam);
    }

    /// <summary>
    /// Draws one camera completely and puts back the matrices and the render state that raylib's 2D
    /// drawing expects. The order is opaque, sky, shadows, transparent, particles: the later passes
    /// test against the opaque depth, so they cannot move ahead of it.
    /// </summary>
    private void RenderCamera(Engine engine, KCamera cam)
    {
        var rt = cam.TargetTexture;
        if (rt != null)
            Raylib.BeginTextureMode(Textures.Target(rt));
        var env = engine.Rendering.Environment;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // The skybox case clears as well. It needs a fresh depth buffer, and the colour
                // shows if no usable sky material is set.
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                if (!_warnedDepthOnly)
                {
                    _warnedDepthOnly = true;
                    engine.Log.Warning("a camera clears depth only; the desktop draws it over the previous camera without clearing", cam);
                }
                break;
        }

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        // Anything still queued would otherwise be drawn later with this camera's matrices.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // raylib's DrawMesh builds its mvp uniform from these two matrices, so they must be in
        // place before any mesh is drawn.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our meshes are wound clockwise as seen from the front (their normals are Cross(b - a, c - a)
        // in the left-handed world), and the view keeps that winding on screen: GL's counter-clockwise
        // faces are the backs.
        Rlgl.SetCullFace(CullFront);
        var eye = cam.Node.Position;
        SetFrameUniforms(engine, eye, viewProj);
        Unbind();

        // Collect empties both lists before filling them, so CollectBatches has to come after it.
        Collect(engine, cam, eye);
        if (BatchStatic)
            CollectBatches(cam, eye);
        _opaque.Sort(s_opaqueOrder);
        for (var i = 0; i < _opaque.Count; i++)
            Draw(_opaque[i]);
        // The sky goes after the opaque scene at the far plane: the depth test then skips every pixel
        // something already covers (with a camera looking down at the sea, nearly all of them).
        if (cam.ClearFlags == CameraClearFlags.Skybox && env.Skybox is { Kind: ShaderKind.Sky } sky)
        {
            DrawSky(sky);
            // DrawSky wrote its colours straight into the sky program. A sky mesh in the
            // transparent list must therefore bind its own material again.
            Unbind();
        }

        Rlgl.DrawRenderBatchActive();
        // From here on surfaces are tested against depth but do not write it, so overlapping
        // see-through surfaces do not cut holes in each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawShadows(engine, cam);
        Unbind();
        _transparent.Sort(s_transparentOrder);
        // Shadow and particle quads are drawn from both sides, but transparent meshes still hide
        // their back faces.
        Rlgl.EnableBackfaceCulling();
        for (var i = 0; i < _transparent.Count; i++)
            Draw(_transparent[i]);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(cam, eye);

        // Flushes under the current state before the settings for 2D drawing return: depth writes
        // on, depth test off, back faces culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (rt != null)
        {
            Raylib.EndTextureMode();
            rt.MarkRendered();
            // Ending a camera's own target goes back to the screen, not to the scaled scene.
            if (_scaling)
                Raylib.BeginTextureMode(_scaled);
        }
    }

    /// <summary>
    /// Sets the values shared by everything this camera draws. Material values are set separately
    /// by Bind.
    /// </summary>
    private void SetFrameUniforms(Engine engine, Vector3 eye, Matrix4x4 viewProj)
    {
        var env = engine.Rendering.Environment;
        var sun = engine.Rendering.MainLight;
        Vector3 lightDir;
        Vector3 lightColor;
        if (sun != null && sun.IsActiveAndEnabled)
        {
            // The shaders want the direction towards the light, hence the minus sign: light
            // travelling along (0, -1, 0) becomes (0, 1, 0), which gives an upward normal full
            // brightness. Unit length keeps the dot product a cosine.
            lightDir = -Vector3.Normalize(sun.Direction);
            lightColor = new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity;
        }
        else
        {
            // Without an active main light the scene gets a fixed one from above, so lit materials
            // are not left with ambient alone.
            lightDir = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
            lightColor = new Vector3(0.8f);
        }
        var ambient = new Vector3(env.AmbientLight.r, env.AmbientLight.g, env.AmbientLight.b);
        // These numbers have to match the branches of fogKeep in GlslShaders: 0 leaves the colour
        // untouched, and modes other than linear and exponential use the squared form.
        var fogMode = !env.Fog ? 0 : env.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        var fogParams = new Vector3(env.FogDensity, env.FogStartDistance, env.FogEndDistance);
        var fogColor = new Vector3(env.FogColor.r, env.FogColor.g, env.FogColor.b);
        // The full-screen sky uses the inverse to turn clip-space corners into world-space view
        // rays.
        Matrix4x4.Invert(viewProj, out var invViewProj);
        var time = engine.Time.Time;
        foreach (var p in _programs)
        {
            p.Set(p.ViewPos, eye);
            p.Set(p.LightDir, lightDir);
            p.Set(p.LightColor, lightColor);
            p.Set(p.Ambient, ambient);
            p.SetInt(p.FogMode, fogMode);
            p.Set(p.FogParams, fogParams);
            p.Set(p.FogColor, fogColor);
            p.Set(p.Time, time);
            p.SetMatrix(p.MatViewProj, viewProj);
            p.SetMatrix(p.InvViewProj, invViewProj);
            // Sky meshes use the ordinary vertex path by default; DrawSky switches this on just
            // for its own quad.
            p.SetInt(p.FullScreen, 0);
        }
    }

    // ---- gathering ----

    private void Collect(Engine engine, KCamera cam, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        var renderers = engine.Rendering.Renderers;
        var mask = cam.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The layer number is a bit position in the mask: layer 3 is visible when bit 8 (1 <<
            // 3) is set.
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0 || r.MaterialCount == 0)
                continue;
            // These are drawn inside a merged mesh by CollectBatches, so adding them here would
            // draw them twice.
            if (BatchStatic && _batcher.IsBatched(r))
                continue;
            KMesh? mesh;
            Matrix4x4 world;
            if (r is SkinnedMeshRenderer skinned && skinned.Bones.Count > 0 && skinned.SharedMesh != null)
            {
                if (!_skins.TryGetValue(skinned, out var deformer))
                    _skins.Add(skinned, deformer = new SkinDeformer());
                if (!deformer.Update(skinned))
                    continue;
                mesh = deformer.Output;
                // The deformed mesh is drawn with no transform of its own, so its vertices are
                // taken as world positions.
                world = Matrix4x4.Identity;
            }
            else
            {
                mesh = r.RenderMesh;
                world = r.Node.LocalToWorldMatrix;
            }
            if (mesh == null)
                continue;
            var local = r.LocalBounds;
            var sphereCentre = Vector3.Zero;
            // Zero extents mean there are no bounds to cull by. Such a renderer is not
            // frustum-culled, and its distance is measured from its origin.
            if (local.Extents != Vector3.Zero)
            {
                var b = r.Bounds;
                sphereCentre = b.Center;
                // The box is tested as its enclosing sphere, whose radius is the half diagonal:
                // extents (3, 4, 0) give 5.
                if (!Visible(b.Center, b.Extents.Length()))
                    continue;
            }
            else
            {
                sphereCentre = world.Translation;
            }
            if (!Meshes.TryGet(mesh, out var gpu))
                continue;
            // Each non-null slot draws the whole mesh, so two materials mean two passes over the
            // same triangles.
            for (var m = 0; m < r.MaterialCount; m++)
            {
                var material = r.GetSharedMaterial(m);
                if (material == null)
                    continue;
                var item = new DrawItem
                {
                    Renderer = r,
                    Gpu = gpu,
                    Material = material,
                    Program = ProgramFor(material.Kind),
                    World = world,
                    Distance = Vector3.DistanceSquared(eye, sphereCentre),
                    MaterialId = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material),
                };
                // Particle materials go with the transparent ones even when not flagged as such,
                // so they are sorted back to front and leave depth alone.
                if (material.Transparent || material.Kind == ShaderKind.Particle)
                    _transparent.Add(item);
                else
                    _opaque.Add(item);
            }
        }
    }

    private void CollectBatches(KCamera cam, Vector3 eye)
    {
        var batches = _batcher.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((cam.CullingMask & (1 << b.Key.Layer)) == 0 || b.Members.Count == 0)
                continue;
            if (!Visible(b.Bounds.Center, b.Bounds.Extents.Length()) || !Meshes.TryGet(b.Mesh, out var gpu))
                continue;
            // The batch's arrays keep room to spare at the end: only the members' triangles are drawn.
            gpu.TriangleCount = b.IndexCount / 3;
            // The merged vertices are drawn untransformed, as world positions. The first member
            // only fills the Renderer field, which OpaqueOrder and Draw do not read.
            _opaque.Add(new DrawItem
            {
                Renderer = b.Members[0].Renderer,
                Gpu = gpu,
                Material = b.Material,
                Program = ProgramFor(b.Material.Kind),
                World = Matrix4x4.Identity,
                Distance = Vector3.DistanceSquared(eye, b.Bounds.Center),
                MaterialId = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Material),
            });
        }
    }

    /// <summary>
    /// Kinds not named here, Particle included, use the unlit program. The billboard program is
    /// never chosen here; shadows and particle systems use it directly.
    /// </summary>
    private GlProgram ProgramFor(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit => _lit,
        ShaderKind.Sea => _sea,
        ShaderKind.SideTentacle => _tentacle,
        ShaderKind.Sky => _sky,
        _ => _unlit,
    };

    private void ExtractPlanes(Matrix4x4 m)
    {
        // Row-vector clip = v × M: planes from M's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z. For the left side, x >=
        // -w becomes dot(v, c4 + c1) >= 0, so positive means inside. The planes are not
        // normalised; Visible allows for that.
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    /// <summary>
    /// False only when the sphere lies wholly outside one plane. Near a frustum corner a sphere can
    /// pass although it is off screen, which costs a draw but hides nothing.
    /// </summary>
    private bool Visible(Vector3 c, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            // Scaling the radius by the normal's length stands in for normalising the plane: with
            // a normal of length 2 and a radius of 3, the limit is -6.
            if (Vector3.Dot(n, c) + p.W < -radius * n.Length())
                return false;
        }
        return true;
    }

    // ---- drawing ----

    /// <summary>Material property that, set to 0, draws the material without the depth test.</summary>
    public const string DepthTestProperty = "_DepthTest";

    /// <summary>
    /// Draws one item and leaves culling and depth testing switched on, as it expects to find them.
    /// </summary>
    private void Draw(in DrawItem item)
    {
        var p = item.Program;
        var m = item.Material;
        // Draws come sorted by program and material: a run of one material (a crowd's limbs, the
        // ship's batches) sets its uniforms once.
        if (!ReferenceEquals(m, _boundMaterial) || m.Version != _boundVersion || !ReferenceEquals(p, _boundProgram))
        {
            Bind(p, m);
            _boundMaterial = m;
            _boundVersion = m.Version;
            _boundProgram = p;
            // Side tentacles are drawn from both sides, as is a material whose "_Cull" is 0. A
            // material without that property keeps culling.
            _boundCull = m.Kind != ShaderKind.SideTentacle && !(m.HasProperty("_Cull") && m.GetFloat("_Cull") == 0f);
            // A material with "_DepthTest" 0 is drawn over whatever was drawn before it (the aim marker).
            _boundDepthTest = !(m.HasProperty(DepthTestProperty) && m.GetFloat(DepthTestProperty) == 0f);
        }
        var cull = _boundCull;
        if (!cull)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        var depthTest = _boundDepthTest;
        if (!depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        // DrawMesh submits at once using the maps and uniforms Bind left in the program, so items
        // that share a program can differ only by rebinding in between.
        Raylib.DrawMesh(item.Gpu, p.Material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
        Triangles += item.Gpu.TriangleCount;
        if (!cull)
            Rlgl.EnableBackfaceCulling();
        if (!depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
    }

    /// <summary>
    /// The remaining bound fields describe this material and mean nothing while it is null, so
    /// Unbind clears only this one.
    /// </summary>
    private KMaterial? _boundMaterial;
    private int _boundVersion;
    private GlProgram? _boundProgram;
    private bool _boundCull;
    private bool _boundDepthTest;

    /// <summary>Forgets the material last bound: something else set a program's uniforms or maps.</summary>
    private void Unbind() => _boundMaterial = null;

    /// <summary>
    /// Copies a material's properties into its program. raylib passes map 0 to the shaders as
    /// colDiffuse and texture0, and map 1 as texture1; the rest are plain uniforms.
    /// </summary>
    private void Bind(GlProgram p, KMaterial m)
    {
        var maps = p.Material.Maps;
        switch (m.Kind)
        {
            case ShaderKind.Sea:
                maps[0].Color = ToRl(m.GetColor("_Color"));
                maps[0].Texture = Textures.GetOrWhite(m.MainTexture);
                p.Set(p.DeepColor, m.GetVector("_DeepColor"));
                p.Set(p.FoamColor, m.GetVector("_FoamColor"));
                p.Set(p.Wave, new Vector3(m.GetFloat("_WaveHeight"), m.GetFloat("_WaveLength"), m.GetFloat("_WaveSpeed")));
                p.Set(p.UvTransform, UvTransform(m, KMaterial.MainTextureProperty));
                return;
            case ShaderKind.Sky:
                SetSky(p, m);
                return;
        }
        var color = m.GetColor("_Color") * m.GetColor("_BaseColor");
        if (m.Kind == ShaderKind.Particle)
            color *= m.GetColor("_TintColor");
        // The main texture wins. "_BaseMap" is used only when there is no main texture but a base
        // map exists; with neither, the main name stays and the white texture is bound. The same
        // name then selects the scale and offset.
        var texName = m.GetTexture(KMaterial.MainTextureProperty) != null || m.GetTexture("_BaseMap") == null ? KMaterial.MainTextureProperty : "_BaseMap";
        maps[0].Color = ToRl(color);
        maps[0].Texture = Textures.GetOrWhite(m.GetTexture(texName));
        p.Set(p.UvTransform, UvTransform(m, texName));
        if (m.Kind is ShaderKind.Lit or ShaderKind.SideTentacle)
        {
            p.Set(p.RimColor, m.GetVector("_RimColor"));
            // GLSL's pow is undefined for a zero base with an exponent of zero or less, and the
            // rim term's base is zero where a surface faces the eye. The floor keeps it defined.
            p.Set(p.RimPower, MathF.Max(m.GetFloat("_RimPower"), 0.01f));
        }
        if (m.Kind == ShaderKind.SideTentacle)
        {
            var points = m.GetTexture("_PointsTex");
            maps[1].Texture = Textures.GetOrWhite(points);
            // The vertex shader uses the texture's width as the number of spline points, to sample
            // at texel centres and interpolate between them.
            p.Set(p.PointCount, points?.Width ?? 1f);
            p.Set(p.SamplePoint, m.GetFloat("_SamplePoint"));
            var range = m.GetVector("_VertexRange");
            p.Set(p.VertexRange, new Vector2(range.X, range.Y));
        }
    }

    private static Vector4 UvTransform(KMaterial m, string texture)
    {
        var s = m.GetTextureScale(texture);
        var o = m.GetTextureOffset(texture);
        // Packed as the vertex shaders read it, scale in xy and offset in zw: a coordinate of 0.5
        // with scale 2 and offset 0.25 becomes 1.25.
        return new Vector4(s.X, s.Y, o.X, o.Y);
    }

    private static void SetSky(GlProgram p, KMaterial m)
    {
        p.Set(p.TopColor, m.GetVector("_TopColor"));
        p.Set(p.HorizonColor, m.GetVector("_HorizonColor"));
        p.Set(p.BottomColor, m.GetVector("_BottomColor"));
        p.Set(p.Exponent, m.GetFloat("_Exponent"));
    }

    /// <summary>
    /// Draws the sky over the whole target at a depth just short of the far plane, so it shows only
    /// where nothing nearer was drawn. It ends with depth writes and culling on and the full-screen
    /// flag off again.
    /// </summary>
    private void DrawSky(KMaterial sky)
    {
        SetSky(_sky, sky);
        _sky.SetInt(_sky.FullScreen, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The quad is wound counter-clockwise on screen, which is the side RenderCamera culls, so
        // it would vanish with culling on.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_fullScreen, _sky.Material, Matrix4x4.Identity);
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _sky.SetInt(_sky.FullScreen, 0);
    }

    // ---- blob shadows ----

    /// <summary>
    /// One soft spot under each body (an object with a rigid body or a navigation agent) that has
    /// shadow-casting lit renderers, on the first surface below it, fading as it rises.
    /// </summary>
    private void DrawShadows(Engine engine, KCamera cam)
    {
        var sun = engine.Rendering.MainLight;
        // Only a main light with its shadows turned off suppresses the spots; with no main light
        // they are still drawn.
        if (sun != null && !sun.Shadows)
            return;
        _shadowBounds.Clear();
        var renderers = engine.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            // The first material decides for the whole renderer; one that is not lit, or is
            // transparent, adds nothing to a body's shadow.
            var material = r.MaterialCount > 0 ? r.GetSharedMaterial(0) : null;
            if (material is not { Kind: ShaderKind.Lit } || material.Transparent)
                continue;
            if (!_shadowOwners.TryGetValue(r, out var owner))
                _shadowOwners.Add(r, owner = FindBody(r.SceneObject));
            if (owner is not { IsAlive: true } || r.LocalBounds.Extents == Vector3.Zero)
                continue;
            var b = r.Bounds;
            // Grows one box around all the contributing renderers of a body, so a figure made of
            // several parts gets a single spot.
            _shadowBounds[owner] = _shadowBounds.TryGetValue(owner, out var sum)
                ? Bounds.FromMinMax(Vector3.Min(sum.Min, b.Min), Vector3.Max(sum.Max, b.Max))
                : b;
        }
        if (_shadowBounds.Count == 0)
            return;
        _quads.Clear();
        var mask = (1 << Layers.Ship) | (1 << Layers.Default);
        foreach (var (owner, b) in _shadowBounds)
        {
            // The feet are the middle of the box's underside.
            var foot = new Vector3(b.Center.X, b.Min.Y, b.Center.Z);
            var ground = Ground(engine, owner, foot, mask);
            var height = MathF.Max(foot.Y - ground, 0f);
            // The shadow weakens evenly with height: 3 units up gives 0.42 * 0.5 = 0.21.
            var alpha = ShadowAlpha * Math.Clamp(1f - height / ShadowFadeHeight, 0f, 1f);
            if (alpha <= 0.01f)
                continue;
            // The wider horizontal half-size sets the circle: extents of 0.4 by 0.3 give 0.4 *
            // 1.15 + 0.1 = 0.56.
            var radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.15f + 0.1f;
            // A flat quad lifted 0.04 above the surface, so the two do not fight over the same
            // depth.
            _quads.Add(new Vector3(b.Center.X, ground + 0.04f, b.Center.Z), new Vector3(radius, 0, 0), new Vector3(0, 0, radius),
                new KColor(0f, 0f, 0f, alpha));
        }
        var maps = _billboard.Material.Maps;
        maps[0].Texture = Textures.SoftDisc;
        // White leaves the tint to the vertex colours, which carry the black and the alpha.
        maps[0].Color = RlColor.White;
        _billboard.Set(_billboard.UvTransform, new Vector4(1, 1, 0, 0));
        _quads.Draw(_billboard.Material);
        DrawCalls++;
    }

    /// <summary>
    /// Height of the first surface under a body's feet. A ray query costs (and allocates) inside the
    /// physics engine, so it is asked again only every few frames or after the body moved sideways.
    /// </summary>
    private float Ground(Engine engine, SceneObject owner, Vector3 foot, int mask)
    {
        var xz = new Vector2(foot.X, foot.Z);
        // The stored height is reused for fewer than 10 frames and while the body is within 0.5
        // units of where it was measured (0.25 is that distance squared). Taking the lower value
        // keeps an old result from lying above feet that have since dropped.
        if (_grounds.TryGetValue(owner, out var g) && _frame - g.frame < GroundRefreshFrames && Vector2.DistanceSquared(g.xz, xz) < 0.25f)
            return MathF.Min(g.ground, foot.Y);
        // If there is no physics world or nothing within reach of the ray, the foot height itself
        // counts as ground.
        var ground = foot.Y;
        // The ray starts slightly above the feet, so a foot resting on a surface or sunk a little
        // into it still hits. The result may then lie just above the foot, and DrawShadows clamps
        // that to a height of zero.
        if (engine.FindSystem<PhysicsWorld>() is { } physics &&
            physics.Raycast(foot + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var hit, 40f, mask, includeTriggers: false))
            ground = hit.Point.Y;
        _grounds[owner] = (ground, _frame, xz);
        return ground;
    }

    /// <summary>
    /// Walks up from the object itself, so the nearest ancestor with a body or agent owns the
    /// shadow.
    /// </summary>
    private static SceneObject? FindBody(SceneObject o)
    {
        for (var n = o.Node; n != null; n = n.Parent)
        {
            var obj = n.SceneObject;
            if (obj.GetComponent<Rigidbody>() != null || obj.GetComponent<NavAgent>() != null)
                return obj;
        }
        return null;
    }

    // ---- particles ----

    private void CollectParticleSystems(Engine engine)
    {
        _particleSystems.Clear();
        if (engine.FindSystem<ParticleSimulation>() is not { SystemCount: > 0 })
            return;
        // The simulation keeps its list to itself, so the scenes are walked (active branches only,
        // without the allocating component queries).
        var roots = engine.Scenes.ActiveScene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            FindParticleSystems(roots[i].Node);
        roots = engine.Scenes.PersistentScene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            FindParticleSystems(roots[i].Node);
    }

    private void FindParticleSystems(Node node)
    {
        var obj = node.SceneObject;
        // An inactive or dead object ends the walk for its whole branch. Whether a particle system
        // itself is enabled is checked per camera in DrawParticles.
        if (!obj.ActiveSelf || !obj.IsAlive)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem ps)
                _particleSystems.Add(ps);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            FindParticleSystems(children[i]);
    }

    /// <summary>
    /// Draws the systems from far to near, judged by their node positions. Particles within a
    /// system keep the order the system supplies.
    /// </summary>
    private void DrawParticles(KCamera cam, Vector3 eye)
    {
        _particleOrder.Clear();
        foreach (var ps in _particleSystems)
        {
            if (ps.IsActiveAndEnabled && ps.ParticleCount > 0 && (cam.CullingMask & (1 << ps.SceneObject.Layer)) != 0)
                _particleOrder.Add((ps, Vector3.DistanceSquared(eye, ps.Node.Position)));
        }
        if (_particleOrder.Count == 0)
            return;
        // Far systems first.
        for (var i = 1; i < _particleOrder.Count; i++)
        {
            // Insertion sort, farthest first, within the list itself. Squared distances 4, 25, 9
            // become 25, 4, 9 and then 25, 9, 4; equal ones keep their order.
            var x = _particleOrder[i];
            var j = i - 1;
            while (j >= 0 && _particleOrder[j].distance < x.distance)
            {
                _particleOrder[j + 1] = _particleOrder[j];
                j--;
            }
            _particleOrder[j + 1] = x;
        }
        // The quads are spanned by the camera's own axes, so they lie parallel to its image plane.
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var maps = _billboard.Material.Maps;
        foreach (var (ps, _) in _particleOrder)
        {
            // With no material, or one of another type, the particles are drawn as untinted soft
            // discs.
            var material = ps.Material as KMaterial;
            var tint = KColor.White;
            var texture = Textures.SoftDisc;
            if (material != null)
            {
                tint = material.GetColor("_Color") * material.GetColor("_TintColor");
                if (material.MainTexture is { } t)
                    texture = Textures.Get(t);
            }
            maps[0].Texture = texture;
            maps[0].Color = ToRl(tint);
            _billboard.Set(_billboard.UvTransform, new Vector4(1, 1, 0, 0));
            _quads.Clear();
            foreach (ref readonly var p in ps.GetRenderData())
            {
                var half = p.Size * 0.5f;
                _quads.Add(p.WorldPosition, right * half, up * half, p.Color);
                // QuadBatch ignores additions once it is full, so a full batch is drawn and
                // restarted here to keep the remaining particles.
                if (_quads.IsFull)
                {
                    _quads.Draw(_billboard.Material);
                    DrawCalls++;
                    _quads.Clear();
                }
            }
            _quads.Draw(_billboard.Material);
            DrawCalls++;
        }
    }

    // ---- upkeep ----

    private void ForgetDead()
    {
        // Dead keys are gathered first and removed afterwards, so no dictionary changes while it
        // is being walked. Without this the caches would keep destroyed objects in memory.
        foreach (var r in _shadowOwners.Keys)
        {
            if (!r.IsAlive)
                _deadKeys.Add(r);
        }
        foreach (var r in _deadKeys)
            _shadowOwners.Remove(r);
        _deadKeys.Clear();
        foreach (var o in _grounds.Keys)
        {
            if (!o.IsAlive)
                _deadOwners.Add(o);
        }
        foreach (var o in _deadOwners)
            _grounds.Remove(o);
        _deadOwners.Clear();
        foreach (var s in _skins.Keys)
        {
            if (!s.IsAlive)
                _deadKeys.Add(s);
        }
        // The cast holds because the list was emptied above and refilled only from the keys of
        // _skins. The GPU copy of a dropped deformer's mesh is freed later by the idle sweep in
        // GpuMeshes.
        foreach (var s in _deadKeys)
            _skins.Remove((SkinnedMeshRenderer)s);
        _deadKeys.Clear();
    }

    /// <summary>
    /// Corners are given directly in clip space from -1 to 1. The sky's vertex shader reads only x
    /// and y and sets the depth itself.
    /// </summary>
    private static Raylib_cs.Mesh MakeFullScreenQuad()
    {
        var m = new Raylib_cs.Mesh(4, 2);
        m.AllocVertices();
        m.AllocIndices();
        var v = new Span<Vector3>(m.Vertices, 4);
        v[0] = new Vector3(-1, -1, 0);
        v[1] = new Vector3(1, -1, 0);
        v[2] = new Vector3(1, 1, 0);
        v[3] = new Vector3(-1, 1, 0);
        var i = new Span<ushort>(m.Indices, 6);
        i[0] = 0;
        i[1] = 1;
        i[2] = 2;
        i[3] = 0;
        i[4] = 2;
        i[5] = 3;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    internal static RlColor ToRl(KColor c) => new(GpuMeshes.Byte(c.r), GpuMeshes.Byte(c.g), GpuMeshes.Byte(c.b), GpuMeshes.Byte(c.a));

    /// <summary>
    /// Sorts by render queue, then program order, then material, then distance. The earlier keys
    /// take priority, so a material's draws stay together and Draw can skip rebinding.
    /// </summary>
    private static int OpaqueOrder(DrawItem a, DrawItem b)
    {
        var q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (q != 0)
            return q;
        var p = a.Program.Order.CompareTo(b.Program.Order);
        if (p != 0)
            return p;
        var m = a.MaterialId.CompareTo(b.MaterialId);
        // Near first inside a material: the depth test then spares the far pixels.
        return m != 0 ? m : a.Distance.CompareTo(b.Distance);
    }

    /// <summary>
    /// Blending needs the far surfaces first, so distance is compared in reverse. Queue and sorting
    /// order come before it and can override depth on purpose.
    /// </summary>
    private static int TransparentOrder(DrawItem a, DrawItem b)
    {
        var q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (q != 0)
            return q;
        var s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return s != 0 ? s : b.Distance.CompareTo(a.Distance);
    }

    /// <summary>
    /// Frees GL objects, so raylib's window has to be open still.
    /// </summary>
    public void Dispose()
    {
        _quads.Dispose();
        if (_hasScaled)
            Raylib.UnloadRenderTexture(_scaled);
        Raylib.UnloadMesh(_fullScreen);
        foreach (var p in _programs)
            p.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
    }
}
