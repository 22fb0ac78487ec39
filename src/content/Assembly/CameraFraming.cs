using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>
/// Keeps the played level in view: the camera sits behind and above the kraken looking at the ship,
/// and backs off until the level's play box fits the current aspect (portrait or landscape).
/// </summary>
public sealed class CameraFraming : Behaviour
{
    private LevelBounds? _bounds;
    private float _aspect = -1f;

    /// <summary>Degrees below the horizon the camera looks down at the ship.</summary>
    public float Pitch { get; set; } = 55f;

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
            return;
        if (_bounds is not { IsAlive: true })
        {
            var level = GameManager.Instance is { IsAlive: true } gm ? gm.currentLevel : null;
            _bounds = level?.GetComponent<LevelBounds>();
            _aspect = -1f;
            if (_bounds == null)
                return;
        }
        var aspect = camera.Aspect;
        if (MathF.Abs(aspect - _aspect) < 1e-4f)
            return;
        _aspect = aspect;
        Frame(camera, _bounds);
    }

    private void Frame(Camera camera, LevelBounds bounds)
    {
        var size = bounds.Max - bounds.Min;
        var center = bounds.Center + new Vector3(0f, 0f, size.Z * 0.08f);
        var tanV = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var tanH = tanV * camera.Aspect;
        var pitch = Pitch * MathUtil.Deg2Rad;
        var back = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        // The nearest distance from which every corner of the box is inside the view: a corner's
        // depth is the distance less its offset towards the camera.
        var distance = 0f;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z) - center;
            var across = MathF.Abs(corner.X) / tanH;
            var along = MathF.Abs(Vector3.Dot(corner, up)) / tanV;
            distance = MathF.Max(distance, MathF.Max(across, along) + Vector3.Dot(corner, back));
        }
        Node.Position = center + back * distance * Margin;
        Node.LookAt(center);
    }

    /// <summary>Room left around the box, as a share of the distance.</summary>
    public const float Margin = 1.03f;
}
