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

    private readonly (Vector3 Min, Vector3 Max)[] _boxes = new (Vector3, Vector3)[2];
    private LevelBounds? _bounds;
    private HudLayout? _hud;
    private bool _hudSearched;
    private float _top;
    private float _head;
    private (Vector3 Min, Vector3 Max)? _headBox;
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

    /// <summary>Degrees below the horizon on a screen twice as wide as high (and wider): a flatter view.</summary>
    public float WidePitch { get; set; } = 50f;

    /// <summary>
    /// Degrees the camera turns about the vertical on a screen twice as wide as high (and wider),
    /// round to the ship's starboard quarter behind the kraken: seen from behind, the long ship
    /// stands up the screen and the low screen's height limits it to a tenth of the width; turned,
    /// it lies across the screen, larger, with the kraken's face beside its stern.
    /// </summary>
    public float WideYaw { get; set; } = -65f;

    /// <summary>The camera's vertical field of view, in degrees, on an upright or square screen.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>
    /// The vertical field of view on a screen twice as wide as high (and wider). Narrower, from
    /// farther away: the kraken's head, nearest the camera, no longer looms over the ship, so the
    /// ship gets more of the low screen.
    /// </summary>
    public float WideFieldOfView { get; set; } = 35f;

    /// <summary>
    /// Shares of the screen kept clear now at each edge: the HUD's band at the top (upright) or its
    /// column at the left (wide), the edges outside the safe area, and the banner. The box is framed
    /// in the rest.
    /// </summary>
    public ViewInsets Insets { get; private set; }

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
            _headBox = HeadAboveTheSea(level);
        }
        var aspect = camera.Aspect;
        var insets = ClearEdges();
        if (MathF.Abs(aspect - _aspect) >= 1e-4f || !insets.Near(Insets))
        {
            _aspect = aspect;
            Insets = insets;
            Frame(camera, _bounds, insets);
            _framed = Node.Position;
        }
        Jolt();
    }

    /// <summary>Frames the level again at the next late update (after a change of the look's settings).</summary>
    public void Reframe() => _aspect = -1f;

    /// <summary>The edges of the screen the box keeps clear of: the HUD's, the unsafe edges and the banner's, whichever reach farthest in.</summary>
    private ViewInsets ClearEdges()
    {
        var screen = Engine.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
            return default;
        var hud = HudBand();
        var safe = screen.SafeArea;
        var width = (float)screen.Width;
        var height = (float)screen.Height;
        var left = safe.X / width;
        var right = (width - safe.XMax) / width;
        var bottom = safe.Y / height;
        var top = (height - safe.YMax) / height;
        // The banner stands on the safe area's edge, as the HUD's panels make room for it.
        if (QuorTemplate.Ads is { IsAlive: true, BannerAdVisible: true } ads)
        {
            var banner = ads.BannerAdHeightInPixels / height;
            if (ads.BannerAdAtBottom)
                bottom += banner;
            else
                top += banner;
        }
        return new ViewInsets(
            Math.Clamp(MathF.Max(left, hud.X), 0f, 0.45f),
            Math.Clamp(MathF.Max(top, hud.Y), 0f, 0.45f),
            Math.Clamp(right, 0f, 0.45f),
            Math.Clamp(bottom, 0f, 0.45f));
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
        var rect = panel.GetScreenRect();
        return _hud.Wide
            ? new Vector2(rect.XMax / screen.Width, 0f)
            : new Vector2(0f, rect.YMax / screen.Height);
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

    /// <summary>The camera's turn about the vertical for a screen of this aspect, in degrees (0: looking along the ship, from behind the kraken).</summary>
    public float YawFor(float aspect) => WideYaw * Math.Clamp(aspect - 1f, 0f, 1f);

    /// <summary>The field of view for a screen of this aspect: narrower on a wide screen.</summary>
    public float FieldOfViewFor(float aspect) => float.Lerp(FieldOfView, WideFieldOfView, Math.Clamp(aspect - 1f, 0f, 1f));

    /// <summary>
    /// The kraken's head as it stands out of the water (its art's bounds above sea level, with room
    /// for its bobbing), or none when the level has no head art.
    /// </summary>
    private static (Vector3 Min, Vector3 Max)? HeadAboveTheSea(Kraken.Game.LevelData level)
    {
        if (level.krakenHead is not { } head)
            return null;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var renderer in head.SceneObject.GetComponentsInChildren<Renderer>())
        {
            var b = renderer.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (!(min.X <= max.X))
            return null;
        return (min with { Y = MathF.Max(min.Y, 0f) }, max + new Vector3(0f, 0.3f, 0f));
    }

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

    private void Frame(Camera camera, LevelBounds level, ViewInsets insets)
    {
        var wide = camera.Aspect > 1f;
        // On a wide screen the whole head comes into the picture: there is room below the ship.
        var min = wide ? level.Min with { Z = MathF.Min(level.Min.Z, _head - 1f) } : level.Min;
        var bounds = (Min: min, Max: level.Max with { Y = MathF.Max(level.Max.Y, _top) });
        var size = bounds.Max - bounds.Min;
        var center = (bounds.Min + bounds.Max) * 0.5f + new Vector3(0f, 0f, size.Z * 0.08f);
        var boxes = 1;
        _boxes[0] = bounds;
        if (wide && _headBox is { } head)
            _boxes[boxes++] = head;
        camera.FieldOfView = FieldOfViewFor(camera.Aspect);
        var tanV = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var tanH = tanV * camera.Aspect;
        var pitch = PitchFor(camera.Aspect) * MathUtil.Deg2Rad;
        var yaw = YawFor(camera.Aspect) * MathUtil.Deg2Rad;
        var (sinYaw, cosYaw) = (MathF.Sin(yaw), MathF.Cos(yaw));
        var back = new Vector3(-sinYaw * MathF.Cos(pitch), MathF.Sin(pitch), -cosYaw * MathF.Cos(pitch));
        var up = new Vector3(sinYaw * MathF.Sin(pitch), MathF.Cos(pitch), cosYaw * MathF.Sin(pitch));
        var right = new Vector3(cosYaw, 0f, -sinYaw);
        var view = new View(_boxes.AsSpan(0, boxes), center, back, up, right, tanH, tanV, insets);
        // The nearest distance from which every corner of the boxes fits inside the part of the view
        // the HUD, the screen's unsafe edges and a banner leave clear, the camera moved along its own
        // up and sideways as the corners allow; then the middle of the places that work, so near and
        // far corners have the same room.
        var near = 0f;
        var far = 1f;
        while (!view.Fits(far, out _) && far < 1e5f)
            far *= 2f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (near + far) * 0.5f;
            if (view.Fits(mid, out _))
                far = mid;
            else
                near = mid;
        }
        var distance = far * Margin;
        view.Fits(distance, out var height);
        var lift = up * height.Y + right * height.X;
        Node.Position = center + back * distance + lift;
        Node.LookAt(center + lift);
        if (GameManager.Instance is { IsAlive: true } game)
            FollowTheView(game, camera, right);
        JoltOffset = Vector3.Zero;
    }

    /// <summary>
    /// Drags follow the view: screen right moves the aim to the screen's right, and on a landscape
    /// screen (the deck framed smaller than the upright framing the aiming speed is made for) about
    /// as far as the pointer went. Upright the controller's plain mapping stands.
    /// </summary>
    private void FollowTheView(GameManager game, Camera camera, Vector3 right)
    {
        game.AimTurn = YawFor(camera.Aspect);
        game.AimScale = 1f;
        if (camera.Aspect <= 1f || game.targetPoint is not { } aim || game.TargetSpeed <= 0f)
            return;
        var at = camera.WorldToScreenPoint(aim.Position);
        var next = camera.WorldToScreenPoint(aim.Position + right);
        var pixelsPerUnit = MathF.Abs(next.X - at.X);
        if (at.Z > 0f && pixelsPerUnit > 1e-3f)
            game.AimScale = Engine.Screen.Width * 0.2f / (pixelsPerUnit * game.TargetSpeed);
    }

    /// <summary>The boxes to fit and the camera's look: which distances and places behind the centre show them all.</summary>
    private readonly ref struct View(ReadOnlySpan<(Vector3 Min, Vector3 Max)> boxes, Vector3 center, Vector3 back, Vector3 up, Vector3 right, float tanH, float tanV, ViewInsets insets)
    {
        private readonly ReadOnlySpan<(Vector3 Min, Vector3 Max)> _boxes = boxes;

        /// <summary>
        /// Whether, from <paramref name="distance"/> behind the centre, some place of the camera (along
        /// its up and sideways) shows every corner with the view's insets of the screen left
        /// clear; <paramref name="lift"/> is the middle of those places.
        /// </summary>
        public bool Fits(float distance, out Vector2 lift)
        {
            var top = tanV * (1f - 2f * insets.Top);
            var bottom = tanV * (-1f + 2f * insets.Bottom);
            var left = tanH * (-1f + 2f * insets.Left);
            var rightEdge = tanH * (1f - 2f * insets.Right);
            var low = float.NegativeInfinity;
            var high = float.PositiveInfinity;
            var lowX = float.NegativeInfinity;
            var highX = float.PositiveInfinity;
            lift = Vector2.Zero;
            foreach (var box in _boxes)
            {
                for (var i = 0; i < 8; i++)
                {
                    var corner = new Vector3(
                        (i & 1) == 0 ? box.Min.X : box.Max.X,
                        (i & 2) == 0 ? box.Min.Y : box.Max.Y,
                        (i & 4) == 0 ? box.Min.Z : box.Max.Z) - center;
                    var depth = distance - Vector3.Dot(corner, back);
                    if (depth <= 0f)
                        return false;
                    var x = Vector3.Dot(corner, right);
                    lowX = MathF.Max(lowX, x - rightEdge * depth);
                    highX = MathF.Min(highX, x - left * depth);
                    var y = Vector3.Dot(corner, up);
                    low = MathF.Max(low, y - top * depth);
                    high = MathF.Min(high, y - bottom * depth);
                }
            }
            if (low > high || lowX > highX)
                return false;
            lift = new Vector2((lowX + highX) * 0.5f, (low + high) * 0.5f);
            return true;
        }
    }

    /// <summary>Room left around the box, as a share of the distance.</summary>
    public const float Margin = 1.03f;
}

/// <summary>Shares of the screen (0..1) kept clear at its left, top, right and bottom edges.</summary>
public readonly record struct ViewInsets(float Left, float Top, float Right, float Bottom)
{
    /// <summary>Within a thousandth of <paramref name="other"/> at every edge.</summary>
    public bool Near(ViewInsets other) =>
        MathF.Abs(Left - other.Left) < 1e-3f && MathF.Abs(Top - other.Top) < 1e-3f &&
        MathF.Abs(Right - other.Right) < 1e-3f && MathF.Abs(Bottom - other.Bottom) < 1e-3f;
}
