using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Screens;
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
    private HudLayout? _hud;
    private bool _hudSearched;
    private float _top;
    private float _head;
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

    /// <summary>Degrees below the horizon on a screen twice as wide as high (and wider): a flatter view fits the ship's length into the low screen larger.</summary>
    public float WidePitch { get; set; } = 52f;

    /// <summary>
    /// Shares of the screen kept for the HUD now: its width at the left (a column on a wide screen)
    /// and its height at the top (a band on an upright one). The box is framed in the rest.
    /// </summary>
    public Vector2 Inset { get; private set; }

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
            _hudSearched = false;
            if (_bounds == null)
                return;
            _top = ShipTop(level!, _bounds);
            _head = level!.krakenHead is { } head ? head.Position.Z : _bounds.Min.Z;
        }
        var aspect = camera.Aspect;
        var inset = HudBand();
        if (MathF.Abs(aspect - _aspect) >= 1e-4f || Vector2.Distance(inset, Inset) >= 1e-3f)
        {
            _aspect = aspect;
            Inset = inset;
            Frame(camera, _bounds, inset);
            _framed = Node.Position;
        }
        Jolt();
    }

    /// <summary>The shares of the screen the in-level HUD covers: a band at the top, or a column at the left.</summary>
    private Vector2 HudBand()
    {
        // Looked up once per level found, not every frame.
        if (!_hudSearched)
        {
            _hud = Engine.FindObjectOfType<HudLayout>();
            _hudSearched = true;
        }
        if (_hud == null || _hud.Panel is not { IsAlive: true } panel || !panel.SceneObject.ActiveInHierarchy)
            return Vector2.Zero;
        var screen = Engine.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
            return Vector2.Zero;
        var rect = panel.GetScreenRect();
        return _hud.Wide
            ? new Vector2(Math.Clamp(rect.XMax / screen.Width, 0f, 0.45f), 0f)
            : new Vector2(0f, Math.Clamp(rect.YMax / screen.Height, 0f, 0.45f));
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

    /// <summary>The pitch for a screen of this aspect: lower on a wide screen, where the box's length is what must fit.</summary>
    public float PitchFor(float aspect) => float.Lerp(Pitch, WidePitch, Math.Clamp(aspect - 1f, 0f, 1f));

    /// <summary>The highest point of the level's box or its ship (the mast and its flag stand above the box).</summary>
    private static float ShipTop(Kraken.Game.LevelData level, LevelBounds bounds)
    {
        var top = bounds.Max.Y;
        if (level.SceneObject.GetComponentInChildren<ShipArtHolder>()?.Ship is { } ship)
        {
            foreach (var renderer in ship.Root.GetComponentsInChildren<Renderer>())
                top = MathF.Max(top, renderer.Bounds.Max.Y);
        }
        // The ship bobs on the swell.
        return top + 0.6f;
    }

    private void Frame(Camera camera, LevelBounds level, Vector2 inset)
    {
        // On a wide screen the whole head comes into the picture: there is room below the ship.
        var min = camera.Aspect > 1f ? level.Min with { Z = MathF.Min(level.Min.Z, _head - 1f) } : level.Min;
        var bounds = (Min: min, Max: level.Max with { Y = MathF.Max(level.Max.Y, _top) });
        var size = bounds.Max - bounds.Min;
        var center = (bounds.Min + bounds.Max) * 0.5f + new Vector3(0f, 0f, size.Z * 0.08f);
        var tanV = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var tanH = tanV * camera.Aspect;
        var pitch = PitchFor(camera.Aspect) * MathUtil.Deg2Rad;
        var back = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        // The nearest distance from which every corner of the box fits inside the part of the view
        // below the HUD's band, the camera raised or lowered (along its own up) as the corners allow;
        // then the middle of the heights that work, so near and far corners have the same room.
        var near = 0f;
        var far = 1f;
        while (!Fits(bounds, center, back, up, tanH, tanV, inset, far, out _) && far < 1e5f)
            far *= 2f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (near + far) * 0.5f;
            if (Fits(bounds, center, back, up, tanH, tanV, inset, mid, out _))
                far = mid;
            else
                near = mid;
        }
        var distance = far * Margin;
        Fits(bounds, center, back, up, tanH, tanV, inset, distance, out var height);
        var lift = up * height.Y + Vector3.UnitX * height.X;
        Node.Position = center + back * distance + lift;
        Node.LookAt(center + lift);
        JoltOffset = Vector3.Zero;
    }

    /// <summary>
    /// Whether, from <paramref name="distance"/> behind the centre, some height of the camera (along
    /// its up) shows every corner of the box with the top <paramref name="inset"/> of the screen left
    /// clear; <paramref name="lift"/> is the middle of those heights.
    /// </summary>
    private static bool Fits((Vector3 Min, Vector3 Max) bounds, Vector3 center, Vector3 back, Vector3 up, float tanH, float tanV, Vector2 inset, float distance, out Vector2 lift)
    {
        var top = tanV * (1f - 2f * inset.Y);
        var left = tanH * (-1f + 2f * inset.X);
        var low = float.NegativeInfinity;
        var high = float.PositiveInfinity;
        var lowX = float.NegativeInfinity;
        var highX = float.PositiveInfinity;
        lift = Vector2.Zero;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z) - center;
            var depth = distance - Vector3.Dot(corner, back);
            if (depth <= 0f)
                return false;
            lowX = MathF.Max(lowX, corner.X - tanH * depth);
            highX = MathF.Min(highX, corner.X - left * depth);
            var y = Vector3.Dot(corner, up);
            low = MathF.Max(low, y - top * depth);
            high = MathF.Min(high, y + tanV * depth);
        }
        if (low > high || lowX > highX)
            return false;
        lift = new Vector2((lowX + highX) * 0.5f, (low + high) * 0.5f);
        return true;
    }

    /// <summary>Room left around the box, as a share of the distance.</summary>
    public const float Margin = 1.03f;
}
