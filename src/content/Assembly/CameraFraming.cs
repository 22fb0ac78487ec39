using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Assembly;

/// <summary>
/// Keeps the played level in view: the camera sits behind and above the kraken looking at the ship,
/// and backs off until the level's play box fits the current aspect (portrait or landscape). Each
/// strike jolts it briefly as the tentacle lands.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>Seconds from the release to the tentacle's landing (its dive takes 0.1 s).</summary>
    public const float ImpactDelay = 0.1f;

    /// <summary>Seconds the jolt lasts, dying away.</summary>
    public const float JoltTime = 0.22f;

    private LevelBounds? _bounds;
    private float _aspect = -1f;
    private Vector3 _framed;
    private bool _couldStrike;
    private float _joltAt = -1f;

    /// <summary>Largest offset of the jolt, in world units.</summary>
    public float JoltSize { get; set; } = 0.3f;

    /// <summary>How far the jolt has the camera off its framed place now.</summary>
    public Vector3 JoltOffset { get; private set; }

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
        if (MathF.Abs(aspect - _aspect) >= 1e-4f)
        {
            _aspect = aspect;
            Frame(camera, _bounds);
            _framed = Node.Position;
        }
        Jolt();
    }

    /// <summary>
    /// A strike leaves when the controller stops taking new ones; the jolt follows the landing. Its
    /// shake is a fixed pattern in game time, so it draws nothing from the run's random source.
    /// </summary>
    private void Jolt()
    {
        var game = GameManager.Instance;
        var canStrike = game is { IsAlive: true } && game.CanMoveCenterTentacle;
        if (_couldStrike && !canStrike && game is { CanPlay: true })
            _joltAt = Time.GameTime + ImpactDelay;
        _couldStrike = canStrike;
        var offset = Vector3.Zero;
        if (_joltAt >= 0f)
        {
            var t = Time.GameTime - _joltAt;
            if (t >= JoltTime)
                _joltAt = -1f;
            else if (t >= 0f)
            {
                var fade = 1f - t / JoltTime;
                offset = JoltSize * fade * new Vector3(MathF.Sin(t * 95f) * 0.6f, -MathF.Abs(MathF.Cos(t * 70f)), 0f);
            }
        }
        if (offset != JoltOffset)
        {
            JoltOffset = offset;
            Node.Position = _framed + offset;
        }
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
        JoltOffset = Vector3.Zero;
    }

    /// <summary>Room left around the box, as a share of the distance.</summary>
    public const float Margin = 1.03f;
}
