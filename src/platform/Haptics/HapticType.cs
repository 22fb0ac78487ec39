namespace Kraken.Platform.Haptics;

/// <summary>The feedback presets, by name.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}
