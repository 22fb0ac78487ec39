namespace Kraken.Platform.Haptics;

/// <summary>One played preset and the frame it played on.</summary>
public readonly record struct HapticRecord(HapticType Type, int Frame);
