namespace Kraken.Platform.Haptics;

/// <summary>
/// Haptic feedback of one engine. There is no vibration motor on the desktop, so a played preset
/// is logged at debug level and recorded; a host with a device can listen to <see cref="Played"/>.
/// The vibration switch is kept in a key-value store under <see cref="VibrationKey"/> (1 on, 0 off,
/// absent = on); <see cref="Init"/> reads it once, and every change writes it back.
/// </summary>
public sealed class HapticsService
{
    public const string VibrationKey = "Vibration";

    private static readonly string[] s_logLines = BuildLogLines();
    private readonly Logger _log;
    private readonly Func<int> _frame;
    private readonly List<HapticRecord> _record = new();
    private IKeyValueStore _store;
    private bool? _enabled;

    public HapticsService(Logger log, Func<int> frame, IKeyValueStore? store = null)
    {
        _log = log;
        _frame = frame;
        _store = store ?? new MemoryKeyValueStore();
    }

    /// <summary>Where the vibration switch is kept; set it to the engine's preferences at start-up.</summary>
    public IKeyValueStore Store
    {
        get => _store;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _store = value;
            // The new store holds the truth; read it again on next use.
            _enabled = null;
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Whether presets play. Setting it stores 1 or 0 under <see cref="VibrationKey"/>.</summary>
    public bool VibrationEnabled
    {
        get => _enabled ??= _store.GetInt(VibrationKey, 1) == 1;
        set
        {
            _enabled = value;
            _store.SetInt(VibrationKey, value ? 1 : 0);
        }
    }

    /// <summary>Every preset played, in order (for tests and the headless host).</summary>
    public IReadOnlyList<HapticRecord> Record => _record;

    /// <summary>Keep <see cref="Record"/> (on by default; a long-running host may turn it off).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Raised for each preset that plays (a host with a motor drives it from here).</summary>
    public event Action<HapticType>? Played;

    /// <summary>The platform start-up: reads the vibration switch once. Later calls do nothing.</summary>
    public void Init()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        _enabled = _store.GetInt(VibrationKey, 1) == 1;
        _log.Info($"Haptics initialised (vibration {(_enabled.Value ? "on" : "off")})");
    }

    /// <summary>Plays a preset if vibration is on.</summary>
    public void Play(HapticType type)
    {
        if ((uint)type >= (uint)s_logLines.Length)
            throw new ArgumentOutOfRangeException(nameof(type), $"no haptic preset {(int)type}");
        if (!VibrationEnabled)
            return;
        if (Recording)
            _record.Add(new HapticRecord(type, _frame()));
        _log.Debug(s_logLines[(int)type]);
        Played?.Invoke(type);
    }

    /// <summary>How many times <paramref name="type"/> was played.</summary>
    public int CountOf(HapticType type)
    {
        var n = 0;
        foreach (var r in _record)
        {
            if (r.Type == type)
                n++;
        }
        return n;
    }

    public void ClearRecord() => _record.Clear();

    private static string[] BuildLogLines()
    {
        var types = Enum.GetValues<HapticType>();
        var lines = new string[types.Length];
        foreach (var t in types)
            lines[(int)t] = $"Haptic: {t}";
        return lines;
    }
}
