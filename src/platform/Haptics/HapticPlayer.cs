/*
 * Passes calls to the current engine's haptics service, looked up each time, and throws
 * InvalidOperationException when no engine is running, even for reading the switch.
 */
namespace Kraken.Platform.Haptics;

/// <summary>Haptics of the running engine.</summary>
public static class HapticPlayer
{
    private static HapticsService Current => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Haptics;

    public static void Init() => Current.Init();

    public static void Play(HapticType type) => Current.Play(type);

    public static bool VibrationEnabled
    {
        get => Current.VibrationEnabled;
        set => Current.VibrationEnabled = value;
    }
}
