/*
 * Checks that a camera's ways of mapping between world and screen agree with each other, in
 * perspective and orthographic views, and that cameras are found and sorted properly. MakeCamera
 * builds a camera tagged as main in an engine with a 720 by 1280 screen. The theories send world
 * points through the pixel functions, the ray and the matrices and compare the results; the facts
 * cover edges, aspect and the choice of main camera. Screen points have their origin at the top
 * left and carry view depth in z.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The expected pixels below are written as literals from this size: 720 and 1280 for the
    /// edges, 360 and 640 for the centre. Change them together.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true, ScreenWidth = 720, ScreenHeight = 1280 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Both the field of view and the orthographic size are set whatever the projection, so one
    /// helper serves either kind.
    /// </summary>
    private Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject(_engine, "Camera", null) { Tag = Camera.MainCameraTag };
        o.Node.Position = position;
        o.Node.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = 50f;
        cam.OrthographicSize = 8f;
        return cam;
    }

    /// <summary>
    /// Each row is projection, camera position, camera Euler angles and world point. A new point
    /// must lie in front of its camera, because the round trip asserts a positive depth.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> Views => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Vector3(1f, 2f, 10f) },
        { false, new Vector3(0f, 12f, -18f), new Vector3(35f, 0f, 0f), new Vector3(-3f, 0.5f, 4f) },
        { false, new Vector3(5f, 3f, 2f), new Vector3(10f, 120f, 15f), new Vector3(9f, -1f, -4f) },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(4f, -6f, 3f) },
        { true, new Vector3(0f, 30f, 0f), new Vector3(90f, 0f, 0f), new Vector3(2f, 0f, 5f) },
        { true, new Vector3(-4f, 2f, 7f), new Vector3(-20f, 250f, 5f), new Vector3(-12f, 4f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldToScreenAndBackRoundTrip(bool ortho, Vector3 position, Vector3 euler, Vector3 world)
    {
        var cam = MakeCamera(ortho, position, euler);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        Approx.Near(world, cam.ScreenToWorldPoint(screen));

        // The ray through that pixel passes through the point, at the point's depth along the view axis.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product is the distance along the ray from its origin, so GetPoint lands on the
        // world point only if the ray really passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Approx.Near(world, ray.GetPoint(along));
        // Rays start on the near plane, not at the camera's position, in both projections.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Node.Position, cam.Node.Forward), 3);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void MatricesProjectLikeWorldToScreen(bool ortho, Vector3 position, Vector3 euler, Vector3 world)
    {
        // The host draws with these matrices; they must put a point on the pixel input code computes.
        var cam = MakeCamera(ortho, position, euler);
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = cam.WorldToScreenPoint(world);
        // Normalised coordinates run from -1 to 1 with y up, while screen y grows downwards, hence
        // the 1 - y for the vertical pixel.
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * 720f, 2);
        Assert.Equal(screen.Y, (1f - ndc.Y) * 0.5f * 1280f, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
        var view = Vector3.Transform(world, cam.ViewMatrix);
        // Right-handed view: in front means negative z.
        Assert.Equal(-screen.Z, view.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(false, 215f)]
    [InlineData(true, 0f)]
    [InlineData(true, 300f)]
    public void RightOfTheViewIsRightOnScreenAndUpIsTop(bool ortho, float yaw)
    {
        var cam = MakeCamera(ortho, new Vector3(2f, 1f, -3f), new Vector3(15f, yaw, 0f));
        // A point straight ahead must land on the centre pixel at any yaw, which gives the offsets
        // below a fixed reference.
        var ahead = cam.Node.Position + cam.Node.Forward * 10f;
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(360f, centre.X, 2);
        Assert.Equal(640f, centre.Y, 2);

        var right = cam.WorldToScreenPoint(ahead + cam.Node.Right * 2f);
        var up = cam.WorldToScreenPoint(ahead + cam.Node.Up * 2f);
        Assert.True(right.X > 360f, $"right went to x {right.X}");
        Assert.Equal(640f, right.Y, 2);
        Assert.True(up.Y < 640f, $"up went to y {up.Y}");
        Assert.Equal(360f, up.X, 2);

        // Identity camera: world +X is screen right, +Y screen top.
        var plain = MakeCamera(ortho, Vector3.Zero, Vector3.Zero);
        Assert.True(plain.WorldToScreenPoint(new Vector3(1f, 0f, 5f)).X > 360f);
        Assert.True(plain.WorldToScreenPoint(new Vector3(0f, 1f, 5f)).Y < 640f);
    }

    [Fact]
    public void PerspectiveEdgesFollowFieldOfViewAndAspect()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        // Vertical fov 90: the top edge at depth 1 is y = 1; the right edge is x = aspect.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0f, 1f, 1f)).Y, 2);
        // The aspect is 720 / 1280 = 0.5625, so x = 0.5625 at depth 1 is the right edge, pixel
        // 720.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(720f / 1280f, 0f, 1f)).X, 2);

        var target = new RenderTexture(256, 128);
        cam.TargetTexture = target;
        Assert.Equal(2f, cam.Aspect);
        // The target is 256 by 128, so the aspect is 2 and x = 2 at depth 1 meets the right edge
        // of the texture, not of the screen.
        Assert.Equal(256f, cam.WorldToScreenPoint(new Vector3(2f, 0f, 1f)).X, 2);
        cam.Aspect = 1f;
        Assert.Equal(1f, cam.Aspect);
        // An assigned aspect overrides the derived one until this call, after which it follows the
        // target's size again.
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCamera()
    {
        // Created before the tagged cameras, so Main would return it if the tag were ignored.
        var untagged = new SceneObject(_engine, "Overlay", null).AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var first = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(false, Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        untagged.Depth = -1f;
        first.Enabled = true;
        var ordered = new List<Camera>();
        _engine.Rendering.GetCamerasByDepth(ordered);
        // The lower depth comes first, and the second camera is left out because its scene object
        // is inactive.
        Assert.Equal([untagged, first], ordered);
    }
}
