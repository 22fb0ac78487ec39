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
        var vfov = camera.FieldOfView * MathUtil.Deg2Rad;
        var hfov = 2f * MathF.Atan(MathF.Tan(vfov / 2f) * camera.Aspect);
        var pitch = Pitch * MathUtil.Deg2Rad;
        // Depth of the box as seen along the view: its length foreshortened by the pitch, plus height.
        var apparentDepth = size.Z * MathF.Sin(pitch) + size.Y * MathF.Cos(pitch);
        var byHeight = apparentDepth * 0.5f / MathF.Tan(vfov / 2f);
        var byWidth = size.X * 0.5f / MathF.Tan(hfov / 2f);
        var distance = MathF.Max(byHeight, byWidth) * 1.02f + size.Y;
        var back = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        Node.Position = center + back * distance;
        Node.LookAt(center);
    }
}
