using System.Numerics;
using System.Runtime.CompilerServices;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Sdk;
using Kraken.Platform.Services;
using Kraken.Platform.Tweens;
using Kraken.Platform.UI;

namespace Kraken.Game;

/// <summary>
/// Runs one level from set-up to its end: picks the level from the stored level number, aims by drag or
/// tap, launches the centre tentacles, keeps the kraken's health and the soldier count, owns the game's
/// events and decides completion and failure.
/// </summary>
public class GameManager : SingletonBehaviour<GameManager>
{
    public const string LEVEL_NO_KEY = "Level_No";
    private const float COLLECTABLE_INTERVAL = 20f;

    // Runs whose stored level number has reached int.MaxValue and were told so: one warning a run,
    // though every scene load makes a new controller.
    private static readonly ConditionalWeakTable<Engine, object> s_toldAtLargestLevel = new();

    private int _currentLevel;
    public List<LevelData?> levels = new();

    public Action? onLevelCompleted;
    public Action? onLevelFailed;
    public Action? onTentacleStopped;
    public Action? onStoppedTentacleMovedBackward;
    public Action? onShipDestroyed;
    public Action? onAllSoldiersKilled;
    public Action? onKrakenDamaged;
    public Action? onHPCollected;

    /// <summary>A soldier has been smashed (raised as it is counted off, before the all-killed check).</summary>
    public Action<Soldier>? onSoldierSmashed;

    private List<TentacleCenterController> _centerTentacles = new();
    private TentacleCenterController? _currentTentacle;
    private Node? _krakenHead;
    private bool _isTapToPlayEnabled;
    private Vector3 _mirroredTentaclePos;
    private Node? _minX;
    private Node? _maxX;
    private Node? _minZ;
    private Node? _maxZ;
    private List<Node> _collectableSpawnPoints = new();
    private ObjectTemplate? _collectable;
    private SpawnManager _spawnManager = null!;
    private int _currentLevelIndex;
    private int _stoppedTentacleCount;
    private float _totalHealth;
    private float _totalDamage;
    private float _damagePerImpact;
    private float _screenWidthRatio;
    private float _targetSpeed = 10f;
    private int _collectableIndex;
    private float _collectableTimer;

    // The launch in flight: where its movement node started, and the return-time factor.
    private Vector3 _launchStart;
    private const float LAUNCH_SCALAR = 5f;

    public Node? targetPoint { get; set; }

    public Node? mirrorPoint { get; set; }

    public bool CanPlay { get; set; }

    public bool CanMoveCenterTentacle { get; set; }

    public LeftRightTentacleController? LeftTentacleController { get; set; }

    public LeftRightTentacleController? RightTentacleController { get; set; }

    public int currentSoldierCount { get; set; }

    public LevelData? currentLevel { get; set; }

    /// <summary>Aiming speed factor (units per fifth of the screen width).</summary>
    public float TargetSpeed
    {
        get => _targetSpeed;
        set => _targetSpeed = value;
    }

    // Read-only views for tools, tests and the bot.
    public float TotalDamage => _totalDamage;

    public float TotalHealth => _totalHealth;

    public int CurrentLevelNumber => _currentLevel;

    public int CurrentLevelIndex => _currentLevelIndex;

    public int StoppedTentacleCount => _stoppedTentacleCount;

    public TentacleCenterController? CurrentTentacle => _currentTentacle;

    public Vector3 MirroredTentaclePosition => _mirroredTentaclePos;

    protected override void Awake()
    {
        base.Awake();
        Time.TargetFrameRate = 60;
        var input = InputManager.Instance;
        input.OnPointerDownEvent += PointerDown;
        input.OnPointerUpEvent += PointerUp;
        input.OnDragEvent += OnDrag;
        _spawnManager = GetComponent<SpawnManager>()!;
        _screenWidthRatio = Screen.Width * 0.2f;
        LoadLevelData();
        SetTentaclePosition();
    }

