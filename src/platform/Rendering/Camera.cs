using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>
/// A view of the scene from its node: perspective (vertical field of view) or orthographic (half
/// height), drawn to the screen or into a <see cref="RenderTexture"/>.
/// <para>
/// Screen coordinates are pixels with the origin at the top-left, x to the right, y down, the way
/// pointer input arrives. The world is left-handed (+X right, +Y up, +Z forward) and the camera
/// looks along its node's +Z. <see cref="ViewMatrix"/> maps the world to a right-handed OpenGL view
/// by mirroring the forward axis (the camera looks down view -Z; +X stays right, +Y up), and
/// <see cref="ProjectionMatrix"/> is an OpenGL projection (clip z in -w..w). Both use the row-vector
/// convention of System.Numerics: clip = world × View × Projection. The mirror flips triangle
/// winding, so faces wound clockwise in the world are counter-clockwise in the view, which is
/// OpenGL's default front face.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float? _aspect;

    /// <summary>The first enabled camera tagged "MainCamera" of the running engine, or null.</summary>
    public static Camera? Main => Engine.Current?.Rendering.MainCamera;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(value, 1e-4f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(value, 1e-4f);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = MathF.Max(value, 1e-3f);
    }

    /// <summary>Width over height: the target's unless set; <see cref="ResetAspect"/> returns to the target's.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "aspect must be positive");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Draw order among cameras: lower depth draws first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers drawn (bit per layer; all by default).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width of the target in pixels (the texture's, else the screen's).</summary>
    public int PixelWidth => TargetTexture?.Width ?? Engine.Rendering.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? Engine.Rendering.ScreenHeight;

    /// <summary>World to right-handed view (see the class notes); the node's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            return worldToCam * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>OpenGL projection of the view (row-vector convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _near, f = MathF.Max(_far, _near + 1e-3f), a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                m.M11 = 1f / (_orthographicSize * a);
                m.M22 = 1f / _orthographicSize;
                m.M33 = -2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                var cot = 1f / MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
                m.M11 = cot / a;
                m.M22 = cot;
                m.M33 = (f + n) / (n - f);
                m.M34 = -1f;
                m.M43 = 2f * f * n / (n - f);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Pixels (top-left origin) of a world point, with z the distance in front of the camera along its
    /// forward axis. Points behind the camera get z ≤ 0 (their x and y are mirrored for perspective).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Node.Position, Quaternion.Conjugate(Node.Rotation));
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(local.X / (_orthographicSize * Aspect), local.Y / _orthographicSize);
        }
        else
        {
            var t = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
            var z = MathF.Abs(local.Z) < 1e-6f ? MathF.CopySign(1e-6f, local.Z) : local.Z;
            ndc = new Vector2(local.X / (z * t * Aspect), local.Y / (z * t));
        }
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (1f - ndc.Y) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>The world point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToLocal(new Vector2(screen.X, screen.Y), screen.Z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>The ray from the near plane through screen pixel (x, y), top-left origin.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rot = Node.Rotation;
        var onNear = ScreenToLocal(screen, _near);
        var origin = Node.Position + Vector3.Transform(onNear, rot);
        var direction = Orthographic ? Vector3.Transform(Vector3.UnitZ, rot) : Vector3.Transform(onNear, rot);
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>0..1 across the target, bottom-left origin, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, 1f - s.Y / PixelHeight, s.Z);
    }

    private Vector3 ScreenToLocal(Vector2 screen, float depth)
    {
        var ndcX = screen.X / PixelWidth * 2f - 1f;
        var ndcY = 1f - screen.Y / PixelHeight * 2f;
        if (Orthographic)
            return new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, depth);
        var t = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(ndcX * depth * t * Aspect, ndcY * depth * t, depth);
    }

    /// <summary>
    /// Draws the camera into <see cref="TargetTexture"/> now, through the host, and leaves the result in
    /// the target's pixels. A host that draws nothing (headless) leaves the target holding what the
    /// camera clears to.
    /// </summary>
    public void Render()
    {
        var target = TargetTexture ?? throw new InvalidOperationException($"camera '{Name}' has no target texture to render into");
        if (Engine.Rendering.CameraRenderer is { } renderer)
        {
            renderer.Render(this, target);
            return;
        }
        if (ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
            target.Fill(BackgroundColor);
        target.MarkRendered();
    }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