    protected override void OnEnable()
    {
        onLevelCompleted += OnLevelCompleted;
        onLevelFailed += OnLevelFailed;
        onTentacleStopped += OnTentacleStopped;
        onStoppedTentacleMovedBackward += OnStoppedTentacleMovedBackward;
        onShipDestroyed += OnShipDestroyed;
        onAllSoldiersKilled += OnAllSoldiersKilled;
        onKrakenDamaged += OnKrakenDamaged;
        onHPCollected += OnHPCollected;
    }

    private void LoadLevelData()
    {
        _currentLevel = Prefs.GetInt(LEVEL_NO_KEY, 0);
        if (_currentLevel < 0)
        {
            // A negative number (edited by hand, or written by an older build that wrapped) has no
            // level to play and would stop every start: play the first level and store 0, so the
            // warning is given once and the next win counts from there.
            Log.Warning($"The stored level number \"{LEVEL_NO_KEY}\" is {_currentLevel}{(Engine.Prefs.FilePath is { } file ? $" in '{file}'" : "")}; it cannot be negative, so the first level is played and 0 is stored.");
            _currentLevel = 0;
            Prefs.SetInt(LEVEL_NO_KEY, 0);
            Prefs.Save();
        }
        // Truncated remainder, never negative now; a scene without levels is a content error.
        if (levels.Count == 0)
            throw new IndexOutOfRangeException("the scene has no levels");
        _currentLevelIndex = _currentLevel % levels.Count;
        currentLevel = levels[_currentLevelIndex];
        if (currentLevel is { } level)
        {
            level.SceneObject.SetActive(true);
            _isTapToPlayEnabled = level.tapToPlay;
            targetPoint = level.targetPoint;
            mirrorPoint = level.mirrorPoint;
            _centerTentacles = new List<TentacleCenterController>(level.centerTentacles);
            _currentTentacle = _centerTentacles[0];
            LeftTentacleController = level.leftTentacleController;
            RightTentacleController = level.rightTentacleController;
            _krakenHead = level.krakenHead;
            _totalHealth = level.totalHealth;
            _damagePerImpact = 1f / level.totalHealth;
            _minX = level.minX;
            _maxX = level.maxX;
            _minZ = level.minZ;
            _maxZ = level.maxZ;
            _collectableSpawnPoints = new List<Node>(level.collectableSpawnPoints);
            _collectable = level.collectable;
            if (_isTapToPlayEnabled && targetPoint?.GetComponent<MeshRenderer>() is { } marker)
                marker.Enabled = false;
            _spawnManager.LoadLevelData(level);
            CanPlay = true;
            CanMoveCenterTentacle = true;
        }
        AppEvents.LogAppEvent("level_started", null, GetAppEventParams());
    }

    public Dictionary<string, object> GetAppEventParams() => new() { ["fb_level"] = _currentLevel };

    /// <summary>Places the resting centre tentacles opposite the aiming point, mirrored through the mirror point.</summary>
    public void SetTentaclePosition()
    {
        if (targetPoint == null || mirrorPoint == null)
            return;
        var p = targetPoint.Position;
        var q = mirrorPoint.Position;
        var m = p + 2f * (q - p);
        _mirroredTentaclePos = m;
        foreach (var tentacle in _centerTentacles)
        {
            var node = tentacle.tentacleMovementController;
            node.LocalPosition = RestingNodePosition(m, node.LocalPosition.Y);
        }
    }

    /// <summary>
    /// Where a resting centre tentacle's movement node sits (local position, at <paramref name="height"/>)
    /// for the aim mirrored to <paramref name="mirrored"/>: a third of its sideways offset, and always
    /// behind the tentacle.
    /// </summary>
    public static Vector3 RestingNodePosition(Vector3 mirrored, float height) =>
        new(mirrored.X / 3f, height, -MathF.Abs(mirrored.Z));

    /// <summary>
    /// The centre tentacle a strike at <paramref name="aim"/> launches: the first, or the second when it
    /// stands farther across from the aim.
    /// </summary>
    public static TentacleCenterController StrikingTentacle(IReadOnlyList<TentacleCenterController> tentacles, Vector3 aim)
    {
        var chosen = tentacles[0];
        if (tentacles.Count >= 2 &&
            MathF.Abs(tentacles[1].Node.Position.X - aim.X) > MathF.Abs(tentacles[0].Node.Position.X - aim.X))
            chosen = tentacles[1];
        return chosen;
    }

    public void PointerDown(PointerEventData data)
    {
        if (!CanPlay || !CanMoveCenterTentacle || !_isTapToPlayEnabled || targetPoint == null)
            return;
        if (TapTargetUnder(data.Position) is not { } hit)
            return;
        var hitObject = hit.Collider!.SceneObject;
        Log.Info("hit " + hitObject.Name);
        targetPoint.Position = new Vector3(hit.Point.X, targetPoint.Position.Y, hit.Point.Z);
        Log.Info("Target point position = " + FormatVector(targetPoint.Position));
        SetTentaclePosition();
    }

    /// <summary>The hit of a ray from the main camera through <paramref name="screen"/> on a tap target, if it meets one.</summary>
    private static RaycastHit? TapTargetUnder(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null)
            return null;
        var ray = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Layers.GetMask("TapToPlay")))
            return null;
        return hit.Collider!.SceneObject.CompareTag("TapToPlay") ? hit : null;
    }

    /// <summary>
    /// Aiming without a finger in a tap-to-play level (keys): moves the aiming point to where a tap at
    /// <paramref name="screen"/> would, kept inside the level's aiming bounds (the tap target reaches
    /// past the rails, and a marker moved by keys stays on the deck), and shows the marker, which
    /// tap-to-play hides because the finger itself shows where it aims. False, and nothing moved,
    /// when such a tap would aim nowhere (off the tap target) or aiming is not open now.
    /// </summary>
    public bool AimAsTapAt(Vector2 screen)
    {
        if (!CanPlay || !CanMoveCenterTentacle || !_isTapToPlayEnabled || targetPoint == null)
            return false;
        if (TapTargetUnder(screen) is not { } hit)
            return false;
        if (targetPoint.GetComponent<MeshRenderer>() is { Enabled: false } marker)
            marker.Enabled = true;
        var x = hit.Point.X;
        var z = hit.Point.Z;
        if (_minX != null && _maxX != null && _minX.Position.X <= _maxX.Position.X)
            x = Math.Clamp(x, _minX.Position.X, _maxX.Position.X);
        if (_minZ != null && _maxZ != null && _minZ.Position.Z <= _maxZ.Position.Z)
            z = Math.Clamp(z, _minZ.Position.Z, _maxZ.Position.Z);
        targetPoint.Position = new Vector3(x, targetPoint.Position.Y, z);
        SetTentaclePosition();
        return true;
    }

    /// <summary>Whether the level is aimed by taps (tap-to-play) rather than by drags.</summary>
    public bool IsTapToPlay => _isTapToPlayEnabled;

    /// <summary>
    /// Degrees the view is turned about the vertical from looking along +z (the camera's framing sets
    /// it). A drag moves the aiming point the way the finger goes on screen: its step is turned by
    /// this much; 0 keeps screen right as world +x and screen up as world +z.
    /// </summary>
    public float AimTurn { get; set; }

    /// <summary>
    /// Factor on a drag's step (the camera's framing sets it): 1 as the level's aiming speed has it;
    /// a view that shows the deck smaller or larger than an upright one sets it so that the marker
    /// still follows the finger about one to one.
    /// </summary>
    public float AimScale { get; set; } = 1f;

    public void OnDrag(PointerEventData data)
    {
        if (!CanPlay || !CanMoveCenterTentacle || _isTapToPlayEnabled || targetPoint == null)
            return;
        var dx = data.Delta.X / _screenWidthRatio * _targetSpeed;
        // Screen y grows downward here, so a finger moving up the screen (away from the player) is -Delta.Y.
        var dz = -data.Delta.Y / _screenWidthRatio * _targetSpeed;
        if (AimTurn != 0f)
            (dx, dz) = Turned(dx, dz, AimTurn);
        if (AimScale != 1f)
            (dx, dz) = (dx * AimScale, dz * AimScale);
        var right = Vector3.UnitX;
        var forward = Vector3.UnitZ;

        float x;
        if (dx < 0 && _minX != null && GetDot(_minX.Position, -right) < 0)
            x = 0;
        else if (_maxX != null && GetDot(_maxX.Position, right) < 0 && dx > 0)
            x = 0;
        else
            x = dx;

        float z;
        if (dz < 0 && _minZ != null && GetDot(_minZ.Position, -forward) < 0)
            z = 0;
        else if (_maxZ != null && GetDot(_maxZ.Position, forward) < 0 && dz > 0)
            z = 0;
        else
            z = dz;

        targetPoint.LocalPosition += new Vector3(x, 0, z);
        SetTentaclePosition();
    }

    /// <summary>
    /// The drag (screen pixels, y down) that moves the aiming point by <paramref name="step"/> (world
    /// x and z), bounds aside: the inverse of <see cref="OnDrag"/>'s mapping, for players that steer
    /// the finger (the bots).
    /// </summary>
    public Vector2 DragFor(Vector3 step)
    {
        var (across, away) = AimTurn != 0f ? Turned(step.X, step.Z, -AimTurn) : (step.X, step.Z);
        var pixelsPerUnit = _screenWidthRatio / MathF.Max(_targetSpeed * AimScale, 1e-3f);
        return new Vector2(across * pixelsPerUnit, -away * pixelsPerUnit);
    }

    /// <summary>
    /// A step across (screen right) and away (screen up) in a view turned by <paramref name="degrees"/>,
    /// as world x and z: the view's right is (cos, −sin) and its flat forward (sin, cos).
    /// </summary>
    private static (float X, float Z) Turned(float across, float away, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var (sin, cos) = (MathF.Sin(a), MathF.Cos(a));
        return (across * cos + away * sin, -across * sin + away * cos);
    }

    private float GetDot(Vector3 position, Vector3 direction)
    {
        var p = position.CopyWith(y: 0);
        var t = targetPoint!.Position.CopyWith(y: 0);
        var d = p - t;
        if (d.LengthSquared() == 0f)
            return 0f;
        return Vector3.Dot(Vector3.Normalize(d), direction);
    }

    public void PointerUp(PointerEventData data)
    {
        if (CanPlay && CanMoveCenterTentacle)
            LaunchTentacle();
    }

    private void LaunchTentacle()
    {
        if (targetPoint == null || _centerTentacles.Count == 0)
            return;
        _krakenHead?.ShakePosition(Rng.Range(0.2f, 0.5f), 1f, 10, 90f, false, true);

        var aim = targetPoint.Position;
        var chosen = StrikingTentacle(_centerTentacles, aim);
        _currentTentacle = chosen;
        chosen.EnableSmashers(true);
        chosen.EnableAutoWaving(false);
        CanMoveCenterTentacle = false;

        var mover = chosen.tentacleMovementController;
        var start = mover.Position;
        _launchStart = start;
        // An aim right on the node has no direction to normalise: strike straight down.
        var offset = aim - start;
        var d = offset.LengthSquared() > 0f ? Vector3.Normalize(offset) : Vector3.Zero;
        var end = aim + new Vector3(100f * d.X, -100f, 100f * d.Z);
        mover.TweenPosition(end, 0.1f).OnComplete(OnStrikeOut);
    }

    private void OnStrikeOut()
    {
        var tentacle = _currentTentacle!;
        tentacle.EnableSmashers(false);
        tentacle.tentacleMovementController.TweenPosition(_launchStart, LAUNCH_SCALAR * 0.07f).OnComplete(OnStrikeBack);
    }

    private void OnStrikeBack()
    {
        CanMoveCenterTentacle = true;
        _currentTentacle?.EnableAutoWaving(true);
    }

    protected override void Update()
    {
        if (!CanPlay)
            return;
        _collectableTimer += Time.DeltaTime;
        if (_collectableTimer >= COLLECTABLE_INTERVAL)
        {
            _collectableTimer = 0f;
            InstantiateCollectable();
        }
    }

    private void InstantiateCollectable()
    {
        if (_collectable == null || _collectableIndex >= _collectableSpawnPoints.Count)
            return;
        Instantiate(_collectable, _collectableSpawnPoints[_collectableIndex].Position, Quaternion.Identity);
        _collectableIndex++;
    }

    private void OnKrakenDamaged()
    {
        _totalDamage += 1f;
        HapticPlayer.Play(HapticType.MediumImpact);
        var bar = GUIManager.Instance.healthBar;
        bar.DecreaseHealth(_damagePerImpact);
        if (_totalDamage >= _totalHealth)
        {
            bar.SetHealthBarValue(0f);
            onLevelFailed?.Invoke();
        }
    }

    private void OnHPCollected()
    {
        HapticPlayer.Play(HapticType.LightImpact);
        GUIManager.Instance.healthBar.IncreaseHealthBar(_damagePerImpact);
    }

    public void DecreaseSoldierCount()
    {
        currentSoldierCount -= 1;
        if (currentSoldierCount == 0 && _spawnManager.allObjectsSpawned)
            onAllSoldiersKilled?.Invoke();
    }

    public void IncreaseSoldierCount() => currentSoldierCount += 1;

    private void OnAllSoldiersKilled()
    {
        if (LeftTentacleController != null)
            LeftTentacleController.durationInSecond /= 10f;
        if (RightTentacleController != null)
            RightTentacleController.durationInSecond /= 10f;
    }

    private void OnTentacleStopped()
    {
        _stoppedTentacleCount += 1;
        if (_stoppedTentacleCount >= 2)
            onShipDestroyed?.Invoke();
    }

    private void OnStoppedTentacleMovedBackward() => _stoppedTentacleCount -= 1;

    private void OnShipDestroyed()
    {
        CanPlay = false;
        targetPoint?.SceneObject.SetActive(false);
        LeftTentacleController?.MoveDown();
        RightTentacleController?.MoveDown();
        onLevelCompleted?.Invoke();
    }

    private void OnLevelCompleted()
    {
        Save();
        HapticPlayer.Play(HapticType.Success);
        AppEvents.LogAppEvent("level_complete", null, GetAppEventParams());
        StartRoutine(LevelCompletedRoutine());
    }

    private void OnLevelFailed()
    {
        CanPlay = false;
        HapticPlayer.Play(HapticType.Failure);
        AppEvents.LogAppEvent("level_failed", null, GetAppEventParams());
        StartRoutine(LevelFailedRoutine());
    }

    private System.Collections.IEnumerator LevelCompletedRoutine()
    {
        yield return BetterWaitForSeconds.Wait(3f);
        GUIManager.Instance.ShowLevelCompletedPanel();
    }

    private System.Collections.IEnumerator LevelFailedRoutine()
    {
        yield return BetterWaitForSeconds.Wait(1f);
        GUIManager.Instance.ShowLevelFailedPanel();
    }

    private void Save()
    {
        // Saturates: a wrapped number would be negative.
        if (_currentLevel < int.MaxValue)
            _currentLevel += 1;
        else if (s_toldAtLargestLevel.TryAdd(Engine, Engine))
            Log.Warning($"The stored level number \"{LEVEL_NO_KEY}\" is at its largest ({int.MaxValue}); further wins do not raise it.");
        Prefs.SetInt(LEVEL_NO_KEY, _currentLevel);
        // Written now, not at exit: a crash or a kill must not take the win with it.
        Prefs.Save();
    }

    /// <summary>Reloads the active scene; the stored level number decides which level it plays.</summary>
    public void LoadScene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene.BuildIndex);

    /// <summary>Vector text as the log shows it: "(x.xx, y.yy, z.zz)".</summary>
    public static string FormatVector(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
